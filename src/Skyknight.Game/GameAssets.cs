namespace Skyknight.Game;

/// <summary>Finds the game's asset folder: next to the program, or in the source tree when run from a build folder.</summary>
public static class GameAssets
{
    static string? _root;

    /// <summary>The folder that holds sprites/, sounds/, fonts/, input/ and settings.json.</summary>
    public static string Root
    {
        get => _root ??= Locate();
        set => _root = value;
    }

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("SKYKNIGHT_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
