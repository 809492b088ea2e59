using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host;

/// <summary>Reads the back buffer and writes it as a 24-bit RGB PNG.</summary>
internal static class Screenshot
{
    /// <summary>The back buffer as it is now (call after drawing, before presenting).</summary>
    public static byte[] Capture(GraphicsDevice device, out int width, out int height)
    {
        var pp = device.PresentationParameters;
        width = pp.BackBufferWidth;
        height = pp.BackBufferHeight;
        var pixels = new byte[width * height * 4];
        device.GetBackBufferData(pixels);
        return pixels;
    }

    /// <summary>Encodes RGBA pixels (alpha ignored) as an RGB PNG, written through a temporary file.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        // The window has no transparency: make every pixel opaque so the file is plain RGB.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), width * 4);
            using var data = pixmap.Encode(SKPngEncoderOptions.Default) ?? throw new IOException("The screenshot could not be encoded.");
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtlasCache.WriteAtomically(path, data.AsSpan());
        }
        finally { handle.Free(); }
    }
}
