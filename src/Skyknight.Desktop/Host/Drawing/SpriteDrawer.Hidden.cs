using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// The opaque quads wait until the batch ends, so that what later opaque quads hide is never
/// drawn: rows of the frame that later opaque quads cover from edge to edge (the hills and the
/// ground over the sky) are cut out of the quads before them, at whole texel rows, so what is left
/// is drawn with exactly the texels it had. When the opaque quads cover the whole frame, the clear
/// is dropped as well. Each pixel is then shaded about once where the scenery is opaque.
/// </summary>
internal sealed partial class SpriteDrawer
{
    /// <summary>Opaque quads a batch keeps back; beyond this they go straight to the batch, uncut.</summary>
    const int MaxHeldQuads = 512;
    /// <summary>Quads smaller than this share of the frame are not worth cutting.</summary>
    const float CutFromShare = 1f / 16f;

    struct HeldQuad
    {
        public Texture2D Texture;
        public Rectangle Source;
        public Vector2 Position, Origin, Scale;
        public float Rotation;
        public SpriteEffects Effects;
        public Color Color;
        // Pixel rows and columns the quad covers (pixel centres inside it); empty when turned.
        public int Row0, Row1, Col0, Col1;
        // Every row of its picture is one colour: it may be cut anywhere across.
        public bool Uniform;
    }

    /// <summary>Pixels a quad drawn since Begin hides whatever it is drawn over (from <see cref="SpriteAtlas.SolidOf"/>).</summary>
    struct Hider
    {
        public int Row0, Row1, Col0, Col1;
        // The blended quad it belongs to: it hides the blended quads before that one.
        public int Seq;
    }

    const int MaxHiders = 1024;
    readonly Hider[] _hiders = new Hider[MaxHiders];
    int _hiderCount;
    readonly Span1[] _spansA = new Span1[MaxHiders + MaxHeldQuads + 1];
    readonly Span1[] _spansB = new Span1[MaxHiders + MaxHeldQuads + 1];
    readonly Span1[] _hidden = new Span1[MaxHiders + MaxHeldQuads];
    // What may hide the quad being cut: (hider, -1) or (-1, held quad).
    readonly Span1[] _near = new Span1[MaxHiders + MaxHeldQuads];
    int _nearCount;
    // The picture being drawn: its solid parts (page rectangles) and whether its rows are uniform.
    int[]? _solid;
    bool _uniform;

    /// <summary>The picture the next pieces come from, for what they hide and how they may be cut.</summary>
    void Source(int index)
    {
        _solid = Atlas.SolidOf(index);
        _uniform = Atlas.UniformRows(index);
    }

    void EndSource()
    {
        _solid = null;
        _uniform = false;
    }

    /// <summary>
    /// A blended quad with solid parts hides the held quads under them: whatever is drawn there
    /// before it (even nothing) ends up under its opaque texels.
    /// </summary>
    void NoteHider(Rectangle part, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color)
    {
        var solid = _solid;
        if (solid == null || (_heldCount == 0 && _pendingCount == 0) || color.A != 255 || rotation != 0f || !(scale.X > 0f) || !(scale.Y > 0f)) return;
        for (int i = 0; i + 3 < solid.Length && _hiderCount < MaxHiders; i += 4)
        {
            int x0 = Math.Max(solid[i], part.X), y0 = Math.Max(solid[i + 1], part.Y);
            int x1 = Math.Min(solid[i] + solid[i + 2], part.Right), y1 = Math.Min(solid[i + 1] + solid[i + 3], part.Bottom);
            if (x1 <= x0 || y1 <= y0) continue;
            // Texels of the part to the quad's place in it (a flip mirrors them inside the quad).
            float u0 = x0 - part.X, u1 = x1 - part.X, v0 = y0 - part.Y, v1 = y1 - part.Y;
            if ((effects & SpriteEffects.FlipHorizontally) != 0) (u0, u1) = (part.Width - u1, part.Width - u0);
            if ((effects & SpriteEffects.FlipVertically) != 0) (v0, v1) = (part.Height - v1, part.Height - v0);
            float l = position.X + (u0 - origin.X) * scale.X, r = position.X + (u1 - origin.X) * scale.X;
            float t = position.Y + (v0 - origin.Y) * scale.Y, b = position.Y + (v1 - origin.Y) * scale.Y;
            var h = new Hider { Seq = _blendSeq, Col0 = (int)MathF.Ceiling(l - 0.5f), Col1 = (int)MathF.Ceiling(r - 0.5f), Row0 = (int)MathF.Ceiling(t - 0.5f), Row1 = (int)MathF.Ceiling(b - 0.5f) };
            if (h.Col1 > h.Col0 && h.Row1 > h.Row0) _hiders[_hiderCount++] = h;
        }
    }

