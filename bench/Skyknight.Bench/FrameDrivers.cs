using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Bench;

/// <summary>What happens before each benchmarked frame: who plays, and what keeps the run going.</summary>
public interface IFrameDriver
{
    string Description { get; }
    void BeforeFrame(World world);
}

/// <summary>
/// Keeps the hero alive and the score past every spawner's threshold, with no input at all.
/// Writing the run's health each frame is a benchmark shortcut, never something the game does.
/// </summary>
public sealed class HoldDriver : IFrameDriver
{
    /// <summary>Above the last threshold (birds from 200), with room to spare.</summary>
    public const float ScoreFloor = 261f;

    public string Description => "hero kept alive (health set to 1 each frame), score kept above " + ScoreFloor + ", no input";

    public void BeforeFrame(World world)
    {
        if (world.SceneName != Scenes.Lvl1) return;
        health.healthcount = 1f;
        KeepScore();
    }

    public static void KeepScore()
    {
        if (IngameScore.score < ScoreFloor) IngameScore.score = ScoreFloor;
    }
}

/// <summary>
/// The game's own bot plays, through the player's inputs: it can be hurt, lose, and go round the
/// results and the menu. Only the score is kept above every spawner's threshold during a run.
/// </summary>
public sealed class AutoplayDriver(World world, ulong seed) : IFrameDriver
{
    readonly Autoplay _bot = new(world, seed);

    public string Description => "the game's autoplay bot plays (it can lose and replay), score kept above " + HoldDriver.ScoreFloor + " during runs";

    /// <summary>The bot's tally so far: runs, strikes, throws, purchases.</summary>
    public Autoplay Bot => _bot;

    readonly FrameInput _input = new();

    public void BeforeFrame(World world)
    {
        // What the bot decides is fed at once, before the frame.
        _input.Clear();
        _bot.Tick(_input);
        world.Feed(_input);
        if (world.SceneName == Scenes.Lvl1) HoldDriver.KeepScore();
    }
}
