using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The profile text of the menu: the purse and the apples in store. The store, not the apples in
/// hand: between runs those are only the last run's, so the panel would read 0 at launch and never
/// follow a purchase or a reward.
/// </summary>
public sealed class profile_gold : Behaviour
{
    public UiText? mytext;
    long _gold = long.MinValue;
    long _apples = long.MinValue;

    public override void Start() => mytext = GetComponent<UiText>();

    public override void Update()
    {
        int stored = world.Prefs.GetInt(PrefKeys.apples);
        if (mytext == null || (_gold == gold_inposition.inpos_gold && _apples == stored)) return;
        int gold = gold_inposition.inpos_gold;
        _gold = gold;
        _apples = stored;
        mytext.text = "Gold coins:     " + gold.ToString(CultureInfo.InvariantCulture)
            + "\n\nweapon count: " + stored.ToString(CultureInfo.InvariantCulture);
    }
}
