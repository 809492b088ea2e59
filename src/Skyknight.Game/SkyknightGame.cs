using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>How a world of the game is started: by the desktop host, the headless runner and the tests alike.</summary>
public sealed class GameLaunch
{
    public ulong Seed { get; init; } = 1;
    public IPrefsBackend? Prefs { get; init; }
    public ILogger? Logger { get; init; }
    /// <summary>The user's configuration folder, where an optional bindings.json changes the key bindings.</summary>
    public string? ConfigFolder { get; init; }
    /// <summary>The player's settings as the last launch left them; null gives the defaults.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>Where changed settings go; null keeps them in memory.</summary>
    public ISettingsStore? SettingsStore { get; init; }
    /// <summary>What was wrong with the settings file, for the world's log.</summary>
    public string? SettingsWarning { get; init; }
    /// <summary>Scene opened first; null opens none (tests open their own).</summary>
    public string? FirstScene { get; init; } = SkyknightGame.FirstScene;
}

public static class SkyknightGame
{
    public const string FirstScene = "main";

    /// <summary>Creates a world with every class-level value at its launch value and the game's scenes registered.</summary>
    public static World CreateWorld(GameLaunch? launch = null)
    {
        launch ??= new GameLaunch();
        var world = new World(new WorldOptions
        {
            Seed = launch.Seed,
            PrefsBackend = launch.Prefs,
            Logger = launch.Logger,
            OnCreated = Setup,
        });
        // Bindings first: every component builds its controls as its scene loads.
        if (launch.ConfigFolder != null) KeyBindings.Load(world, launch.ConfigFolder);
        // Settings before the first scene: its sound manager applies them before anything plays.
        KeepSettings(world, launch);
        if (launch.FirstScene != null) world.LoadSceneNow(launch.FirstScene);
        return world;
    }

    /// <summary>The launch is ending: whatever the player changed last is written now.</summary>
    public static void Finish(World world) => SettingsKeeper.Of(world).Flush(world.Log);

    static void KeepSettings(World world, GameLaunch launch)
    {
        var keeper = new SettingsKeeper(launch.Settings ?? new PlayerSettings(), launch.SettingsStore ?? new MemorySettingsStore());
        world.Services.Set(keeper);
        if (launch.SettingsWarning != null) world.Log.Warning(launch.SettingsWarning);
        // Without a window the mode is only remembered; a window host reports its own.
        world.Display.SetFullscreen(keeper.Settings.Fullscreen);
        world.Display.Changed += on =>
        {
            keeper.Settings.Fullscreen = on;
            keeper.Changed(world);
        };
    }

    static void Setup(World world)
    {
        GameState.ResetAll();
        world.Ads.Settings = GameSettings.Current.Ads;
        foreach (var warning in GameSettings.Current.Warnings) world.Log.Warning(warning);
        GameAudio.Register(world);
        Scenes.Register(world);
    }

    /// <summary>Classes whose class-level values make up the shared run state (the state dump lists them).</summary>
    public static IReadOnlyList<Type> StateTypes => GameState.Types;
}