    readonly record struct Span1(int Start, int End);

    static readonly Comparison<Span1> ByStart = (a, b) => a.Start.CompareTo(b.Start);

    readonly HeldQuad[] _held = new HeldQuad[MaxHeldQuads];
    int _heldCount;
    bool _heldFull;
    readonly int[] _edges = new int[2 * MaxHeldQuads + 2];
    readonly Span1[] _cols = new Span1[MaxHeldQuads];
    readonly Span1[] _bands = new Span1[2 * MaxHeldQuads + 2];
    Color _clearColor;
    bool _clearPending;

    /// <summary>
    /// The frame starts from this colour: cleared to it when the opaque batch is first drawn,
    /// unless opaque quads cover the whole frame by then.
    /// </summary>
    public void ClearTo(Color color)
    {
        _clearColor = color;
        _clearPending = true;
    }

    void Hold(Texture2D texture, Rectangle src, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color)
    {
        if (_heldFull)
        {
            CountShaded(position, origin, scale, src, rotation);
            _opaqueBatch.Draw(texture, position, src, color, rotation, origin, scale, effects, 0f);
            return;
        }
        ref var q = ref _held[_heldCount++];
        q = new HeldQuad { Texture = texture, Source = src, Position = position, Origin = origin, Scale = scale, Rotation = rotation, Effects = effects, Color = color, Uniform = _uniform };
        if (rotation == 0f && scale.X > 0f && scale.Y > 0f)
        {
            float l = position.X - origin.X * scale.X, t = position.Y - origin.Y * scale.Y;
            float r = l + src.Width * scale.X, b = t + src.Height * scale.Y;
            // Pixel j is inside when its centre j + 0.5 is.
            q.Col0 = (int)MathF.Ceiling(l - 0.5f); q.Col1 = (int)MathF.Ceiling(r - 0.5f);
            q.Row0 = (int)MathF.Ceiling(t - 0.5f); q.Row1 = (int)MathF.Ceiling(b - 0.5f);
        }
        if (_heldCount == MaxHeldQuads)
        {
            // Too many to sort out: the rest go in as they come, after these.
            FlushHeld(cut: false);
            _heldFull = true;
        }
    }

    /// <summary>Before the opaque batch is drawn: the clear if the frame needs it, then the held quads, cut.</summary>
    void EndHeld()
    {
        var vp = _device.Viewport;
        if (_clearPending)
        {
            _clearPending = false;
            int n = Covered(-1, vp.Width, vp.Height);
            bool whole = n == 1 && _bands[0].Start <= 0 && _bands[0].End >= vp.Height;
            if (!whole) _device.Clear(_clearColor);
        }
        FlushHeld(cut: true);
        _heldFull = false;
    }

    void FlushHeld(bool cut)
    {
        var vp = _device.Viewport;
        float big = vp.Width * vp.Height * CutFromShare;
        for (int i = 0; i < _heldCount; i++)
        {
            ref var q = ref _held[i];
            bool candidate = cut && q.Row1 > q.Row0 && (float)(q.Row1 - q.Row0) * (q.Col1 - q.Col0) >= big && (q.Effects & SpriteEffects.FlipVertically) == 0;
            int bands = candidate ? Covered(i, vp.Width, vp.Height) : 0;
            int v = 0; // the next texel row (of the source) still to draw
            for (int k = 0; k < bands && v < q.Source.Height; k++)
            {
                // Texel rows lying wholly within the hidden rows go.
                float top = q.Position.Y - q.Origin.Y * q.Scale.Y;
                int v0 = Math.Max(v, (int)MathF.Ceiling((_bands[k].Start - top) / q.Scale.Y - 1e-4f));
                int v1 = Math.Min(q.Source.Height, (int)MathF.Floor((_bands[k].End - top) / q.Scale.Y + 1e-4f));
                if (v1 <= v0) continue;
                DrawHeldRows(q, v, v0, cut ? i : -1);
                v = v1;
            }
            DrawHeldRows(q, v, q.Source.Height, cut ? i : -1);
            q.Texture = null!;
        }
        _heldCount = 0;
    }

