using Skyknight.Platform;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The folders of one launch and the store that lives in the data folder.
/// Stand-in until the shared folder and file-store classes land: the XDG folders are named the
/// same way, but the store stays in memory for now.
/// </summary>
internal sealed class AppFolders
{
    AppFolders(string? data, string? cache, string? config)
    {
        Data = data;
        Cache = cache;
        Config = config;
    }

    public string? Data { get; }
    public string? Cache { get; }
    public string? Config { get; }

    public static AppFolders Resolve(string? dataDir)
    {
        string? home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string? data = Xdg("XDG_DATA_HOME", home, ".local/share");
        if (!string.IsNullOrEmpty(dataDir)) data = Path.GetFullPath(dataDir);
        return new AppFolders(data, Xdg("XDG_CACHE_HOME", home, ".cache"), Xdg("XDG_CONFIG_HOME", home, ".config"));
    }

    /// <summary>The folder, created if needed; null with the reason when it cannot be had.</summary>
    public static string? Ensure(string? folder, out string? failure)
    {
        failure = null;
        if (folder == null)
        {
            failure = "no folder can be named (no home folder is known)";
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = "cannot create " + folder + ": " + e.Message;
            return null;
        }
    }

    public IPrefsBackend CreatePrefsBackend() => new MemoryPrefsBackend();

    static string? Xdg(string variable, string? home, string underHome)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return Path.Combine(value, "skyknight");
        return string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) ? null : Path.Combine(home, underHome, "skyknight");
    }
}
