using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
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
    // A failure whose one line has been written already; leaves the program as ExitFailure.
    const int ExitFailureSaid = -1;

    public const string LogFileName = "skyknight.log";

    /// <summary>Store keys the state dump always lists, written or not.</summary>
    public static readonly IReadOnlyList<string> DumpedPrefs = PrefKeys.All;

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
        // Before anything is written (the log included): a second game must not disturb the first.
        using var dataLock = folders.Data is { } data ? DataFolderLock.TryTake(data, out _, out _) : null;
        if (folders.Data != null && dataLock == null)
            return InUse(error, folders.Data, options.Headless);
        using var signals = new StopSignals();

        var cache = folders.ResolveCache();
        string? fileFailure = "no cache folder";
        var file = cache.Path != null ? FileLoggerProvider.TryOpen(Path.Combine(cache.Path, LogFileName), error, out fileFailure) : null;
        // Made directly rather than through a service container, and with the console set up only
        // when a warning first needs it: both cost more than the rest of the launch before the window.
        var console = new DeferredConsoleProvider();
        using var factory = new LoggerFactory(file != null ? [console, file] : [console], new LoggerFilterOptions { MinLevel = LogLevel.Information });
        try
        {
            var log = factory.CreateLogger("skyknight");
            if (!cache.IsUsersCache)
            {
                if (cache.Path != null) log.LogWarning("The cache folder is not available ({Failure}); the log and the shared picture go to the private folder {Path} for this launch", cache.Problem, cache.Path);
                else log.LogWarning("The cache folder is not available ({Failure}) and no private folder could be made; running without a cache", cache.Problem);
            }
            if (file == null && cache.Path != null) log.LogWarning("No log file ({Failure}); logging to the console only", fileFailure);
            log.LogInformation("Skyknight {Mode}, seed {Seed}, scene {Scene}, data folder {Data}",
                options.Headless ? "headless" : "windowed", options.Seed, options.Scene, folders.Data ?? "none (the store stays in memory)");
            try
            {
                int code = options.Headless
                    ? RunHeadless(options, script, folders, factory, output, error, signals)
                    : RunWindowed(options, script, folders, cache, factory, error, signals);
                if (code == ExitFailureSaid) return ExitFailure;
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
            console.Dispose();
            file?.Dispose();
        }
    }

    /// <summary>Another game holds the data folder: one line (and a small window for a windowed launch), exit code 2.</summary>
    static int InUse(TextWriter error, string dataFolder, bool headless)
    {
        string line = "another Skyknight is already running on the data folder " + dataFolder + "; close it first, or give this one its own --data-dir";
        error.WriteLine("skyknight: " + line.ReplaceLineEndings(" "));
        if (!headless) MessageBox.ShowError("Skyknight is already running", "Another Skyknight is already running on the data folder\n" + dataFolder + "\n\nClose it first.");
        return ExitBadArguments;
    }

    static int RunHeadless(LaunchOptions o, Script? script, UserFolders folders, ILoggerFactory factory, TextWriter output, TextWriter error, StopSignals signals)
    {
        var dump = NewDump();
        var world = CreateWorld(o, folders.CreatePrefsBackend(), factory, folders, LoadSettings(folders.Config));
        HeadlessRunner.Prepare(world);
        var player = script != null ? new ScriptPlayer(script, dump) : null;
        var bot = o.Autoplay ? new Autoplay(world, o.Seed) : null;
        using var runner = new HeadlessRunner(signals);
        if (o.SoakHours is double hours)
        {
            var soak = Soak.Run(runner, world, bot!, (float)o.FrameTime, hours);
            output.WriteLine(soak);
            world.Log.Info(soak);
            SkyknightGame.Finish(world);
            return WriteDump(dump, world, o.DumpStatePath, error);
        }
        long played = runner.Run(world, (float)o.FrameTime, o.Frames, player, bot);
        if (runner.StopRequested) world.Log.Info("Stopped after " + played + " frames on request");
        SkyknightGame.Finish(world);
        return WriteDump(dump, world, o.DumpStatePath, error);
    }

    static int RunWindowed(LaunchOptions o, Script? script, UserFolders folders, CacheChoice cache, ILoggerFactory factory, TextWriter error, StopSignals signals)
    {
        int dumped = ExitOk;
        var dump = NewDump();
        var player = script != null ? new ScriptPlayer(script, dump) : null;
        Autoplay? bot = null;
        var window = o.Window ?? WindowFromSettings();
        // Mesa reads its settings when the first GL context is made, which is soon.
        MesaShaderCache.Prepare(factory.CreateLogger("Skyknight.Desktop.Host"));
        var settings = LoadSettings(folders.Config);
        // The command line's window options are for this launch only: they neither read nor change what is kept.
        bool fromCommandLine = o.Window != null || o.Fullscreen;
        var host = new HostOptions
        {
            CreateWorld = () =>
            {
                var w = CreateWorld(o, folders.CreatePrefsBackend(), factory, folders, settings);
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
                if (o.DumpStatePath is { } path) dumped = WriteDump(dump, w, path, error);
            },
            ConfigDir = folders.Config ?? "",
            CacheDir = cache.Path ?? "",
            // A private stand-in folder lasts one session at most: the art is not worth caching there.
            KeepAtlas = cache.IsUsersCache,
            Stop = signals.Token,
            LoggerFactory = factory,
        };
        int code = WindowedRunner.Run(host);
        return code == ExitOk ? dumped : code;
    }

    /// <summary>
    /// The state dump at the end. It was checked before the first frame, but the disk can still fill:
    /// then one line says so and the exit code is 1, since what was asked for is not there.
    /// </summary>
    static int WriteDump(StateDump dump, World world, string? path, TextWriter error)
    {
        if (path == null) return ExitOk;
        try
        {
            dump.WriteFile(world, path);
            return ExitOk;
        }
        catch (IOException e)
        {
            error.WriteLine("skyknight: --dump-state: " + e.Message.ReplaceLineEndings(" "));
            return ExitFailureSaid;
        }
    }

    static readonly HostOptions DefaultWindow = new() { CreateWorld = static () => new World(), ConfigDir = "", CacheDir = "" };

    static World CreateWorld(LaunchOptions o, IPrefsBackend prefs, ILoggerFactory factory, UserFolders userFolders, LoadedSettings settings) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = o.Seed,
            Prefs = prefs,
            Logger = factory.CreateLogger("Skyknight.Game"),
            FirstScene = o.Scene,
            ConfigFolder = userFolders.Config,
            Folders = new PlayerFolders(userFolders.Data, userFolders.Config, userFolders.Cache),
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

    /// <summary>
    /// Why a file could not be written there, or null. Its folder must exist and take a new file, and
    /// what is at the path now must be nothing, a file or a link (a link is replaced, never written
    /// through): never a folder, a device, a pipe or a socket.
    /// </summary>
    internal static string? OutputProblem(string path)
    {
        if (!TryFullPath(path, out var full)) return "'" + path + "' is not a usable path";
        var kind = SafeFile.KindOf(full, followLinks: false);
        if (kind == FileKind.Link) kind = SafeFile.KindOf(full, followLinks: true) == FileKind.Folder ? FileKind.Folder : FileKind.File;
        if (kind == FileKind.Folder) return "'" + path + "' is a folder";
        if (kind is not (FileKind.Missing or FileKind.File)) return "'" + path + "' is " + SafeFile.Describe(kind) + ", not a file";
        string? dir = Path.GetDirectoryName(full);
        if (dir == null) return null;
        if (!Directory.Exists(dir)) return "the folder of '" + path + "' does not exist";
        if (CannotCreateIn(dir) is { } reason) return "cannot write in the folder of '" + path + "' (" + reason + ")";
        return null;
    }

    /// <summary>Makes (and at once removes) an empty file in the folder: the one sure test that a file can be written there.</summary>
    static string? CannotCreateIn(string dir)
    {
        var probe = Path.Combine(dir, ".skyknight-" + Guid.NewGuid().ToString("N") + ".check");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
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
            if (SafeFile.TryRead(GameAssets.PathOf("settings.json"), SafeFile.SmallFileLimit, out var bytes, out _) != ReadOutcome.Read) return null;
            using var doc = JsonDocument.Parse(bytes);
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
