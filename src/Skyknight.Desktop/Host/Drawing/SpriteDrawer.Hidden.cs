using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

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
        q = new HeldQuad { Texture = texture, Source = src, Position = position, Origin = origin, Scale = scale, Rotation = rotation, Effects = effects, Color = color };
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
                DrawHeldRows(q, v, v0);
                v = v1;
            }
            DrawHeldRows(q, v, q.Source.Height);
            q.Texture = null!;
        }
        _heldCount = 0;
    }

    /// <summary>Texel rows lo to hi of a held quad, at the place and scale they have in the whole quad.</summary>
    void DrawHeldRows(in HeldQuad q, int lo, int hi)
    {
        if (hi <= lo) return;
        var src = new Rectangle(q.Source.X, q.Source.Y + lo, q.Source.Width, hi - lo);
        var origin = new Vector2(q.Origin.X, q.Origin.Y - lo);
        CountShaded(q.Position, origin, q.Scale, src, q.Rotation);
        _opaqueBatch.Draw(q.Texture, q.Position, src, q.Color, q.Rotation, origin, q.Scale, q.Effects, 0f);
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
