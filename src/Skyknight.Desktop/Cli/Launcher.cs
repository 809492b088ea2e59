using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Logging;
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
    // A failure whose one line has been written already; leaves the program as ExitFailure.
    internal const int ExitFailureSaid = -1;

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
        var options = parsed.Options! with { FaultFrame = FaultFrameFromEnvironment() };
        string? problem = Validate(options, out var script, out var replay);
        if (problem != null) return BadArguments(error, problem);

        var folders = UserFolders.ForThisUser(options.DataDir);
        // Before anything is written (the log included): a second game must not disturb the first.
        // A replay never touches the data folder, so it can play beside a game.
        bool usesData = options.ReplayPath == null;
        string? lockProblem = null;
        using var dataLock = usesData && folders.Data is { } data ? DataFolderLock.TryTake(data, out _, out lockProblem) : null;
        if (usesData && folders.Data != null && dataLock == null)
            return InUse(error, folders.Data, options.Headless);
        using var signals = new StopSignals();
        // The window's video system starts on another thread while the rest of the launch is read;
        // after the stop signals are taken, as before, since SDL only takes signals nobody holds.
        if (!options.Headless)
        {
            // Read when the GL context is made: before SDL's video starts.
            Host.Drawing.SoftwareRaster.ChooseThreads();
            EarlyVideo.Start();
        }

        var cache = folders.ResolveCache();
        string? fileFailure = "no cache folder";
        var file = cache.Path != null ? FileLoggerProvider.TryOpen(Path.Combine(cache.Path, LogFileName), error, out fileFailure) : null;
        // Made directly rather than through a service container, and with the console set up only
        // when a warning first needs it: both cost more than the rest of the launch before the window.
        var console = new DeferredConsoleProvider();
        using var factory = new LoggerFactory(file != null ? [console, file] : [console], new LoggerFilterOptions { MinLevel = LogLevel.Information });
        bool ended = false;
        try
        {
            var log = factory.CreateLogger("skyknight");
            if (!cache.IsUsersCache)
            {
                if (cache.Path != null) log.LogWarning("The cache folder is not available ({Failure}); the log and the shared picture go to the private folder {Path} for this launch", cache.Problem, cache.Path);
                else log.LogWarning("The cache folder is not available ({Failure}) and no private folder could be made; running without a cache", cache.Problem);
            }
            if (file == null && cache.Path != null) log.LogWarning("No log file ({Failure}); logging to the console only", fileFailure);
            // Not held by another game, but not held at all: say so, and play on as the store allows.
            if (dataLock is { Holds: false } && lockProblem != null)
                log.LogWarning("The data folder is not locked ({Problem}); the game goes on, but a second game on the folder would not be stopped", lockProblem);
            log.LogInformation("Skyknight {Mode}, seed {Seed}, scene {Scene}, data folder {Data}",
                options.Headless ? "headless" : "windowed", options.Seed, options.Scene, folders.Data ?? "none (the store stays in memory)");
            var launch = new LaunchState(NewDump(), options.ReplayPath != null ? Path.GetFullPath(options.ReplayPath) : null);
            // What a failure leaves goes beside the log.
            string logFolder = (file?.Path is { } logFile ? Path.GetDirectoryName(logFile) : cache.Path) ?? Path.GetTempPath();
            string logNamed = "log: " + (file?.Path ?? "none, " + fileFailure);
            try
            {
                int code = options.Headless
                    ? HeadlessLaunch.Run(options, script, replay, folders, factory, output, error, signals, launch)
                    : WindowedLaunch.Run(options, script, replay, folders, cache, factory, error, signals, launch);
                if (code == ExitFailureSaid) return ExitFailure;
                // The window host logs its own failure; the console still gets its one line.
                if (code == ExitFailure)
                    error.WriteLine("skyknight: the game stopped on an unexpected failure (" + logNamed + "; " + launch.Report(logFolder) + ")");
                else ended = true;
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
            console.Dispose();
            file?.Dispose();
            // A folder made in the system's temporary folder for this launch alone goes with it; after
            // a failure it stays, since the line above sends the player to what it holds.
            if (ended && cache.MadeForThisLaunch && cache.Path != null) RemovePrivateFolder(cache.Path, error);
        }
    }

    /// <summary>Removes a private folder of this launch's own, with what it holds; one line when that fails.</summary>
    static void RemovePrivateFolder(string path, TextWriter error)
    {
        try
        {
            // Never through a link: only a real folder of ours is emptied (links inside are removed, not followed).
            if (SafeFile.KindOf(path, followLinks: false) == FileKind.Folder) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("skyknight: the private folder " + path + " could not be removed (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
    }

    /// <summary>Another game holds the data folder: one line (and a small window for a windowed launch), exit code 2.</summary>
    static int InUse(TextWriter error, string dataFolder, bool headless)
    {
        string line = "another Skyknight is already running on the data folder " + dataFolder + "; close it first, or give this one its own --data-dir";
        error.WriteLine("skyknight: " + PrintableText.Escape(line.ReplaceLineEndings(" ")));
        if (!headless) MessageBox.ShowError("Skyknight is already running", "Another Skyknight is already running on the data folder\n" + dataFolder + "\n\nClose it first.");
        return ExitBadArguments;
    }

    /// <summary>
    /// The state dump at the end. It was checked before the first frame, but the disk can still fill:
    /// then one line says so and the exit code is 1, since what was asked for is not there.
    /// </summary>
    internal static int WriteDump(StateDump dump, World world, string? path, TextWriter error)
    {
        if (path == null) return ExitOk;
        try
        {
            dump.WriteFile(world, path);
            return ExitOk;
        }
        catch (IOException e)
        {
            error.WriteLine("skyknight: --dump-state: " + PrintableText.Escape(e.Message.ReplaceLineEndings(" ")));
            return ExitFailureSaid;
        }
    }

    /// <summary>A world of the game for this launch, with the store, documents and settings of the player's folders.</summary>
    /// <param name="setAside">Told of every kept file the world sets aside as damaged; the game tells the player.</param>
    internal static World CreateWorld(LaunchOptions o, UserFolders folders, ILoggerFactory factory, LoadedSettings settings, GameAssets assets, Action<World> beforeFirstScene, SetAsideFiles? setAside = null) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Assets = assets,
            Seed = o.Seed,
            Prefs = folders.CreatePrefsBackend(setAside),
            Documents = new FileDocumentStore(folders.Data, setAside),
            SetAside = setAside,
            Logger = factory.CreateLogger("Skyknight.Game"),
            FirstScene = o.Scene,
            ConfigFolder = folders.Config,
            Folders = PlayerFoldersOf(folders),
            Settings = settings.Settings,
            SettingsStore = settings.Store,
            SettingsWarnings = settings.Warnings,
            StartedUtc = SaturatingTime.UtcNow(),
            BeforeFirstScene = beforeFirstScene,
            Version = HostVersion,
        });

    /// <summary>The build's version with its commit (1.1.0+433eec8), as the version option prints it.</summary>
    internal static string HostVersion { get; } =
        typeof(Launcher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>The player's folders, as the privacy terms name them.</summary>
    internal static PlayerFolders PlayerFoldersOf(UserFolders folders) => new(folders.Data, folders.Config, folders.Cache);

    internal sealed record LoadedSettings(PlayerSettings Settings, ISettingsStore Store, IReadOnlyList<string> Warnings);

    /// <summary>The player's settings from the configuration folder (kept in memory only when there is none).</summary>
    internal static LoadedSettings LoadSettings(GameAssets assets, string? configFolder, SetAsideFiles? setAside = null)
    {
        if (configFolder == null)
            return new LoadedSettings(new PlayerSettings(), new MemorySettingsStore(), ["Settings: no configuration folder is known; settings last only until the game closes"]);
        var file = new SettingsFile(configFolder, setAside);
        var settings = file.Load(out var warnings, out bool found);
        // A first launch starts as shipped.
        if (!found) settings.Fullscreen = FullscreenFromSettings(assets);
        return new LoadedSettings(settings, file, warnings);
    }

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
            if (ReplayProblem(replay, o.ReplayPath) is { } replayProblem) return replayProblem;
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

    /// <summary>
    /// Why a replay that reads well still cannot be played by this game (it begins in a scene this
    /// version lacks, or holds settings no launch can have), or null.
    /// </summary>
    internal static string? ReplayProblem(ReplayFile replay, string source)
    {
        string? problem = !SceneNames().Contains(replay.Header.Scene)
            ? "it begins in the scene '" + replay.Header.Scene + "', which this version of the game does not have"
            : GameReplays.SettingsProblem(replay.Header.Settings);
        return problem == null ? null : "replay '" + PrintableText.Escape(source) + "': " + PrintableText.Escape(problem);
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

    internal static (int Width, int Height)? WindowFromSettings(GameAssets assets)
    {
        var window = ReadWindowSettings(assets);
        if (window is not { } w) return null;
        return w.TryGetProperty("width", out var width) && width.TryGetInt32(out int wi)
            && w.TryGetProperty("height", out var height) && height.TryGetInt32(out int he)
            && wi is >= 1 and <= CommandLine.MaxWindowSide && he is >= 1 and <= CommandLine.MaxWindowSide
            ? (wi, he) : null;
    }

    internal static bool FullscreenFromSettings(GameAssets assets) =>
        ReadWindowSettings(assets) is { } w && w.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;

    /// <summary>The "window" section of the shipped settings; null when the file is missing or garbled (defaults apply).</summary>
    static JsonElement? ReadWindowSettings(GameAssets assets)
    {
        try
        {
            if (SafeFile.TryRead(assets.PathOf("settings.json"), SafeFile.SmallFileLimit, out var bytes, out _) != ReadOutcome.Read) return null;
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
        // The problem may quote a file (a replay's scene, a script's name) or an argument: escaped, one line.
        error.WriteLine("skyknight: " + PrintableText.Escape(problem.ReplaceLineEndings(" ")));
        return ExitBadArguments;
    }

    static string OneLine(Exception e) => PrintableText.Escape((e.GetType().Name + ": " + e.Message).ReplaceLineEndings(" "));
}
