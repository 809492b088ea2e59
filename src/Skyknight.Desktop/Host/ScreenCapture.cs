using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>Reads the frame just drawn (end-of-frame waits run after drawing, before the frame is shown).</summary>
internal sealed class BackBufferCapture(GraphicsDevice device) : IScreenCapture
{
    public bool TryCapture(out int width, out int height, out byte[] rgb, out string? error)
    {
        try
        {
            var rgba = Screenshot.Capture(device, out width, out height);
            rgb = new byte[width * height * 3];
            for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
            {
                rgb[j] = rgba[i];
                rgb[j + 1] = rgba[i + 1];
                rgb[j + 2] = rgba[i + 2];
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or NotImplementedException)
        {
            width = height = 0;
            rgb = [];
            error = e.Message;
            return false;
        }
    }
}
