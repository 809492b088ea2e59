using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The purse, as a working copy of the stored gold loaded when the label starts.</summary>
public sealed class gold_inposition : Behaviour
{
    public static int inpos_gold;
    public UiText? mytext;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        inpos_gold = world.Prefs.GetInt(PrefKeys.inpos_gold);
    }

    public override void Update() => ReadOut.Show(mytext, inpos_gold, ref _shown);
}
