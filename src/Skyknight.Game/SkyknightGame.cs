using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>How a world of the game is started: by the desktop host, the headless runner and the tests alike.</summary>
public sealed class GameLaunch
{
    public ulong Seed { get; init; } = 1;
    public IPrefsBackend? Prefs { get; init; }
    public ILogger? Logger { get; init; }
    /// <summary>The user's configuration folder, where an optional bindings.json changes the key bindings (none: the defaults, changes kept in memory).</summary>
    public string? ConfigFolder { get; init; }
    /// <summary>The player's settings as the last launch left them; null gives the defaults.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>Where changed settings go; null keeps them in memory.</summary>
    public ISettingsStore? SettingsStore { get; init; }
    /// <summary>What was wrong with the settings file, for the world's log (a line each).</summary>
    public IReadOnlyList<string> SettingsWarnings { get; init; } = [];
    /// <summary>Where the player's files are, for the privacy terms to name; null names the usual places.</summary>
    public PlayerFolders? Folders { get; init; }
    /// <summary>Scene opened first; null opens none (tests open their own).</summary>
    public string? FirstScene { get; init; } = SkyknightGame.FirstScene;
    /// <summary>Where the game's documents (the best scores) are kept; null keeps them in memory.</summary>
    public IDocumentStore? Documents { get; init; }
    /// <summary>When the launch began (the dates of best runs count from it); null uses a fixed moment.</summary>
    public DateTime? StartedUtc { get; init; }
    /// <summary>The asset folder and what the launch read from it once (configuration, input descriptions, sounds); null locates them for this world alone.</summary>
    public GameAssets? Assets { get; init; }
    /// <summary>Runs once the world is set up and the bindings are read, right before the first scene is built (recording, replaying).</summary>
    public Action<World>? BeforeFirstScene { get; init; }
    /// <summary>The host's version (1.1.0+433eec8), shown in the settings panel's About line; empty shows the name alone.</summary>
    public string Version { get; init; } = "";
}

public static class SkyknightGame
{
    public const string FirstScene = Scenes.Main;

    /// <summary>Creates a world with every class-level value at its launch value and the game's scenes registered.</summary>
    public static World CreateWorld(GameLaunch? launch = null)
    {
        launch ??= new GameLaunch();
        var assets = launch.Assets ?? GameAssets.Locate();
        var world = new World(new WorldOptions
        {
            Seed = launch.Seed,
            PrefsBackend = launch.Prefs,
            Logger = launch.Logger,
            OnCreated = w =>
            {
                w.Services.Set(assets);
                w.Services.Set(new About(launch.Version));
                Setup(w, launch.Folders);
            },
            Documents = launch.Documents,
            StartedUtc = launch.StartedUtc ?? WorldOptions.DefaultStart,
        });
        // Bindings first: every component builds its controls as its scene loads.
        KeyBindings.Setup(world, launch.ConfigFolder);
        // Settings before the first scene: its sound manager applies them before anything plays.
        KeepSettings(world, launch);
        launch.BeforeFirstScene?.Invoke(world);
        if (launch.FirstScene != null) world.LoadSceneNow(launch.FirstScene);
        return world;
    }

    /// <summary>The launch is ending: whatever the player changed last is written now.</summary>
    public static void Finish(World world) => SettingsKeeper.Of(world).Flush(world.Log);

    static void KeepSettings(World world, GameLaunch launch)
    {
        var keeper = new SettingsKeeper(launch.Settings ?? new PlayerSettings(), launch.SettingsStore ?? new MemorySettingsStore());
        world.Services.Set(keeper);
        foreach (var warning in launch.SettingsWarnings) world.Log.Warning(warning);
        Settings_Access.Apply(world, keeper.Settings);
        // Without a window the mode is only remembered; a window host reports its own.
        world.Display.SetFullscreen(keeper.Settings.Fullscreen);
        world.Display.Changed += on =>
        {
            keeper.Settings.Fullscreen = on;
            keeper.Changed(world);
        };
    }

    static void Setup(World world, PlayerFolders? folders)
    {
        GameState.ResetAll();
        // Counts of things the player owns: never below 0, whatever a saved file says.
        world.Prefs.SetRange(PrefKeys.apples, 0, int.MaxValue);
        world.Prefs.SetRange(PrefKeys.inpos_gold, 0, int.MaxValue);
        var settings = GameSettings.Of(world);
        world.Ads.Settings = settings.Ads;
        world.Ads.Presenter = new HouseAds();
        foreach (var warning in settings.Warnings) world.Log.Warning(warning);
        GameAudio.Register(world);
        Scenes.Register(world, folders);
    }

    /// <summary>Classes whose class-level values make up the shared run state (the state dump lists them).</summary>
    public static IReadOnlyList<Type> StateTypes => GameState.Types;
}
