using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game;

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
                if (launch.SetAside != null) w.Services.Set(launch.SetAside);
                w.Services.Set(new About(launch.Version));
                Setup(w, launch.Folders);
            },
            Documents = launch.Documents,
            StartedUtc = launch.StartedUtc ?? WorldOptions.DefaultStart,
        });
        // Bindings first: every component builds its controls as its scene loads.
        KeyBindings.Setup(world, launch.ConfigFolder);
        // Settings before the first scene: in effect before anything plays or draws.
        SettingsInEffect.Keep(world, launch);
        world.Services.Set<IDumpedList>(new AssistsDumped());
        launch.BeforeFirstScene?.Invoke(world);
        if (launch.FirstScene != null) world.LoadSceneNow(launch.FirstScene);
        return world;
    }

    /// <summary>The launch is ending: whatever the player changed last is written now.</summary>
    public static void Finish(World world) => SettingsKeeper.Of(world).Flush(world.Log);

    static void Setup(World world, PlayerFolders? folders)
    {
        GameState.ResetAll();
        // Counts of things the player owns: never below 0, whatever a saved file says.
        world.Prefs.SetRange(PrefKeys.apples, 0, int.MaxValue);
        world.Prefs.SetRange(PrefKeys.inpos_gold, 0, int.MaxValue);
        var config = GameConfig.Of(world);
        world.Ads.Settings = config.Ads;
        world.Ads.Presenter = new HouseAds();
        foreach (var warning in config.Warnings) world.Log.Warning(warning);
        GameAudio.Register(world);
        Scenes.Register(world, folders);
    }

    /// <summary>Classes whose class-level values make up the shared run state (the state dump lists them).</summary>
    public static IReadOnlyList<Type> StateTypes => GameState.Types;
}
