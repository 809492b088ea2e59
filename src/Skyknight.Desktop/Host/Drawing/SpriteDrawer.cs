using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Draws atlas pictures through one SpriteBatch in deferred mode, so consecutive pictures of the
/// same page become one draw call. Everything is given in screen pixels.
/// </summary>
internal sealed partial class SpriteDrawer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly SpriteBatch _opaqueBatch;
    readonly TileSpan[] _spansX = new TileSpan[Tiling.MaxRepeats + 2];
    readonly TileSpan[] _spansY = new TileSpan[Tiling.MaxRepeats + 2];
    readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 16];
    BasicEffect? _fanEffect;
    bool _open;


    public SpriteDrawer(GraphicsDevice device, SpriteAtlas atlas)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _opaqueBatch = new SpriteBatch(device);
        Atlas = atlas;
    }

    public SpriteAtlas Atlas { get; }


    public void Begin()
    {
        if (_open || Probing) return;
        _opaqueBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _open = true;
        OpenLane();
    }

    public void End()
    {
        if (!_open) return;
        // The opaque quads are behind everything blended since Begin.
        EndHeld();
        _opaqueBatch.End();
        FlushPending();
        _hiderCount = 0;
        _blendSeq = 0;
        _batch.End();
        _open = false;
        CloseLane();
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
    /// <param name="rows">Rows of the page worth drawing, as [start, end) pairs (see <see cref="SpriteAtlas.RowsOf"/>); null: all.</param>
    /// <param name="opaqueFrom">The first row of the page from which the texels may be drawn without blending (see <see cref="SpriteAtlas.OpaqueFrom"/>).</param>
    /// <param name="pieces">The parts of the picture worth drawing, as page rectangles (see <see cref="SpriteAtlas.PiecesOf"/>); null: all of it.</param>
    public void DrawPiece(Texture2D texture, Rectangle src, float x0, float y0, float x1, float y1, in PictureFrame f, Color color, bool snap = false, int[]? rows = null, int opaqueFrom = int.MaxValue, int[]? pieces = null)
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
        Vector2 position, origin, scale;
        float rotation = 0f;
        if (snap && f.Rotation == 0f)
        {
            float left = MathF.Round(f.Position.X - f.PivotX + x0), right = MathF.Round(f.Position.X - f.PivotX + x1);
            float top = MathF.Round(f.Position.Y - f.PivotY + y0), bottom = MathF.Round(f.Position.Y - f.PivotY + y1);
            // A piece thinner than half a pixel vanishes; its neighbours' rounded edges close over it.
            if (right <= left || bottom <= top) return;
            position = new Vector2(left, top);
            origin = Vector2.Zero;
            scale = new Vector2((right - left) / src.Width, (bottom - top) / src.Height);
            if (pieces == null && rows != null && !f.FlipY)
            {
                // Only the rows that hold something, each at the place and scale it has in the whole piece.
                for (int i = 0; i + 1 < rows.Length; i += 2)
                {
                    int lo = Math.Max(rows[i], src.Y), hi = Math.Min(rows[i + 1], src.Bottom);
                    if (hi > lo) EmitSub(texture, src, new Rectangle(src.X, lo, src.Width, hi - lo), position, origin, scale, 0f, effects, color, opaqueFrom);
                }
                return;
            }
        }
        else
        {
            scale = new Vector2(w / src.Width, h / src.Height);
            // The batch turns the quad about its origin, given in texels of the source rectangle:
            // put the origin on the frame's pivot, so every piece of one frame turns together.
            origin = new Vector2((f.PivotX - x0) / scale.X, (f.PivotY - y0) / scale.Y);
            position = f.Position;
            rotation = f.Rotation;
        }
        if (pieces == null)
        {
            EmitSub(texture, src, src, position, origin, scale, rotation, effects, color, opaqueFrom);
            return;
        }
        // The opaque rows hold nothing clear: one quad for them, few and large for the opaque batch to sort out.
        int split = Math.Clamp(opaqueFrom, src.Y, src.Bottom);
        if (split < src.Bottom) EmitSub(texture, src, new Rectangle(src.X, split, src.Width, src.Bottom - split), position, origin, scale, rotation, effects, color, opaqueFrom);
        for (int i = 0; i + 3 < pieces.Length; i += 4)
        {
            int px0 = Math.Max(pieces[i], src.X), py0 = Math.Max(pieces[i + 1], src.Y);
            int px1 = Math.Min(pieces[i] + pieces[i + 2], src.Right), py1 = Math.Min(pieces[i + 1] + pieces[i + 3], split);
            if (px1 > px0 && py1 > py0) EmitSub(texture, src, new Rectangle(px0, py0, px1 - px0, py1 - py0), position, origin, scale, rotation, effects, color, opaqueFrom);
        }
    }

    /// <summary>
    /// The texels <paramref name="part"/> of a quad that would draw all of <paramref name="src"/>:
    /// in the same place, at the same scale and turn, so they look exactly as they would in the
    /// whole quad; the rows from <paramref name="opaqueFrom"/> on apart, without blending.
    /// </summary>
    void EmitSub(Texture2D texture, Rectangle src, Rectangle part, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color, int opaqueFrom)
    {
        int split = Math.Clamp(opaqueFrom, part.Y, part.Bottom);
        if (split > part.Y) EmitPart(texture, src, new Rectangle(part.X, part.Y, part.Width, split - part.Y), position, origin, scale, rotation, effects, color, false);
        if (part.Bottom > split) EmitPart(texture, src, new Rectangle(part.X, split, part.Width, part.Bottom - split), position, origin, scale, rotation, effects, color, true);
    }

    void EmitPart(Texture2D texture, Rectangle src, Rectangle part, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color, bool opaque)
    {
        // A flip mirrors the texels inside the quad, not the quad: a part lies mirrored in it.
        float dx = (effects & SpriteEffects.FlipHorizontally) != 0 ? src.Right - part.Right : part.X - src.X;
        float dy = (effects & SpriteEffects.FlipVertically) != 0 ? src.Bottom - part.Bottom : part.Y - src.Y;
        Emit(texture, part, position, new Vector2(origin.X - dx, origin.Y - dy), scale, rotation, effects, color, opaque);
    }

    /// <summary>One quad: into the batch, kept for the flash passes, or only counted in the frame's signature.</summary>
    void Emit(Texture2D texture, Rectangle src, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color, bool opaque = false)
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
        if (!_maskOnly)
        {
            if (opaque && !_capturing && color.A == 255 && LaneTakes(position, origin, scale, src, rotation)) Hold(texture, src, position, origin, scale, rotation, effects, color);
            else
            {
                Blended(position, origin, scale, src, rotation);
                // Its solid parts hide what came before it; itself it may lose to what comes after.
                NoteHider(src, position, origin, scale, rotation, effects, color);
                Defer(texture, src, position, origin, scale, rotation, effects, color);
            }
        }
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

    // ----- pixels shaded -----

    long _shaded;

    /// <summary>
    /// Pixels the quads drawn since <see cref="BeginFrame"/> cover, each clipped to the viewport
    /// and counted as often as it is drawn over: what a rasteriser shades (text is counted by the
    /// text renderer).
    /// </summary>
    public long PixelsShaded => _shaded;

    void CountShaded(Vector2 position, Vector2 origin, Vector2 scale, Rectangle src, float rotation)
    {
        var vp = _device.Viewport;
        _shaded += (long)ShadedArea(position, origin, scale, src.Width, src.Height, rotation, vp.Width, vp.Height);
    }

    /// <summary>
    /// The part of a quad inside a viewport of <paramref name="vw"/> x <paramref name="vh"/>, in
    /// pixels; a turned quad counts its own area times the share of its bounds inside.
    /// </summary>
    internal static double ShadedArea(Vector2 position, Vector2 origin, Vector2 scale, float texelsW, float texelsH, float rotation, int vw, int vh)
    {
        float x0 = -origin.X * scale.X, y0 = -origin.Y * scale.Y;
        float x1 = x0 + texelsW * scale.X, y1 = y0 + texelsH * scale.Y;
        double area = Math.Abs((double)(x1 - x0) * (y1 - y0));
        if (!(area > 0)) return 0;
        float l, t, r, b;
        if (rotation == 0f)
        {
            l = position.X + MathF.Min(x0, x1); r = position.X + MathF.Max(x0, x1);
            t = position.Y + MathF.Min(y0, y1); b = position.Y + MathF.Max(y0, y1);
        }
        else
        {
            float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
            l = t = float.MaxValue;
            r = b = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float x = (k & 1) == 0 ? x0 : x1, y = (k & 2) == 0 ? y0 : y1;
                float px = position.X + x * c - y * s, py = position.Y + x * s + y * c;
                l = MathF.Min(l, px); r = MathF.Max(r, px);
                t = MathF.Min(t, py); b = MathF.Max(b, py);
            }
        }
        double bounds = (double)(r - l) * (b - t);
        double inside = Math.Max(0.0, Math.Min(r, vw) - Math.Max(l, 0f)) * Math.Max(0.0, Math.Min(b, vh) - Math.Max(t, 0f));
        if (!(bounds > 0)) return 0;
        return rotation == 0f ? inside : area * (inside / bounds);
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

    /// <summary>The whole picture stretched over the frame.</summary>
    public void DrawPicture(int index, in PictureFrame f, Color color)
    {
        Source(index);
        DrawPiece(TextureOf(index), RegionOf(index), 0f, 0f, f.Width, f.Height, f, color, opaqueFrom: OpaqueFrom(index), pieces: Atlas.PiecesOf(index));
        EndSource();
    }

    int OpaqueFrom(int index) => AllowOpaque ? Atlas.OpaqueFrom(index) : int.MaxValue;

    /// <summary>The picture repeated inside the frame and scrolled by an offset (fractions of the picture).</summary>
    public void DrawTiled(int index, in PictureFrame f, Color color, Vector2 repeats, Vector2 offset)
    {
        Source(index);
        var tex = TextureOf(index);
        var r = RegionOf(index);
        var rows = Atlas.RowsOf(index);
        var pieces = Atlas.PiecesOf(index);
        int opaqueFrom = OpaqueFrom(index);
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
                DrawPiece(tex, new Rectangle(r.X + sx.SourceStart, srcY, sx.SourceLength, sy.SourceLength), sx.FrameStart, y0, sx.FrameEnd, y1, f, color, snap: true, rows, opaqueFrom, pieces);
            }
        }
        EndSource();
    }

    /// <summary>
    /// The picture's bottom row drawn on for <paramref name="pixels"/> below the frame, split along
    /// x as the picture is (<paramref name="repeats"/> and <paramref name="offset"/> as for a tiled picture).
    /// </summary>
    public void DrawBelow(int index, in PictureFrame f, Color color, Vector2 repeats, Vector2 offset, float pixels)
    {
        if (!(pixels > 0f)) return;
        Source(index);
        var tex = TextureOf(index);
        var r = RegionOf(index);
        int nx = Tiling.Split(r.Width, f.Width, repeats.X, offset.X, _spansX);
        int row = r.Y + r.Height - 1;
        // The bottom row alone: opaque when the picture's bottom is (its neighbours in the page are copies of it).
        int opaqueFrom = OpaqueFrom(index) <= row ? row : int.MaxValue;
        for (int i = 0; i < nx; i++)
        {
            ref var sx = ref _spansX[i];
            DrawPiece(tex, new Rectangle(r.X + sx.SourceStart, row, sx.SourceLength, 1), sx.FrameStart, f.Height, sx.FrameEnd, f.Height + pixels, f, color, snap: true, opaqueFrom: opaqueFrom);
        }
        EndSource();
    }

    /// <summary>
    /// A nine-slice: corners of <paramref name="corner"/> pixels taken from the picture's outer quarter,
    /// edges and middle stretched. Pieces are cut at <paramref name="clipRight"/> and above
    /// <paramref name="clipTop"/> (frame pixels) for partial fills.
    /// </summary>
    public void DrawSliced(int index, in PictureFrame f, Color color, float corner, float clipRight, float clipTop)
    {
        Source(index);
        var tex = TextureOf(index);
        var r = RegionOf(index);
        var pieces = Atlas.PiecesOf(index);
        int cw = Math.Max(1, (int)MathF.Round(r.Width * 0.25f));
        int ch = Math.Max(1, (int)MathF.Round(r.Height * 0.25f));
        float dx = MathF.Min(corner, f.Width * 0.5f), dy = MathF.Min(corner, f.Height * 0.5f);
        Span<int> sx = [r.X, r.X + cw, r.X + r.Width - cw, r.X + r.Width];
        Span<int> sy = [r.Y, r.Y + ch, r.Y + r.Height - ch, r.Y + r.Height];
        Span<float> fx = [0f, dx, f.Width - dx, f.Width];
        Span<float> fy = [0f, dy, f.Height - dy, f.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                DrawClipped(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), fx[i], fy[j], fx[i + 1], fy[j + 1], f, color, clipRight, clipTop, snap: true, pieces);
        EndSource();
    }

    /// <summary>The whole picture over the frame, cut at the given right edge and top (frame pixels).</summary>
    public void DrawCropped(int index, in PictureFrame f, Color color, float clipRight, float clipTop)
    {
        Source(index);
        DrawClipped(TextureOf(index), RegionOf(index), 0f, 0f, f.Width, f.Height, f, color, clipRight, clipTop, pieces: Atlas.PiecesOf(index));
        EndSource();
    }

    void DrawClipped(Texture2D tex, Rectangle src, float x0, float y0, float x1, float y1, in PictureFrame f, Color color, float clipRight, float clipTop, bool snap = false, int[]? pieces = null)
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
        DrawPiece(tex, src, x0, y0, x1, y1, f, color, snap, pieces: pieces);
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
        _shaded += (long)(ShadedArea(f.Position, new Vector2(f.PivotX, f.PivotY), Vector2.One, f.Width, f.Height, f.Rotation, vp.Width, vp.Height) * amount);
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
        _opaqueBatch.Dispose();
    }
}
