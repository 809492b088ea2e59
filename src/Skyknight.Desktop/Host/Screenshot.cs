using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>Reads the back buffer and writes it as a 24-bit RGB PNG, with the game's one PNG writer.</summary>
internal static class Screenshot
{
    /// <summary>The back buffer as it is now, RGBA (call after drawing, before presenting).</summary>
    public static byte[] Capture(GraphicsDevice device, out int width, out int height)
    {
        var pp = device.PresentationParameters;
        width = pp.BackBufferWidth;
        height = pp.BackBufferHeight;
        var pixels = new byte[width * height * 4];
        device.GetBackBufferData(pixels);
        return pixels;
    }

    /// <summary>RGBA pixels without their alpha: the window has no transparency.</summary>
    public static byte[] ToRgb(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i + 3 < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return rgb;
    }

    /// <summary>Encodes RGBA pixels (alpha ignored) as an RGB PNG, written through a temporary file.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        var png = Png.EncodeRgb(ToRgb(rgba), width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!AtomicFile.TryWrite(path, png, keepBackup: false, out var failure)) throw new IOException(failure);
    }
}
