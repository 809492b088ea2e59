using System.Diagnostics.CodeAnalysis;

namespace Skyknight.Platform;

/// <summary>The three folders the game keeps files in between launches.</summary>
public enum UserFolder : byte
{
    /// <summary>Progress that must never be lost: the integer store.</summary>
    Data,
    /// <summary>Files that can be made again: the shared screenshot, a rasterised atlas.</summary>
    Cache,
    /// <summary>Window settings and key bindings.</summary>
    Config,
}

/// <summary>
/// Where this user's data, cache and config folders are. On Linux and other Unix desktops the XDG
/// base directories (<c>$XDG_DATA_HOME</c>, <c>$XDG_CACHE_HOME</c>, <c>$XDG_CONFIG_HOME</c>, each
/// ignored when empty or relative) or their defaults under the home folder; on Windows and macOS the
/// platform's local application data folder. Nothing is created until a folder is first needed, and
/// a folder that cannot be created costs one warning: the caller then keeps working in memory.
/// </summary>
public sealed class UserFolders
{
    /// <summary>Folder name under the XDG base directories.</summary>
    public const string XdgName = "skyknight";

    /// <summary>Folder name under the local application data folder of Windows and macOS.</summary>
    public const string AppDataName = "Skyknight";

    readonly string?[] _paths = new string?[3];
    readonly bool[] _warned = new bool[3];

    /// <summary>
    /// Resolves the folders from explicit inputs, so tests can play any machine.
    /// </summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="home">The user's home folder, or null/"" when it is not known.</param>
    /// <param name="localAppData">The platform's local application data folder (Windows, macOS), or null/"".</param>
    /// <param name="os">Which rules apply.</param>
    /// <param name="dataDirOverride">The <c>--data-dir</c> option; null or "" when not given. A relative path counts from the working folder.</param>
    public UserFolders(Func<string, string?> environment, string? home, string? localAppData, UserFoldersOs os, string? dataDirOverride = null)
    {
        switch (os)
        {
            case UserFoldersOs.Windows:
                var win = Under(localAppData, AppDataName);
                _paths[(int)UserFolder.Data] = win;
                _paths[(int)UserFolder.Cache] = Under(win, "Cache");
                _paths[(int)UserFolder.Config] = Under(win, "Config");
                break;
            case UserFoldersOs.MacOS:
                var mac = Under(localAppData, AppDataName);
                _paths[(int)UserFolder.Data] = mac;
                _paths[(int)UserFolder.Cache] = Under(Under(home, "Library/Caches"), AppDataName);
                _paths[(int)UserFolder.Config] = Under(mac, "Config");
                break;
            default:
                _paths[(int)UserFolder.Data] = Xdg(environment, "XDG_DATA_HOME", home, ".local/share");
                _paths[(int)UserFolder.Cache] = Xdg(environment, "XDG_CACHE_HOME", home, ".cache");
                _paths[(int)UserFolder.Config] = Xdg(environment, "XDG_CONFIG_HOME", home, ".config");
                break;
        }

        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            try
            {
                _paths[(int)UserFolder.Data] = Path.GetFullPath(dataDirOverride);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // A path the system cannot even name: the first use reports it and the store stays in memory.
                _paths[(int)UserFolder.Data] = null;
                OverrideProblem = $"--data-dir \"{dataDirOverride}\" is not a usable path ({e.Message})";
            }
        }
    }

    /// <summary>The folders of the user running this process.</summary>
    public static UserFolders ForThisUser(string? dataDirOverride = null)
    {
        var os = OperatingSystem.IsWindows() ? UserFoldersOs.Windows
            : OperatingSystem.IsMacOS() ? UserFoldersOs.MacOS
            : UserFoldersOs.Xdg;
        // DoNotVerify: without it a folder that does not exist yet comes back as "".
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return new UserFolders(Environment.GetEnvironmentVariable, home, local, os, dataDirOverride);
    }

    /// <summary>The folder of the integer store; null when none can be named (no home folder, unusable <c>--data-dir</c>).</summary>
    public string? Data => _paths[(int)UserFolder.Data];

    /// <summary>The cache folder; null when none can be named.</summary>
    public string? Cache => _paths[(int)UserFolder.Cache];

    /// <summary>The config folder; null when none can be named.</summary>
    public string? Config => _paths[(int)UserFolder.Config];

    /// <summary>Why the <c>--data-dir</c> option was not used, or null.</summary>
    public string? OverrideProblem { get; }

    public string? PathOf(UserFolder folder) => _paths[(int)folder];

    /// <summary>Creates the folder (and its parents) if it does not exist yet; false with the reason when that fails.</summary>
    public bool TryCreate(UserFolder folder, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? failure)
    {
        path = _paths[(int)folder];
        if (path == null)
        {
            failure = folder == UserFolder.Data && OverrideProblem != null
                ? OverrideProblem
                : $"no {Describe(folder)} folder can be named (no home folder is known)";
            return false;
        }
        return TryCreateDirectory(path, out failure);
    }

    /// <summary>
    /// The folder, created if needed; null when it cannot be had, after one warning for this folder
    /// (later calls stay quiet). Callers then keep their data in memory.
    /// </summary>
    public string? Ensure(UserFolder folder, GameLog log)
    {
        if (TryCreate(folder, out var path, out var failure)) return path;
        if (!_warned[(int)folder])
        {
            _warned[(int)folder] = true;
            log.Warning($"Folders: the {Describe(folder)} folder is not available ({failure}); working in memory.");
        }
        return null;
    }

    /// <summary>The integer store on disk in the data folder (in memory only, with a warning, when there is none).</summary>
    public FilePrefsBackend CreatePrefsBackend() => new(Data, OverrideProblem);

    internal static bool TryCreateDirectory(string path, [NotNullWhen(false)] out string? failure)
    {
        try
        {
            Directory.CreateDirectory(path);
            failure = null;
            return true;
        }
        catch (Exception e)
        {
            failure = $"cannot create {path}: {e.Message}";
            return false;
        }
    }

    static string Describe(UserFolder folder) => folder switch
    {
        UserFolder.Data => "data",
        UserFolder.Cache => "cache",
        _ => "config",
    };

    static string? Xdg(Func<string, string?> environment, string variable, string? home, string fallbackUnderHome)
    {
        var value = environment(variable);
        // The XDG rules: a relative path in these variables is invalid and must be ignored.
        if (!string.IsNullOrEmpty(value) && IsAbsolute(value)) return Path.Combine(value, XdgName);
        return Under(Under(home, fallbackUnderHome), XdgName);
    }

    static string? Under(string? parent, string child)
    {
        if (string.IsNullOrEmpty(parent) || !IsAbsolute(parent)) return null;
        return Path.Combine(parent, child);
    }

    static bool IsAbsolute(string path) => Path.IsPathFullyQualified(path);
}

/// <summary>Which convention names the user's folders.</summary>
public enum UserFoldersOs : byte
{
    /// <summary>Linux and other Unix desktops: the XDG base directories.</summary>
    Xdg,
    Windows,
    MacOS,
}
