/*
 * Hands the drawn frame to the platform as RGB bytes, turning the listed exceptions into a false
 * result with their message.
 */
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
            rgb = Screenshot.ToRgb(Screenshot.Capture(device, out width, out height));
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or NotImplementedException)
        {
            // Capture sets the size before it reads pixels, so a failed read could otherwise leave
            // a real size beside an empty array.
            width = height = 0;
            rgb = [];
            error = e.Message;
            return false;
        }
    }
}
