namespace Skyknight.Desktop.Cli;

/// <summary>What the command line asked for, checked and ready to run.</summary>
public sealed record LaunchOptions
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    public bool Headless { get; init; }
    /// <summary>Seconds per frame of a headless run.</summary>
    public double FrameTime { get; init; } = DefaultFrameTime;
    /// <summary>Quit after this many frames; 0 plays on until closed or interrupted.</summary>
    public long Frames { get; init; }
    public ulong Seed { get; init; } = 1;
    public string Scene { get; init; } = Skyknight.Game.SkyknightGame.FirstScene;
    /// <summary>Folder of the persistent store; null uses the user's data folder.</summary>
    public string? DataDir { get; init; }
    public string? ScriptPath { get; init; }
    public string? DumpStatePath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Record the launch into this replay file.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay file back instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Tests of the failure path: an unexpected failure is raised before this frame (set only by the tests' own launcher).</summary>
    public long FaultFrame { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>A bot plays through the player's controls.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Headless autoplay for this many simulated hours, with a figure at the end.</summary>
    public double? SoakHours { get; init; }
    /// <summary>Window size from --window; null keeps the host's default.</summary>
    public (int Width, int Height)? Window { get; init; }
}
