using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>What the command line hands the windowed host.</summary>
public sealed class HostOptions
{
    /// <summary>Makes the world; the host calls it once, on another thread while the window opens.</summary>
    public required Func<World> CreateWorld { get; init; }
    /// <summary>The game's assets (the art and fonts come from them); null finds them beside the program.</summary>
    public Skyknight.Game.GameAssets? Assets { get; init; }
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>What the run measures (draw calls, start-up time, ...), filled as it goes.</summary>
    public HostMetrics Metrics { get; init; } = new();
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames (0: play until the window closes).</summary>
    public long Frames { get; init; }
    /// <summary>PNG of the last drawn frame, written at exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Runs at the start of each frame, before the world's update (scripted input).</summary>
    public Action<World>? BeforeFrame { get; init; }
    /// <summary>Runs after each frame has been finished.</summary>
    public Action<World>? AfterFrame { get; init; }
    /// <summary>Runs once when the game ends, with the world as it is then (state dump).</summary>
    public Action<World>? OnExit { get; init; }
    public required string ConfigDir { get; init; }
    /// <summary>Told when the window's file is set aside as damaged (the game then tells the player); null tells no one.</summary>
    public Skyknight.Platform.SetAsideFiles? SetAside { get; init; }
    public required string CacheDir { get; init; }
    /// <summary>
    /// Pictures left out of the start-up atlas and rasterised when first drawn: large, and rarely
    /// shown (the full-screen advertisements).
    /// </summary>
    public IReadOnlyCollection<string> ArtOnDemand { get; init; } = Skyknight.Game.HouseAds.FullScreenArt;
    /// <summary>Keep the rasterised art in <see cref="CacheDir"/> between launches.</summary>
    public bool KeepAtlas { get; init; } = true;
    /// <summary>Cancelled when the game is asked to stop (a signal): it ends after the frame in progress, as if closed.</summary>
    public CancellationToken Stop { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>The window size or mode came from the command line; otherwise the last launch's are used.</summary>
    public bool WindowFromCommandLine { get; init; }
    /// <summary>No audio device even when one exists (tests of the silent fallback).</summary>
    public bool NoAudio { get; init; }
    /// <summary>The world <see cref="CreateWorld"/> makes plays this recording back: fed by it alone, at its pace, to its end.</summary>
    public Skyknight.Platform.Replays.ReplayPlayer? Replay { get; init; }
    /// <summary>A kept recording by name, for watching one of its runs; null when it cannot be had.</summary>
    public Func<string, Skyknight.Platform.Replays.ReplayFile?>? OpenReplay { get; init; }
    /// <summary>
    /// Each frame moves the world on by exactly this many seconds instead of the real time since
    /// the last (screenshots that must come out the same on every run); 0: real time.
    /// </summary>
    public double FrameSeconds { get; init; }
    /// <summary>Tests of the failure path: an unexpected failure is raised before this frame (0: never).</summary>
    public long FaultFrame { get; init; }
}
