using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Kills plus broken crates, as they stood when the results opened.</summary>
public sealed class Total_damage : Behaviour
{
    public UiText? mytext;
    public int total;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        total = Saturating.Add(MonsterManager.Monster_count, MonsterManager.objects_count);
    }

    public override void Update() => ReadOut.Show(mytext, total, ref _shown);
}
