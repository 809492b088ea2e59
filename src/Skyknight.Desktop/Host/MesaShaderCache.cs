using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Mesa (the OpenGL of most Linux desktops, and of software rendering) keeps a shader cache in the
/// user's cache folder; on a full disk it fails inside the driver (a bus error) and takes the game
/// down with it. When the disk the cache would be written to is full, the cache is turned off for
/// this launch, before the first GL context reads Mesa's settings.
/// </summary>
internal static class MesaShaderCache
{
    /// <summary>Below this much free space the disk counts as full: Mesa's cache files grow by megabytes.</summary>
    public const long FullBelowBytes = 64L << 20;

    static readonly string[] Switches = ["MESA_SHADER_CACHE_DISABLE", "MESA_GLSL_CACHE_DISABLE"];

    /// <summary>Turns the cache off when its disk is full; returns whether it did.</summary>
    public static bool Prepare(ILogger log, Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return false;
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in Switches)
            if (environment(name) is "true" or "1" or "yes") return false; // off already

        var folder = CacheFolder(environment);
        if (folder == null) return false;
        long? free = FreeBytes(folder);
        if (free is not long bytes || bytes >= FullBelowBytes) return false;

        // Both names: newer Mesa reads the first, older the second. Set in the C environment, which the driver reads.
        foreach (var name in Switches)
        {
            Posix.SetNativeEnvironment(name, "true");
            Environment.SetEnvironmentVariable(name, "true");
        }
        log.LogWarning("The disk of the graphics driver's shader cache ({Folder}) is full ({Free} KiB free); its shader cache is off for this launch", folder, bytes / 1024);
        return true;
    }

    /// <summary>Where Mesa would keep its cache: the folder a player chose, else its default.</summary>
    static string? CacheFolder(Func<string, string?> environment)
    {
        foreach (var name in new[] { "MESA_SHADER_CACHE_DIR", "MESA_GLSL_CACHE_DIR", "XDG_CACHE_HOME" })
        {
            var dir = environment(name);
            if (!string.IsNullOrEmpty(dir) && Path.IsPathFullyQualified(dir)) return dir;
        }
        var home = environment("HOME");
        return !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) ? Path.Combine(home, ".cache") : null;
    }

    /// <summary>Free space of the disk that holds <paramref name="folder"/> (or its nearest existing parent); null when unknown.</summary>
    internal static long? FreeBytes(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            while (dir != null && !dir.Exists) dir = dir.Parent;
            if (dir == null) return null;
            return new DriveInfo(dir.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
