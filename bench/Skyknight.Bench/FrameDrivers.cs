using System.Reflection;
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
        if (world.sceneName != "lvl1") return;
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
public sealed class AutoplayDriver : IFrameDriver
{
    const string TypeName = "Skyknight.Game.Autoplay";
    readonly Action _tick;

    AutoplayDriver(Action tick) => _tick = tick;

    public string Description => "the game's autoplay bot plays (it can lose and replay), score kept above " + HoldDriver.ScoreFloor + " during runs";

    /// <summary>The bot, when this build of the game has one; null otherwise.</summary>
    public static AutoplayDriver? TryCreate(World world, ulong seed)
    {
        var type = typeof(SkyknightGame).Assembly.GetType(TypeName, throwOnError: false);
        var ctor = type?.GetConstructor([typeof(World), typeof(ulong)]);
        var tick = type?.GetMethod("Tick", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (ctor == null || tick == null) return null;
        var bot = ctor.Invoke([world, seed]);
        // A bound delegate, made once: calling it each frame allocates nothing.
        return new AutoplayDriver(tick.CreateDelegate<Action>(bot));
    }

    public void BeforeFrame(World world)
    {
        _tick();
        if (world.sceneName == "lvl1") HoldDriver.KeepScore();
    }
}
