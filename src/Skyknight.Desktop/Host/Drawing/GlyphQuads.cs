using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Hands FontStashSharp's glyph quads to a sprite batch, as its own sprite-batch overloads do,
/// and counts the pixels they cover (clipped to the viewport) with the rest of the frame's.
/// </summary>
internal sealed class GlyphQuads : IFontStashRenderer
{
    SpriteBatch? _batch;

    /// <summary>Pixels of glyph quads drawn since the count was last reset.</summary>
    public long PixelsShaded { get; set; }

    public GraphicsDevice GraphicsDevice => _batch!.GraphicsDevice;

    /// <summary>The batch the next labels go into.</summary>
    public GlyphQuads Into(SpriteBatch batch)
    {
        _batch = batch;
        return this;
    }

    public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth)
    {
        var r = src ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var vp = _batch!.GraphicsDevice.Viewport;
        PixelsShaded += (long)SpriteDrawer.ShadedArea(pos, Vector2.Zero, scale, r.Width, r.Height, rotation, vp.Width, vp.Height);
        _batch.Draw(texture, pos, r, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);
    }
}