    /// <summary>
    /// Texel rows lo to hi of held quad <paramref name="index"/>, at the place and scale they have
    /// in the whole quad; a quad of uniform rows leaves out, row by row of texels, the pixels that
    /// quads drawn after it hide (index -1: nothing is left out).
    /// </summary>
    void DrawHeldRows(in HeldQuad q, int lo, int hi, int index)
    {
        if (hi <= lo) return;
        if (index >= 0 && (q.Uniform || OneToOneAcross(q)) && q.Row1 > q.Row0 && (q.Effects & SpriteEffects.FlipVertically) == 0)
        {
            DrawUncovered(q, lo, hi, index);
            return;
        }
        var src = new Rectangle(q.Source.X, q.Source.Y + lo, q.Source.Width, hi - lo);
        var origin = new Vector2(q.Origin.X, q.Origin.Y - lo);
        CountShaded(q.Position, origin, q.Scale, src, q.Rotation);
        _opaqueBatch.Draw(q.Texture, q.Position, src, q.Color, q.Rotation, origin, q.Scale, q.Effects, 0f);
    }

    /// <summary>
    /// A quad whose texel columns fall on whole pixel columns one to one (the scenery strips):
    /// it may be cut at any pixel column without a change, as a quad of uniform rows may.
    /// </summary>
    static bool OneToOneAcross(in HeldQuad q)
    {
        if (q.Scale.X != 1f || q.Rotation != 0f || (q.Effects & SpriteEffects.FlipHorizontally) != 0) return false;
        float left = q.Position.X - q.Origin.X;
        return left == MathF.Floor(left);
    }

    void DrawUncovered(in HeldQuad q, int lo, int hi, int index)
    {
        var vp = _device.Viewport;
        int c0 = Math.Max(q.Col0, 0), c1 = Math.Min(q.Col1, vp.Width);
        if (c1 <= c0) return;
        float top = q.Position.Y - q.Origin.Y * q.Scale.Y;
        // Only what overlaps the quad can hide any of it: looked for once, not row by row.
        _nearCount = 0;
        for (int k = 0; k < _hiderCount; k++)
        {
            ref var h = ref _hiders[k];
            if (h.Row1 > q.Row0 && h.Row0 < q.Row1 && h.Col1 > c0 && h.Col0 < c1) _near[_nearCount++] = new Span1(k, -1);
        }
        for (int j = index + 1; j < _heldCount; j++)
        {
            ref var o = ref _held[j];
            if (o.Row1 > o.Row0 && o.Row1 > q.Row0 && o.Row0 < q.Row1 && o.Col1 > c0 && o.Col0 < c1) _near[_nearCount++] = new Span1(-1, j);
        }
        int na = -1, start = lo;
        for (int t = lo; t < hi; t++)
        {
            // Only the rows inside the frame matter: a hider need not reach past its edge.
            int r0 = Math.Max(0, (int)MathF.Ceiling(top + t * q.Scale.Y - 0.5f)), r1 = Math.Min(vp.Height, (int)MathF.Ceiling(top + (t + 1) * q.Scale.Y - 0.5f));
            if (r1 <= r0 && na >= 0) continue; // no pixel of its own: it goes with its neighbours
            int nb = Uncovered(r0, r1, c0, c1);
            if (na >= 0 && _spansA.AsSpan(0, na).SequenceEqual(_spansB.AsSpan(0, nb))) continue;
            if (na >= 0) DrawSpans(q, start, t, na);
            _spansB.AsSpan(0, nb).CopyTo(_spansA);
            na = nb;
            start = t;
        }
        if (na >= 0) DrawSpans(q, start, hi, na);
    }

