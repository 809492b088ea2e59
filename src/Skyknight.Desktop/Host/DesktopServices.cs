using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Screen;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>What the desktop answers when the game asks the outside: the window's mode, the frame just drawn, the clipboard, the cache folder.</summary>
internal static class DesktopServices
{
    /// <summary>Connects the launch's world to this desktop; a world that is a replay keeps what it recorded and is connected to nothing.</summary>
    public static void Attach(World world, bool isReplay, WindowModes modes, GraphicsDevice device, string cacheDir, ILogger log)
    {
        if (isReplay) return;
        world.Display.Host = modes;
        // Sharing a score: the frame just drawn, the clipboard, and the game's cache folder.
        world.Sharing.Capture = new BackBufferCapture(device);
        world.Sharing.Clipboard = Clipboard.SetText;
        world.Sharing.CacheFolder = EnsureFolder(cacheDir, log);
    }

    static string? EnsureFolder(string dir, ILogger log)
    {
        if (string.IsNullOrEmpty(dir)) return null;
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogWarning("The cache folder {Dir} could not be made ({Reason}); sharing is off", dir, e.Message);
            return null;
        }
    }
}
