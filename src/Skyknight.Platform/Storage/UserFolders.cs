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
/// Where this user's data, cache and config folders are, by each system's own convention. Linux and
/// other Unix desktops: the XDG base directories (<c>$XDG_DATA_HOME</c>, <c>$XDG_CACHE_HOME</c>,
/// <c>$XDG_CONFIG_HOME</c>, each ignored when empty or relative) or their defaults under the home
/// folder. Windows: the saved game and the cache in the local application data folder
/// (<c>%LOCALAPPDATA%\Skyknight</c>, which stays on this computer), the settings in the roaming one
/// (<c>%APPDATA%\Skyknight</c>, which follows the player to another computer of the same network).
/// macOS: <c>~/Library/Application Support/Skyknight</c> and <c>~/Library/Caches/Skyknight</c>.
/// Nothing is created until a folder is first needed, and a folder that cannot be created costs one
/// warning: the caller then keeps working in memory.
/// </summary>
public sealed class UserFolders
{
    /// <summary>Folder name under the XDG base directories.</summary>
    public const string XdgName = "skyknight";

    /// <summary>Folder name under the local application data folder of Windows and macOS.</summary>
    public const string AppDataName = "Skyknight";

    readonly string?[] _paths = new string?[3];
    readonly bool[] _warned = new bool[3];
    readonly Func<string, string?> _environment;

    /// <summary>
    /// Resolves the folders from explicit inputs, so tests can play any machine.
    /// </summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="home">The user's home folder, or null/"" when it is not known.</param>
    /// <param name="localAppData">The platform's local application data folder (Windows, macOS), or null/"".</param>
    /// <param name="os">Which rules apply.</param>
    /// <param name="dataDirOverride">The <c>--data-dir</c> option; null or "" when not given. A relative path counts from the working folder.</param>
    /// <param name="roamingAppData">Windows' roaming application data folder (<c>%APPDATA%</c>); null or "" when not known, and the settings then stay in the local one.</param>
    public UserFolders(Func<string, string?> environment, string? home, string? localAppData, UserFoldersOs os, string? dataDirOverride = null, string? roamingAppData = null)
    {
        _environment = environment;
        switch (os)
        {
            case UserFoldersOs.Windows:
                var win = Under(localAppData, AppDataName);
                _paths[(int)UserFolder.Data] = win;
                _paths[(int)UserFolder.Cache] = Under(win, "Cache");
                _paths[(int)UserFolder.Config] = Under(roamingAppData, AppDataName) ?? Under(win, "Config");
                break;
            case UserFoldersOs.MacOS:
                // From the home folder, whatever the runtime calls its local application data folder.
                var mac = Under(Under(home, "Library/Application Support"), AppDataName) ?? Under(localAppData, AppDataName);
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
        var roaming = os == UserFoldersOs.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify) : null;
        return new UserFolders(Environment.GetEnvironmentVariable, home, local, os, dataDirOverride, roaming);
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
        // The cache is made owner-only: the log and the cached art are nobody else's business.
        if (folder == UserFolder.Cache && !OperatingSystem.IsWindows() && !Directory.Exists(path))
        {
            try
            {
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                failure = null;
                return true;
            }
            catch (Exception e)
            {
                failure = $"cannot create {path}: {e.Message}";
                return false;
            }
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

    /// <summary>
    /// The cache folder for this launch. The user's cache folder when it can be made and is this user's
    /// own (a folder owned by the user, that other users cannot write to). Otherwise a private folder
    /// of our own for this session, never a shared name that another user could have planted: the
    /// session's runtime folder (<c>$XDG_RUNTIME_DIR/skyknight</c>), else a freshly made folder with
    /// a random name in the temporary folder, each created owner-only and checked. Null when none of
    /// these can be had: the game then runs without a cache.
    /// </summary>
    public CacheChoice ResolveCache()
    {
        string? problem;
        if (TryCreate(UserFolder.Cache, out var cache, out problem))
        {
            problem = NotOurOwn(cache, privateOnly: false);
            if (problem == null) return new CacheChoice(cache, true, null);
        }
        var runtime = _environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && IsAbsolute(runtime) && NotOurOwn(runtime, privateOnly: true) == null)
        {
            var mine = Path.Combine(runtime, XdgName);
            if (TryCreatePrivate(mine) && NotOurOwn(mine, privateOnly: true) == null) return new CacheChoice(mine, false, problem);
        }
        try
        {
            // A new name each time (made like mkdtemp, owner-only): nothing another user made can be in its place.
            var fresh = Directory.CreateTempSubdirectory(XdgName + "-").FullName;
            if (NotOurOwn(fresh, privateOnly: true) == null) return new CacheChoice(fresh, false, problem) { MadeForThisLaunch = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return new CacheChoice(null, false, problem);
    }

    static bool TryCreatePrivate(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a folder of this user's own, or null when it is. With
    /// <paramref name="privateOnly"/> it must not be a link either, and nobody else may use it at all.
    /// Where the system cannot tell (not Linux), only that it is a folder is checked.
    /// </summary>
    public static string? NotOurOwn(string path, bool privateOnly)
    {
        var kind = SafeFile.KindOf(path, followLinks: !privateOnly);
        if (kind != FileKind.Folder) return $"{path} is {SafeFile.Describe(kind)}, not a folder";
        if (Posix.Look(path, followLinks: !privateOnly) is not { } facts || Posix.EffectiveUser() is not uint me) return null;
        if (facts.Owner != me) return $"{path} belongs to another user";
        const int OthersWrite = 0x2, GroupOrOthers = 0x3F;
        if (privateOnly ? (facts.Permissions & GroupOrOthers) != 0 : (facts.Permissions & OthersWrite) != 0)
            return $"{path} can be changed by other users";
        return null;
    }

    /// <summary>The integer store on disk in the data folder (in memory only, with a warning, when there is none).</summary>
    public FilePrefsBackend CreatePrefsBackend(SetAsideFiles? setAside = null) => new(Data, OverrideProblem, setAside);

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

/// <summary>Where this launch keeps its cache.</summary>
/// <param name="Path">The folder; null when there is none (no log file, no cached art).</param>
/// <param name="IsUsersCache">The user's own cache folder, kept between launches; false for a private stand-in for this session.</param>
/// <param name="Problem">Why the user's cache folder is not used, or null when it is.</param>
public readonly record struct CacheChoice(string? Path, bool IsUsersCache, string? Problem)
{
    /// <summary>A fresh folder made for this launch alone (in the system's temporary folder): the launch removes it when it ends.</summary>
    public bool MadeForThisLaunch { get; init; }
}
