using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// What the best-score table needs of the run in progress, kept from its first frame to its
/// results: the kills it began with (the kill read-out counts over every run), the seconds flown
/// and its number in the launch's recording. One per world, so a replay watched in a world of its
/// own keeps its own record and leaves the launch's alone.
/// </summary>
public sealed class RunRecord
{
    /// <summary>The kill count when this run began.</summary>
    public int KillsAtStart { get; private set; }
    /// <summary>Seconds of the run, as its timer counts them.</summary>
    public float Seconds { get; private set; }
    /// <summary>The run's number in this launch, from 1.</summary>
    public int Number { get; private set; }
    /// <summary>Every assist that was on at some moment of the run: one switched on for a while marks the whole run.</summary>
    public Assists Assists { get; private set; }
    /// <summary>A run is under way whose results have not been taken yet.</summary>
    public bool Open { get; private set; }

    RunRecord() { }

    /// <summary>The world's record, made (closed) the first time it is asked for.</summary>
    public static RunRecord Of(World world)
    {
        if (world.Services.Get<RunRecord>() is { } kept) return kept;
        var record = new RunRecord();
        world.Services.Set(record);
        return record;
    }

    /// <summary>A run begins: its kills count from here and its clock from 0.</summary>
    public void Begin(World world)
    {
        KillsAtStart = MonsterManager.Monster_count;
        Seconds = 0f;
        Number = world.Replays.BeginRun();
        Assists = AssistRules.Active(world);
        Open = true;
    }

    /// <summary>One frame of the run went by, with the assists on in it.</summary>
    public void Add(float seconds, Assists assists)
    {
        Seconds += seconds;
        Assists |= assists;
    }

    /// <summary>The run just ended, as the table keeps it; null when no run is waiting for its results.</summary>
    public BestRun? Take(World world)
    {
        if (!Open) return null;
        Open = false;
        world.Replays.EndRun(Number);
        return new BestRun
        {
            score = (int)Math.Clamp(MathF.Round(IngameScore.score, MidpointRounding.AwayFromZero), 0f, int.MaxValue),
            // A run sped up beyond measure still goes into the table (a number it can write and read back).
            seconds = float.IsFinite(Seconds) ? Math.Max(0f, Seconds) : float.MaxValue,
            kills = Math.Max(0, MonsterManager.Monster_count - KillsAtStart),
            coins = Math.Max(0, coin_counter.coinscore),
            date = world.UtcNow,
            replay = world.Replays.LaunchId,
            run = Number,
            assists = Assists,
        };
    }
}
