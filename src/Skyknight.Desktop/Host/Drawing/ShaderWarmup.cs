using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Draws a few throwaway quads with the states of the first frame (the sprite shader, opaque and
/// blended, linear clamped sampling, onto the back buffer), so a driver that compiles shaders when
/// they are first drawn with (software Mesa: tens of milliseconds each without its shader cache)
/// does it while the main thread would otherwise wait for the art. The first frame clears the back
/// buffer before it draws, so nothing of this is ever seen.
/// </summary>
internal static class ShaderWarmup
{
    /// <summary>Draws with one state after another until <paramref name="stop"/> says the wait is over.</summary>
    public static void Run(GraphicsDevice device, Func<bool> stop)
    {
        // One texture as wide as a power of two but not as high (as atlas pages are), one square
        // (as glyph pages are): drivers may tell these cases apart when they sample.
        using var page = new Texture2D(device, 2, 3, false, SurfaceFormat.Color);
        using var glyphs = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        // Opaque black, as a cleared back buffer is: the corner drawn on looks the same anyway.
        page.SetData(new[] { Color.Black, Color.Black, Color.Black, Color.Black, Color.Black, Color.Black });
        glyphs.SetData(new[] { Color.Black });
        using var batch = new SpriteBatch(device);
        if (!stop()) Draw(batch, BlendState.Opaque, page);
        if (!stop()) Draw(batch, BlendState.AlphaBlend, page);
        if (!stop()) Draw(batch, BlendState.AlphaBlend, glyphs);
        // Nothing left bound to the textures about to be let go.
        device.Textures[0] = null;
    }

    static void Draw(SpriteBatch batch, BlendState blend, Texture2D texture)
    {
        batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(texture, new Rectangle(0, 0, 2, 2), Color.White);
        batch.End();
    }
}
