using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Blended quads wait too, in their order, until the batch ends or something is drawn into the
/// batch directly (text): then each is drawn without the whole texel rows and columns that a
/// solid part of a quad drawn after it hides (the haze behind the buttons and the logo). What is
/// left is drawn with exactly the texels it had; what is left out ends up under opaque texels.
/// </summary>
internal sealed partial class SpriteDrawer
{
    /// <summary>Blended quads kept back at most (a busy frame has a few hundred); beyond, they go in early, cut by what hides them so far.</summary>
    const int MaxPending = 1024;
    /// <summary>Quads smaller than this many pixels are drawn whole: cutting them saves little.</summary>
    const float CutPendingFrom = 4096f;
    /// <summary>A quad is cut into at most this many parts.</summary>
    const int MaxParts = 32;

    struct PendingQuad
    {
        public Texture2D Texture;
        public Rectangle Source;
        public Vector2 Position, Origin, Scale;
        public float Rotation;
        public SpriteEffects Effects;
        public Color Color;
        public int Seq;
    }

    readonly PendingQuad[] _pending = new PendingQuad[MaxPending];
    int _pendingCount;
    /// <summary>Blended quads since Begin, counting: a hider hides the ones before its own.</summary>
    int _blendSeq;
    readonly Rectangle[] _parts = new Rectangle[MaxParts];

    /// <summary>A blended quad: kept back while quads after it may still hide some of it, else drawn now.</summary>
    void Defer(Texture2D texture, Rectangle src, Vector2 position, Vector2 origin, Vector2 scale, float rotation, SpriteEffects effects, Color color)
    {
        int seq = _blendSeq++;
        if (_heldCount == 0 && _pendingCount == 0 && !_laneOpen)
        {
            CountShaded(position, origin, scale, src, rotation);
            _batch.Draw(texture, position, src, color, rotation, origin, scale, effects, 0f);
            return;
        }
        if (_pendingCount == MaxPending) FlushPending();
        _pending[_pendingCount++] = new PendingQuad { Texture = texture, Source = src, Position = position, Origin = origin, Scale = scale, Rotation = rotation, Effects = effects, Color = color, Seq = seq };
    }

    /// <summary>The waiting blended quads into the batch, in order, each without what later solid parts hide.</summary>
    void FlushPending()
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var q = ref _pending[i];
            float area = q.Source.Width * q.Scale.X * q.Source.Height * q.Scale.Y;
            if (q.Rotation != 0f || q.Effects != SpriteEffects.None || !(q.Scale.X > 0f) || !(q.Scale.Y > 0f) || !(area >= CutPendingFrom) || !HiderAfter(q.Seq))
                DrawPendingPart(q, new Rectangle(0, 0, q.Source.Width, q.Source.Height));
            else Cut(q);
            q.Texture = null!;
        }
        _pendingCount = 0;
    }

    bool HiderAfter(int seq)
    {
        for (int k = 0; k < _hiderCount; k++)
            if (_hiders[k].Seq > seq) return true;
        return false;
    }

    /// <summary>The quad in parts (texel rectangles of its source) around every later hider's whole texels.</summary>
    void Cut(in PendingQuad q)
    {
        int n = 1;
        _parts[0] = new Rectangle(0, 0, q.Source.Width, q.Source.Height);
        for (int k = 0; k < _hiderCount; k++)
        {
            ref var h = ref _hiders[k];
            if (h.Seq <= q.Seq) continue;
            // Texels whose pixels lie wholly inside the hider.
            int u0 = (int)MathF.Ceiling((h.Col0 - q.Position.X) / q.Scale.X + q.Origin.X - 1e-4f);
            int u1 = (int)MathF.Floor((h.Col1 - q.Position.X) / q.Scale.X + q.Origin.X + 1e-4f);
            int v0 = (int)MathF.Ceiling((h.Row0 - q.Position.Y) / q.Scale.Y + q.Origin.Y - 1e-4f);
            int v1 = (int)MathF.Floor((h.Row1 - q.Position.Y) / q.Scale.Y + q.Origin.Y + 1e-4f);
            if (u1 <= u0 || v1 <= v0) continue;
            for (int p = n - 1; p >= 0; p--)
            {
                var r = _parts[p];
                int x0 = Math.Max(r.X, u0), x1 = Math.Min(r.Right, u1), y0 = Math.Max(r.Y, v0), y1 = Math.Min(r.Bottom, v1);
                if (x1 <= x0 || y1 <= y0) continue;
                if (n + 3 > MaxParts) break;
                // The part less the hidden rectangle: above, below, left and right of it.
                _parts[p] = _parts[--n];
                if (y0 > r.Y) _parts[n++] = new Rectangle(r.X, r.Y, r.Width, y0 - r.Y);
                if (r.Bottom > y1) _parts[n++] = new Rectangle(r.X, y1, r.Width, r.Bottom - y1);
                if (x0 > r.X) _parts[n++] = new Rectangle(r.X, y0, x0 - r.X, y1 - y0);
                if (r.Right > x1) _parts[n++] = new Rectangle(x1, y0, r.Right - x1, y1 - y0);
            }
        }
        for (int p = 0; p < n; p++) DrawPendingPart(q, _parts[p]);
    }

    /// <summary>Texels <paramref name="part"/> (of the quad's source) where they are in the whole quad.</summary>
    void DrawPendingPart(in PendingQuad q, Rectangle part)
    {
        var src = new Rectangle(q.Source.X + part.X, q.Source.Y + part.Y, part.Width, part.Height);
        var origin = new Vector2(q.Origin.X - part.X, q.Origin.Y - part.Y);
        CountShaded(q.Position, origin, q.Scale, src, q.Rotation);
        _batch.Draw(q.Texture, q.Position, src, q.Color, q.Rotation, origin, q.Scale, q.Effects, 0f);
    }
}
