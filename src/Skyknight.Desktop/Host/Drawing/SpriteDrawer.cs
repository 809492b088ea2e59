using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Draws atlas pictures through one SpriteBatch in deferred mode, so consecutive pictures of the
/// same page become one draw call. Everything is given in screen pixels.
/// </summary>
internal sealed class SpriteDrawer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly TileSpan[] _spansX = new TileSpan[Tiling.MaxRepeats + 2];
    readonly TileSpan[] _spansY = new TileSpan[Tiling.MaxRepeats + 2];
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 16];
    BasicEffect? _fanEffect;
    bool _open;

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

    public SpriteDrawer(GraphicsDevice device, SpriteAtlas atlas)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        Atlas = atlas;
    }

    public SpriteAtlas Atlas { get; }
    public SpriteBatch Batch => _batch;

    public void Begin()
    {
        if (_open || Probing) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    /// <summary>A straight-alpha colour as the premultiplied colour the blend state expects.</summary>
    public static Color Premultiply(Skyknight.Platform.Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    Texture2D TextureOf(int index) => Atlas.PictureTexture(index);
    Rectangle RegionOf(int index) => Atlas.Picture(index);

    /// <summary>
    /// Draws texels <paramref name="src"/> into the part of the frame from (x0,y0) to (x1,y1),
    /// in frame pixels from its top-left before any flip. With <paramref name="snap"/>, an
    /// unturned piece has its edges rounded to whole pixels, so pieces that share an edge meet
    /// exactly: no hairline of background between the tiles of a strip or the slices of a panel.
    /// </summary>
    public void DrawPiece(Texture2D texture, Rectangle src, float x0, float y0, float x1, float y1, in PictureFrame f, Color color, bool snap = false)
    {
        if (src.Width <= 0 || src.Height <= 0) return;
        var effects = SpriteEffects.None;
        if (f.FlipX)
        {
            (x0, x1) = (2f * f.PivotX - x1, 2f * f.PivotX - x0);
            effects |= SpriteEffects.FlipHorizontally;
        }
        if (f.FlipY)
        {
            (y0, y1) = (2f * f.PivotY - y1, 2f * f.PivotY - y0);
            effects |= SpriteEffects.FlipVertically;
        }
        float w = x1 - x0, h = y1 - y0;
        if (!(w > 0f) || !(h > 0f)) return;
        if (snap && f.Rotation == 0f)
        {
            float left = MathF.Round(f.Position.X - f.PivotX + x0), right = MathF.Round(f.Position.X - f.PivotX + x1);
            float top = MathF.Round(f.Position.Y - f.PivotY + y0), bottom = MathF.Round(f.Position.Y - f.PivotY + y1);
            // A piece thinner than half a pixel vanishes; its neighbours' rounded edges close over it.
            if (right <= left || bottom <= top) return;
            Emit(texture, src, new Vector2(left, top), Vector2.Zero, new Vector2((right - left) / src.Width, (bottom - top) / src.Height), 0f, effects, color);
            return;
        }
        var scale = new Vector2(w / src.Width, h / src.Height);
        // The batch turns the quad about its origin, given in texels of the source rectangle:
        // put the origin on the frame's pivot, so every piece of one frame turns together.
        var origin = new Vector2((f.PivotX - x0) / scale.X, (f.PivotY - y0) / scale.Y);
        Emit(texture, src, f.Position, origin, scale, f.Rotation, effects, color);
    }

    /// <summary>One quad: into the batch, kept for the flash passes, or only counted in the frame's signature.</summary>
    void Emit(Texture2D texture, Rectangle src, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color)
    {
        if (Probing)
        {
            Mix(texture.GetHashCode());
            Mix(src.X); Mix(src.Y); Mix(src.Width); Mix(src.Height);
            Mix(position.X); Mix(position.Y); Mix(origin.X); Mix(origin.Y);
            Mix(scale.X); Mix(scale.Y); Mix(rotation); Mix((int)effects);
            Mix((int)color.PackedValue);
            if (_capturing) { Mix(_flashStrength); Mix((int)_flashColor.PackedValue); Mix(_maskOnly ? 1 : 0); }
            return;
        }
        if (!_maskOnly) _batch.Draw(texture, position, src, color, rotation, origin, scale, effects, 0f);
        if (_capturing)
        {
            _flashPieces.Add(new FlashPiece
            {
                Texture = texture,
                Source = src,
                Position = position,
                Origin = origin,
                Scale = scale,
                Rotation = rotation,
                Effects = effects,
                Strength = _flashStrength,
                Color = _flashColor,
            });
        }
    }

    // ----- the frame's signature -----

    const ulong SignatureSeed = 14695981039346656037UL;
    ulong _signature;

    /// <summary>
    /// While true nothing is drawn: every quad (and every label, through <see cref="Mix(int)"/>)
    /// only goes into a signature of the frame, so the host can tell a frame that would look
    /// exactly like the last one without drawing it.
    /// </summary>
    public bool Probing { get; private set; }

    public void BeginProbe()
    {
        Probing = true;
        _signature = SignatureSeed;
    }

    /// <summary>Ends the probe; the signature of everything the frame would have drawn.</summary>
    public ulong EndProbe()
    {
        Probing = false;
        _capturing = false;
        _maskOnly = false;
        return _signature;
    }

    public void Mix(int value)
    {
        // 64-bit FNV-1a over the value's four bytes.
        ulong h = _signature;
        for (int i = 0; i < 4; i++, value >>= 8) h = (h ^ (byte)value) * 1099511628211UL;
        _signature = h;
    }

    public void Mix(float value) => Mix(BitConverter.SingleToInt32Bits(value));

    public void Mix(string value)
    {
        Mix(value.Length);
        foreach (char c in value) Mix(c);
    }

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

    /// <summary>The whole picture stretched over the frame.</summary>
    public void DrawPicture(int index, in PictureFrame f, Color color) =>
        DrawPiece(TextureOf(index), RegionOf(index), 0f, 0f, f.Width, f.Height, f, color);

    /// <summary>The picture repeated inside the frame and scrolled by an offset (fractions of the picture).</summary>
    public void DrawTiled(int index, in PictureFrame f, Color color, Vector2 repeats, Vector2 offset)
    {
        var tex = TextureOf(index);
        var r = RegionOf(index);
        int nx = Tiling.Split(r.Width, f.Width, repeats.X, offset.X, _spansX);
        int ny = Tiling.Split(r.Height, f.Height, repeats.Y, offset.Y, _spansY);
        for (int j = 0; j < ny; j++)
        {
            // Picture rows run top to bottom while the offset runs upwards: mirror the spans.
            ref var sy = ref _spansY[j];
            int srcY = r.Y + r.Height - sy.SourceStart - sy.SourceLength;
            float y0 = f.Height - sy.FrameEnd, y1 = f.Height - sy.FrameStart;
            for (int i = 0; i < nx; i++)
            {
                ref var sx = ref _spansX[i];
                DrawPiece(tex, new Rectangle(r.X + sx.SourceStart, srcY, sx.SourceLength, sy.SourceLength), sx.FrameStart, y0, sx.FrameEnd, y1, f, color, snap: true);
            }
        }
    }

    /// <summary>
    /// The picture's bottom row drawn on for <paramref name="pixels"/> below the frame, split along
    /// x as the picture is (<paramref name="repeats"/> and <paramref name="offset"/> as for a tiled picture).
    /// </summary>
    public void DrawBelow(int index, in PictureFrame f, Color color, Vector2 repeats, Vector2 offset, float pixels)
    {
        if (!(pixels > 0f)) return;
        var tex = TextureOf(index);
        var r = RegionOf(index);
        int nx = Tiling.Split(r.Width, f.Width, repeats.X, offset.X, _spansX);
        int row = r.Y + r.Height - 1;
        for (int i = 0; i < nx; i++)
        {
            ref var sx = ref _spansX[i];
            DrawPiece(tex, new Rectangle(r.X + sx.SourceStart, row, sx.SourceLength, 1), sx.FrameStart, f.Height, sx.FrameEnd, f.Height + pixels, f, color, snap: true);
        }
    }

    /// <summary>
    /// A nine-slice: corners of <paramref name="corner"/> pixels taken from the picture's outer quarter,
    /// edges and middle stretched. Pieces are cut at <paramref name="clipRight"/> and above
    /// <paramref name="clipTop"/> (frame pixels) for partial fills.
    /// </summary>
    public void DrawSliced(int index, in PictureFrame f, Color color, float corner, float clipRight, float clipTop)
    {
        var tex = TextureOf(index);
        var r = RegionOf(index);
        int cw = Math.Max(1, (int)MathF.Round(r.Width * 0.25f));
        int ch = Math.Max(1, (int)MathF.Round(r.Height * 0.25f));
        float dx = MathF.Min(corner, f.Width * 0.5f), dy = MathF.Min(corner, f.Height * 0.5f);
        Span<int> sx = [r.X, r.X + cw, r.X + r.Width - cw, r.X + r.Width];
        Span<int> sy = [r.Y, r.Y + ch, r.Y + r.Height - ch, r.Y + r.Height];
        Span<float> fx = [0f, dx, f.Width - dx, f.Width];
        Span<float> fy = [0f, dy, f.Height - dy, f.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                DrawClipped(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), fx[i], fy[j], fx[i + 1], fy[j + 1], f, color, clipRight, clipTop, snap: true);
    }

    /// <summary>The whole picture over the frame, cut at the given right edge and top (frame pixels).</summary>
    public void DrawCropped(int index, in PictureFrame f, Color color, float clipRight, float clipTop) =>
        DrawClipped(TextureOf(index), RegionOf(index), 0f, 0f, f.Width, f.Height, f, color, clipRight, clipTop);

    void DrawClipped(Texture2D tex, Rectangle src, float x0, float y0, float x1, float y1, in PictureFrame f, Color color, float clipRight, float clipTop, bool snap = false)
    {
        if (x0 >= clipRight || y1 <= clipTop || x1 <= x0 || y1 <= y0) return;
        if (x1 > clipRight)
        {
            int w = (int)MathF.Round(src.Width * (clipRight - x0) / (x1 - x0));
            if (w <= 0) return;
            src.Width = w;
            x1 = clipRight;
        }
        if (y0 < clipTop)
        {
            int h = (int)MathF.Round(src.Height * (y1 - clipTop) / (y1 - y0));
            if (h <= 0) return;
            src.Y += src.Height - h;
            src.Height = h;
            y0 = clipTop;
        }
        DrawPiece(tex, src, x0, y0, x1, y1, f, color, snap);
    }

    /// <summary>
    /// A radial fill: the part of the picture swept clockwise from twelve o'clock through
    /// <paramref name="amount"/> of a turn. Sprite batches draw only rectangles, so this one is a
    /// triangle fan of its own (it ends the batch and starts it again).
    /// </summary>
    public void DrawRadial(int index, in PictureFrame f, Color color, float amount)
    {
        if (amount <= 0f) return;
        if (Probing)
        {
            Mix(index); Mix(amount); Mix((int)color.PackedValue);
            Mix(f.Position.X); Mix(f.Position.Y); Mix(f.Width); Mix(f.Height); Mix(f.Rotation);
            Mix(f.FlipX ? 1 : 0); Mix(f.FlipY ? 1 : 0);
            return;
        }
        if (amount >= 1f)
        {
            DrawPicture(index, f, color);
            return;
        }
        var tex = TextureOf(index);
        var r = RegionOf(index);
        const int Steps = 16;
        var frame = f;
        var uvScale = new Vector2(1f / tex.Width, 1f / tex.Height);
        int v = 0;
        var center = FanVertex(frame, f.Width * 0.5f, f.Height * 0.5f, r, uvScale, color);
        var prev = FanEdge(frame, 0f, r, uvScale, color);
        for (int s = 1; s <= Steps; s++)
        {
            var next = FanEdge(frame, amount * s / Steps, r, uvScale, color);
            _fan[v++] = center;
            _fan[v++] = prev;
            _fan[v++] = next;
            prev = next;
        }
        bool wasOpen = _open;
        End();
        _fanEffect ??= new BasicEffect(_device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        var vp = _device.Viewport;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _fanEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, Steps);
        }
        if (wasOpen) Begin();
    }

    /// <summary>A point on the frame's border at a fraction of a clockwise turn from the top.</summary>
    static VertexPositionColorTexture FanEdge(in PictureFrame f, float turn, Rectangle r, Vector2 uvScale, Color color)
    {
        float cx = f.Width * 0.5f, cy = f.Height * 0.5f;
        float a = turn * MathF.Tau;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a);
        float tx = MathF.Abs(dx) > 1e-6f ? cx / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? cy / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return FanVertex(f, cx + dx * t, cy + dy * t, r, uvScale, color);
    }

    /// <summary>Frame pixels to a screen vertex with the matching atlas texel.</summary>
    static VertexPositionColorTexture FanVertex(in PictureFrame f, float x, float y, Rectangle r, Vector2 uvScale, Color color)
    {
        float u = x / f.Width, w = y / f.Height;
        if (f.FlipX) x = 2f * f.PivotX - x;
        if (f.FlipY) y = 2f * f.PivotY - y;
        float lx = x - f.PivotX, ly = y - f.PivotY;
        float cos = MathF.Cos(f.Rotation), sin = MathF.Sin(f.Rotation);
        var p = new Vector3(f.Position.X + lx * cos - ly * sin, f.Position.Y + lx * sin + ly * cos, 0f);
        var uv = new Vector2((r.X + u * r.Width) * uvScale.X, (r.Y + w * r.Height) * uvScale.Y);
        return new VertexPositionColorTexture(p, color, uv);
    }

    public void Dispose()
    {
        _flashMask.Dispose();
        _flashColorBlend.Dispose();
        _fanEffect?.Dispose();
        _batch.Dispose();
    }
}
