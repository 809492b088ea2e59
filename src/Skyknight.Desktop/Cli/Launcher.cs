using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;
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
        var options = parsed.Options!;
        string? problem = Validate(options, out var script);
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
            try
            {
                int code = options.Headless
                    ? RunHeadless(options, script, folders, factory, output)
                    : RunWindowed(options, script, folders, cache, factory);
                // The window host logs its own failure; the console still gets its one line.
                if (code == ExitFailure)
                    error.WriteLine("skyknight: the game stopped on an unexpected failure (log: " + (file?.Path ?? "none, " + fileFailure) + ")");
                return code;
            }
            catch (Exception e)
            {
                log.LogError(e, "Unexpected failure");
                error.WriteLine("skyknight: unexpected failure: " + OneLine(e) + " (log: " + (file?.Path ?? "none, " + fileFailure) + ")");
                return ExitFailure;
            }
        }
        finally
        {
            factory.Dispose();
            file?.Dispose();
        }
    }

    static int RunHeadless(LaunchOptions o, Script? script, UserFolders folders, ILoggerFactory factory, TextWriter output)
    {
        var dump = NewDump();
        var world = CreateWorld(o, folders.CreatePrefsBackend(), factory, folders.Config, LoadSettings(folders.Config));
        HeadlessRunner.Prepare(world);
        var player = script != null ? new ScriptPlayer(script, dump) : null;
        var bot = o.Autoplay ? new Autoplay(world, o.Seed) : null;
        using var runner = new HeadlessRunner();
        if (o.SoakHours is double hours)
        {
            var soak = Soak.Run(runner, world, bot!, (float)o.FrameTime, hours);
            output.WriteLine(soak);
            world.Log.Info(soak);
            SkyknightGame.Finish(world);
            if (o.DumpStatePath != null) dump.WriteFile(world, o.DumpStatePath);
            return ExitOk;
        }
        long played = runner.Run(world, (float)o.FrameTime, o.Frames, player, bot);
        if (runner.StopRequested) world.Log.Info("Stopped after " + played + " frames on request");
        SkyknightGame.Finish(world);
        if (o.DumpStatePath != null) dump.WriteFile(world, o.DumpStatePath);
        return ExitOk;
    }

    static int RunWindowed(LaunchOptions o, Script? script, UserFolders folders, string? cache, ILoggerFactory factory)
    {
        var dump = NewDump();
        var player = script != null ? new ScriptPlayer(script, dump) : null;
        Autoplay? bot = null;
        var window = o.Window ?? WindowFromSettings();
        string fallback = Path.Combine(Path.GetTempPath(), "skyknight");
        var settings = LoadSettings(folders.Config);
        // The command line's window options are for this launch only: they neither read nor change what is kept.
        bool fromCommandLine = o.Window != null || o.Fullscreen;
        var host = new HostOptions
        {
            CreateWorld = () =>
            {
                var w = CreateWorld(o, folders.CreatePrefsBackend(), factory, folders.Config, settings);
                if (o.Autoplay) bot = new Autoplay(w, o.Seed);
                return w;
            },
            WindowFromCommandLine = fromCommandLine,
            Width = window?.Width ?? DefaultWindow.Width,
            Height = window?.Height ?? DefaultWindow.Height,
            Fullscreen = fromCommandLine ? o.Fullscreen : settings.Settings.Fullscreen,
            Frames = o.Frames,
            ScreenshotPath = o.ScreenshotPath != null ? Path.GetFullPath(o.ScreenshotPath) : null,
            BeforeFrame = player != null || o.Autoplay
                ? w =>
                {
                    player?.BeforeFrame(w);
                    bot?.Tick();
                }
            : null,
            AfterFrame = player != null ? player.AfterFrame : null,
            OnExit = w =>
            {
                SkyknightGame.Finish(w);
                if (o.DumpStatePath is { } path) dump.WriteFile(w, path);
            },
            ConfigDir = folders.Config ?? fallback,
            CacheDir = cache ?? fallback,
            LoggerFactory = factory,
        };
        return WindowedRunner.Run(host);
    }

    static readonly HostOptions DefaultWindow = new() { CreateWorld = static () => new World(), ConfigDir = "", CacheDir = "" };

    static World CreateWorld(LaunchOptions o, IPrefsBackend prefs, ILoggerFactory factory, string? configFolder, LoadedSettings settings) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = o.Seed,
            Prefs = prefs,
            Logger = factory.CreateLogger("Skyknight.Game"),
            FirstScene = o.Scene,
            ConfigFolder = configFolder,
            Settings = settings.Settings,
            SettingsStore = settings.Store,
            SettingsWarning = settings.Warning,
        });

    internal sealed record LoadedSettings(PlayerSettings Settings, ISettingsStore Store, string? Warning);

    /// <summary>The player's settings from the configuration folder (kept in memory only when there is none).</summary>
    internal static LoadedSettings LoadSettings(string? configFolder)
    {
        if (configFolder == null)
            return new LoadedSettings(new PlayerSettings(), new MemorySettingsStore(), "Settings: no configuration folder is known; settings last only until the game closes");
        var file = new SettingsFile(configFolder);
        var settings = file.Load(out var warning, out bool found);
        // A first launch starts as shipped; one from before settings were kept had full screen remembered with the window's size.
        if (!found) settings.Fullscreen = FullscreenFromSettings() || WindowSettings.Load(configFolder, NullLogger.Instance) is { Fullscreen: true };
        return new LoadedSettings(settings, file, warning);
    }

    static StateDump NewDump() => new(new StaticsRegistry(SkyknightGame.StateTypes), DumpedPrefs);

    /// <summary>Checks what can be checked before a world exists; the problem as one line, or null.</summary>
    internal static string? Validate(LaunchOptions o, out Script? script)
    {
        script = null;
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

    static (int Width, int Height)? WindowFromSettings()
    {
        var window = ReadWindowSettings();
        if (window is not { } w) return null;
        return w.TryGetProperty("width", out var width) && width.TryGetInt32(out int wi)
            && w.TryGetProperty("height", out var height) && height.TryGetInt32(out int he)
            && wi is >= 1 and <= CommandLine.MaxWindowSide && he is >= 1 and <= CommandLine.MaxWindowSide
            ? (wi, he) : null;
    }

    static bool FullscreenFromSettings() =>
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
