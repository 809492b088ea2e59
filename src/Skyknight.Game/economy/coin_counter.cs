namespace Skyknight.Game;

/// <summary>The coins of the current run.</summary>
public sealed class coin_counter : CountLabel
{
    public static int coinscore;

    protected override int Count => coinscore;

    public override void Start()
    {
        coinscore = 0;
        base.Start();
    }
}
