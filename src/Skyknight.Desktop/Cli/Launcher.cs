using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The program's front door: reads and checks every argument and the script before any world
/// exists (so a bad launch writes nothing to the store), sets up logging, then runs headless or
/// hands over to the window host.
/// </summary>
public static class Launcher
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;

    public const string LogFileName = "skyknight.log";

    /// <summary>Store keys the state dump always lists, written or not.</summary>
    public static readonly string[] DumpedPrefs = ["apples", "inpos_gold", "agreed"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            return RunChecked(args, output, error);
        }
        catch (Exception e)
        {
            // Something broke before the log file existed: the console is all there is.
            error.WriteLine("skyknight: unexpected failure: " + OneLine(e) + " (no log file was opened)");
            return ExitFailure;
        }
    }

    static int RunChecked(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Informational is { } info) return CommandLine.RunInformational(info, output, error);
        if (parsed.Error != null) return BadArguments(error, parsed.Error);
        var options = parsed.Options! with { FaultFrame = FaultFrameFromEnvironment() };
        string? problem = Validate(options, out var script, out var replay);
        if (problem != null) return BadArguments(error, problem);

        var folders = UserFolders.ForThisUser(options.DataDir);
        string? cache = folders.TryCreate(UserFolder.Cache, out var cacheFolder, out var cacheFailure) ? cacheFolder : null;
        string logPath = Path.Combine(cache ?? Path.GetTempPath(), LogFileName);
        var file = FileLoggerProvider.TryOpen(logPath, out var fileFailure);
        using var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddConsole(c => c.LogToStandardErrorThreshold = LogLevel.Warning);
            b.AddSimpleConsole(c => c.SingleLine = true);
            b.AddFilter<ConsoleLoggerProvider>(null, LogLevel.Warning);
            if (file != null) b.AddProvider(file);
        });
        try
        {
            var log = factory.CreateLogger("skyknight");
            if (cache == null) log.LogWarning("The cache folder is not available ({Failure}); the log goes to {Path}", cacheFailure, logPath);
            if (file == null) log.LogWarning("No log file ({Failure}); logging to the console only", fileFailure);
            log.LogInformation("Skyknight {Mode}, seed {Seed}, scene {Scene}, data folder {Data}",
                options.Headless ? "headless" : "windowed", options.Seed, options.Scene, folders.Data ?? "none (the store stays in memory)");
            var launch = new LaunchState(NewDump(), options.ReplayPath != null ? Path.GetFullPath(options.ReplayPath) : null);
            string logFolder = Path.GetDirectoryName(file?.Path ?? logPath) ?? Path.GetTempPath();
            string logNamed = "log: " + (file?.Path ?? "none, " + fileFailure);
            try
            {
                int code = options.Headless
                    ? HeadlessLaunch.Run(options, script, replay, folders, factory, output, launch)
                    : WindowedLaunch.Run(options, script, replay, folders, cache, factory, launch);
                // The window host logs its own failure; the console still gets its one line.
                if (code == ExitFailure)
                    error.WriteLine("skyknight: the game stopped on an unexpected failure (" + logNamed + "; " + launch.Report(logFolder) + ")");
                return code;
            }
            catch (Exception e)
            {
                log.LogError(e, "Unexpected failure");
                error.WriteLine("skyknight: unexpected failure: " + OneLine(e) + " (" + logNamed + "; " + launch.Report(logFolder) + ")");
                return ExitFailure;
            }
        }
        finally
        {
            factory.Dispose();
            file?.Dispose();
        }
    }

    internal static readonly HostOptions DefaultWindow = new() { CreateWorld = static () => new World(), ConfigDir = "", CacheDir = "" };

    /// <summary>A world of the game for this launch, with the store and documents in the data folder.</summary>
    internal static World CreateWorld(LaunchOptions o, UserFolders folders, ILoggerFactory factory, Action<World> beforeFirstScene) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = o.Seed,
            Prefs = folders.CreatePrefsBackend(),
            Documents = new FileDocumentStore(folders.Data),
            Logger = factory.CreateLogger("Skyknight.Game"),
            FirstScene = o.Scene,
            ConfigFolder = folders.Config,
            StartedUtc = DateTime.UtcNow,
            BeforeFirstScene = beforeFirstScene,
        });

    internal static StateDump NewDump() => new(new StaticsRegistry(SkyknightGame.StateTypes), DumpedPrefs);

    /// <summary>The frame before which a test of the failure path wants an unexpected failure (0: none).</summary>
    static long FaultFrameFromEnvironment() =>
        long.TryParse(Environment.GetEnvironmentVariable("SKYKNIGHT_TEST_FAULT_FRAME"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long f) ? f : 0;

    /// <summary>Checks what can be checked before a world exists; the problem as one line, or null.</summary>
    internal static string? Validate(LaunchOptions o, out Script? script) => Validate(o, out script, out _);

    /// <summary>As above; a replay to play back is read and checked whole here, so a bad one is refused before anything runs.</summary>
    internal static string? Validate(LaunchOptions o, out Script? script, out ReplayFile? replay)
    {
        script = null;
        replay = null;
        var scenes = SceneNames();
        if (!scenes.Contains(o.Scene))
            return "--scene: unknown scene '" + o.Scene + "' (known: " + string.Join(", ", scenes) + ")";

        if (o.DataDir != null)
        {
            if (!TryFullPath(o.DataDir, out var full)) return "--data-dir: '" + o.DataDir + "' is not a usable path";
            if (File.Exists(full)) return "--data-dir: '" + o.DataDir + "' is a file, not a folder";
        }
        if (o.DumpStatePath != null && OutputProblem(o.DumpStatePath) is { } dumpProblem) return "--dump-state: " + dumpProblem;
        if (o.ScreenshotPath != null && OutputProblem(o.ScreenshotPath) is { } shotProblem) return "--screenshot: " + shotProblem;
        if (o.RecordPath != null && OutputProblem(o.RecordPath) is { } recordProblem) return "--record: " + recordProblem;

        if (o.ReplayPath != null)
        {
            try
            {
                replay = ReplayFile.Load(o.ReplayPath);
            }
            catch (ReplayFormatException e)
            {
                return e.Message;
            }
            if (!scenes.Contains(replay.Header.Scene))
                return "replay '" + o.ReplayPath + "': it begins in the scene '" + replay.Header.Scene + "', which this version of the game does not have";
        }

        if (o.ScriptPath != null)
        {
            try
            {
                script = ScriptParser.Load(o.ScriptPath);
            }
            catch (ScriptFormatException e)
            {
                return e.Message;
            }
            foreach (var e in script.Dumps)
            {
                if (OutputProblem(e.Target) is { } p)
                    return new ScriptFormatException(o.ScriptPath, e.Index, "\"dump\": " + p).Message;
            }
        }
        return null;
    }

    /// <summary>The scenes the game registers (no world is made for it: that would cost start-up time).</summary>
    static SortedSet<string> SceneNames() => new(Scenes.All, StringComparer.Ordinal);

    /// <summary>Why a file could not be written there, or null: its folder must exist and it must not be a folder itself.</summary>
    static string? OutputProblem(string path)
    {
        if (!TryFullPath(path, out var full)) return "'" + path + "' is not a usable path";
        if (Directory.Exists(full)) return "'" + path + "' is a folder";
        string? dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) return "the folder of '" + path + "' does not exist";
        return null;
    }

    static bool TryFullPath(string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return !path.Contains('\0', StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return false;
        }
    }

    internal static (int Width, int Height)? WindowFromSettings()
    {
        var window = ReadWindowSettings();
        if (window is not { } w) return null;
        return w.TryGetProperty("width", out var width) && width.TryGetInt32(out int wi)
            && w.TryGetProperty("height", out var height) && height.TryGetInt32(out int he)
            && wi is >= 1 and <= CommandLine.MaxWindowSide && he is >= 1 and <= CommandLine.MaxWindowSide
            ? (wi, he) : null;
    }

    internal static bool FullscreenFromSettings() =>
        ReadWindowSettings() is { } w && w.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;

    /// <summary>The "window" section of the shipped settings; null when the file is missing or garbled (defaults apply).</summary>
    static JsonElement? ReadWindowSettings()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(GameAssets.PathOf("settings.json")));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("window", out var w) && w.ValueKind == JsonValueKind.Object
                ? w.Clone() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    static int BadArguments(TextWriter error, string problem)
    {
        error.WriteLine("skyknight: " + problem.ReplaceLineEndings(" "));
        return ExitBadArguments;
    }

    static string OneLine(Exception e) => (e.GetType().Name + ": " + e.Message).ReplaceLineEndings(" ");
}
