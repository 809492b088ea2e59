using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Adds the run's coins to the stored purse when the results open, and counts the new total up.</summary>
public sealed class total_gold : Behaviour
{
    /// <summary>A total of exactly 50 counts at the slower rate, like everything below it.</summary>
    public const int SlowUpTo = 50;

    public static int total_g;
    public static int dubler;
    public UiText? mytext;
    public float counter;
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        int stored = world.Prefs.GetInt(PrefKeys.inpos_gold);
        total_g = (int)Math.Min((long)coin_counter.coinscore + stored, int.MaxValue);
        if (stored < total_g) world.Prefs.SetInt(PrefKeys.inpos_gold, total_g);
    }

    public override void Update()
    {
        dubler = total_g <= SlowUpTo ? 20 : total_g <= 100 ? 35 : 100;
        if (counter < total_g) counter = MathF.Min(counter + Time.deltaTime * dubler, total_g);
        Refresh();
    }

    public void Refresh() => Tally.Show(mytext, counter, ref _shown);
}
