using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>The hit flash: a colour laid over the pictures drawn between <see cref="BeginFlash"/> and <see cref="EndFlash"/>.</summary>
internal sealed partial class SpriteDrawer
{
    /// <summary>A piece of a flashing picture, kept to be drawn again by the flash passes.</summary>
    struct FlashPiece
    {
        public Texture2D Texture;
        public Rectangle Source;
        public Vector2 Position, Origin, Scale;
        public float Rotation;
        public SpriteEffects Effects;
        public float Strength;
        public Color Color;
    }

    // The flash: a colour laid over a picture, as strong as the picture's own coverage times the
    // flash's strength. First the flashing pieces write one minus that into the back buffer's
    // alpha (everything else leaves it at 1); then a solid quad over each piece blends the flash
    // colour in by one minus the destination alpha and puts the alpha back to 1. No baked
    // silhouettes, no shader of our own, and two more draw calls in a frame with flashes.
    // (Blend states belong to one graphics device, so each drawer has its own.)
    readonly BlendState _flashMask = new()
    {
        Name = "FlashMask",
        ColorWriteChannels = ColorWriteChannels.Alpha,
        AlphaBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
        ColorBlendFunction = BlendFunction.Add,
        ColorSourceBlend = Blend.Zero,
        ColorDestinationBlend = Blend.One,
    };

    readonly BlendState _flashColorBlend = new()
    {
        Name = "FlashColor",
        ColorBlendFunction = BlendFunction.Add,
        ColorSourceBlend = Blend.InverseDestinationAlpha,
        ColorDestinationBlend = Blend.DestinationAlpha,
        AlphaBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.Zero,
    };

    readonly List<FlashPiece> _flashPieces = new(64);
    bool _capturing;
    bool _maskOnly;
    float _flashStrength;
    Color _flashColor;

    /// <summary>
    /// The pictures drawn until <see cref="EndFlash"/> flash in this colour, at this strength
    /// (0 to 1, the share of the colour over the picture); <see cref="ApplyFlashes"/> lays it on.
    /// </summary>
    /// <param name="maskOnly">Only the shape counts: the pictures themselves are not drawn (a fill in the shape of a picture).</param>
    public void BeginFlash(Skyknight.Platform.Color color, float strength, bool maskOnly = false)
    {
        _flashStrength = Math.Clamp(strength, 0f, 1f);
        _capturing = _flashStrength > 0f;
        _maskOnly = maskOnly;
        _flashColor = Premultiply(color.WithAlpha(1f));
    }

    public void EndFlash()
    {
        _capturing = false;
        _maskOnly = false;
    }

    /// <summary>Whether pictures wait for their flash.</summary>
    public bool FlashesPending => _flashPieces.Count > 0;

    /// <summary>
    /// Lays the flash colour over the pictures drawn since the last call, now, so what is drawn
    /// after stays clear of it (the world calls this after its last flashing sprite).
    /// </summary>
    public void ApplyFlashes()
    {
        if (Probing) Mix(0x7F1A54);
        if (_flashPieces.Count == 0) return;
        bool wasOpen = _open;
        End();
        _batch.Begin(SpriteSortMode.Deferred, _flashMask, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var p in _flashPieces)
        {
            // Each piece is drawn twice: the mask, then the colour.
            CountShaded(p.Position, p.Origin, p.Scale, p.Source, p.Rotation);
            CountShaded(p.Position, p.Origin, p.Scale, p.Source, p.Rotation);
        }
        foreach (var p in _flashPieces)
            _batch.Draw(p.Texture, p.Position, p.Source, new Color(0f, 0f, 0f, p.Strength), p.Rotation, p.Origin, p.Scale, p.Effects, 0f);
        _batch.End();
        var white = Atlas.PictureTexture(AtlasImage.White);
        var solid = Atlas.Picture(AtlasImage.White);
        // The middle of the white block, well inside its edge.
        solid = new Rectangle(solid.X + solid.Width / 4, solid.Y + solid.Height / 4, Math.Max(1, solid.Width / 2), Math.Max(1, solid.Height / 2));
        _batch.Begin(SpriteSortMode.Deferred, _flashColorBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var p in _flashPieces)
        {
            // The same quad as the piece's: its size and turning point, in texels of the white block.
            var k = new Vector2((float)p.Source.Width / solid.Width, (float)p.Source.Height / solid.Height);
            _batch.Draw(white, p.Position, solid, p.Color, p.Rotation, p.Origin / k, p.Scale * k, SpriteEffects.None, 0f);
        }
        _batch.End();
        _flashPieces.Clear();
        if (wasOpen) Begin();
    }
}