    /// <summary>Texel rows lo to hi of a uniform held quad across the pixel columns of <see cref="_spansA"/> only.</summary>
    void DrawSpans(in HeldQuad q, int lo, int hi, int count)
    {
        var rows = new Rectangle(q.Source.X, q.Source.Y + lo, q.Source.Width, hi - lo);
        int left = (int)(q.Position.X - q.Origin.X);
        for (int k = 0; k < count; k++)
        {
            var span = _spansA[k];
            var position = new Vector2(span.Start, q.Position.Y);
            var origin = new Vector2(0f, q.Origin.Y - lo);
            Rectangle src;
            Vector2 scale;
            if (q.Uniform)
            {
                // Any column of the picture is every column: the rows keep their place and scale down, the width is the span's.
                src = rows;
                scale = new Vector2((float)(span.End - span.Start) / src.Width, q.Scale.Y);
            }
            else
            {
                // One texel to a pixel across: the span's own texels.
                src = new Rectangle(rows.X + span.Start - left, rows.Y, span.End - span.Start, rows.Height);
                scale = new Vector2(1f, q.Scale.Y);
            }
            CountShaded(position, origin, scale, src, 0f);
            _opaqueBatch.Draw(q.Texture, position, src, q.Color, 0f, origin, scale, q.Effects, 0f);
        }
    }

    /// <summary>
    /// The pixel columns from c0 to c1 of rows r0 to r1 that nothing in <see cref="_near"/> (hiders
    /// and held quads drawn later) covers, as ordered spans in <see cref="_spansB"/>; their count.
    /// </summary>
    int Uncovered(int r0, int r1, int c0, int c1)
    {
        int n = 0;
        for (int k = 0; k < _nearCount; k++)
        {
            var near = _near[k];
            int row0, row1, col0, col1;
            if (near.Start >= 0)
            {
                ref var h = ref _hiders[near.Start];
                (row0, row1, col0, col1) = (h.Row0, h.Row1, h.Col0, h.Col1);
            }
            else
            {
                ref var o = ref _held[near.End];
                (row0, row1, col0, col1) = (o.Row0, o.Row1, o.Col0, o.Col1);
            }
            if (row0 <= r0 && row1 >= r1) _hidden[n++] = new Span1(col0, col1);
        }
        var hidden = _hidden.AsSpan(0, n);
        hidden.Sort(ByStart);
        int count = 0, x = c0;
        foreach (var h in hidden)
        {
            if (h.Start > x) _spansB[count++] = new Span1(x, Math.Min(h.Start, c1));
            x = Math.Max(x, h.End);
            if (x >= c1) break;
        }
        if (x < c1) _spansB[count++] = new Span1(x, c1);
        return count;
    }

    /// <summary>
    /// The rows of the frame that the held quads after <paramref name="after"/> cover from edge to
    /// edge, as ordered, separate bands in <see cref="_bands"/>; their count.
    /// </summary>
    int Covered(int after, int width, int height)
    {
        int ne = 0;
        for (int j = after + 1; j < _heldCount; j++)
        {
            ref var q = ref _held[j];
            if (q.Row1 <= q.Row0) continue;
            _edges[ne++] = Math.Clamp(q.Row0, 0, height);
            _edges[ne++] = Math.Clamp(q.Row1, 0, height);
        }
        if (ne == 0) return 0;
        var edges = _edges.AsSpan(0, ne);
        edges.Sort();
        int nb = 0;
        for (int e = 0; e + 1 < ne; e++)
        {
            int r0 = edges[e], r1 = edges[e + 1];
            if (r1 <= r0) continue;
            // The columns of every quad covering all of rows r0..r1.
            int nc = 0;
            for (int j = after + 1; j < _heldCount; j++)
            {
                ref var q = ref _held[j];
                if (q.Row0 <= r0 && q.Row1 >= r1 && q.Col1 > q.Col0) _cols[nc++] = new Span1(q.Col0, q.Col1);
            }
            if (nc == 0) continue;
            var cols = _cols.AsSpan(0, nc);
            cols.Sort(ByStart);
            int reach = 0;
            foreach (var c in cols)
            {
                if (c.Start > reach) break;
                reach = Math.Max(reach, c.End);
            }
            if (reach < width) continue;
            if (nb > 0 && _bands[nb - 1].End == r0) _bands[nb - 1] = new Span1(_bands[nb - 1].Start, r1);
            else _bands[nb++] = new Span1(r0, r1);
        }
        return nb;
    }
}
