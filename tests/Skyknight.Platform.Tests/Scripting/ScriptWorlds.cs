namespace Skyknight.Platform.Tests.Scripting;

/// <summary>Small worlds for the script and dump tests.</summary>
internal static class ScriptWorlds
{
    public const float Sixtieth = 1f / 60f;

    /// <summary>A world whose scene "test" is built by <paramref name="build"/> and already loaded.</summary>
    public static World With(Action<World> build, IPrefsBackend? prefs = null)
    {
        var world = new World(new WorldOptions
        {
            PrefsBackend = prefs,
            OnCreated = w => w.Scenes.Register("test", build),
        });
        world.LoadSceneNow("test");
        return world;
    }

    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skyknight-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
