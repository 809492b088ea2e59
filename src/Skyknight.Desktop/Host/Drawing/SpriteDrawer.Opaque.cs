using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Opaque texels (the sky, the solid lower parts of the hills and the ground) are drawn without
/// blending where nothing blended lies under them: a software rasteriser then copies them instead
/// of reading and mixing the pixels below, several times cheaper; on a GPU it makes no difference.
/// They wait in a batch of their own that is drawn before the blended one, so an opaque quad may
/// go there only while no blended quad drawn since <see cref="Begin"/> overlaps it: what it covers
/// was then only other opaque quads, drawn in their own order. The picture is the same either way.
/// </summary>
internal sealed partial class SpriteDrawer
{
    /// <summary>Blended quads (their bounds) since Begin; more than this closes the lane for the batch.</summary>
    const int MaxBlendedBounds = 2048;

    readonly RectangleF[] _blended = new RectangleF[MaxBlendedBounds];
    int _blendedCount;
    bool _laneOpen;
    bool _laneFresh;

    readonly record struct RectangleF(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(in RectangleF o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }

    /// <summary>The blended batch, for drawing into directly (text): what comes next is in front of it.</summary>
    public SpriteBatch Batch
    {
        get
        {
            // Its quads are not seen here: nothing may go under them any more, and what waits goes in first.
            CloseLane();
            FlushPending();
            return _batch;
        }
    }

    /// <summary>
    /// Whether the pictures drawn now may go without blending where they are opaque (they are not
    /// faded or flashing); the atlas tells which of their rows are opaque.
    /// </summary>
    public bool AllowOpaque { get; set; }

    /// <summary>
    /// A new frame: its first batch may take opaque quads. Only the first: each batch of them
    /// costs a draw call, and later ones would find little that nothing blended covers.
    /// </summary>
    public void BeginFrame()
    {
        _laneFresh = true;
        _shaded = 0;
    }

    void OpenLane()
    {
        _laneOpen = _laneFresh;
        _laneFresh = false;
        _blendedCount = 0;
    }

    void CloseLane()
    {
        _laneOpen = false;
        _blendedCount = 0;
    }

    static RectangleF Bounds(Vector2 position, Vector2 origin, Vector2 scale, Rectangle src, float rotation)
    {
        float x0 = -origin.X * scale.X, y0 = -origin.Y * scale.Y;
        float x1 = x0 + src.Width * scale.X, y1 = y0 + src.Height * scale.Y;
        if (rotation == 0f) return new RectangleF(position.X + MathF.Min(x0, x1), position.Y + MathF.Min(y0, y1), position.X + MathF.Max(x0, x1), position.Y + MathF.Max(y0, y1));
        // Turned: a square about the turning point that holds every corner.
        float r = MathF.Sqrt(MathF.Max(x0 * x0, x1 * x1) + MathF.Max(y0 * y0, y1 * y1));
        return new RectangleF(position.X - r, position.Y - r, position.X + r, position.Y + r);
    }

    /// <summary>Whether an opaque quad can go in the opaque batch: nothing blended since Begin is under it.</summary>
    bool LaneTakes(Vector2 position, Vector2 origin, Vector2 scale, Rectangle src, float rotation)
    {
        if (!_laneOpen) return false;
        var b = Bounds(position, origin, scale, src, rotation);
        for (int i = 0; i < _blendedCount; i++)
            if (_blended[i].Overlaps(b)) return false;
        return true;
    }

    /// <summary>A blended quad goes in: opaque quads after it must stay clear of it.</summary>
    void Blended(Vector2 position, Vector2 origin, Vector2 scale, Rectangle src, float rotation)
    {
        if (!_laneOpen) return;
        if (_blendedCount == MaxBlendedBounds)
        {
            CloseLane();
            return;
        }
        _blended[_blendedCount++] = Bounds(position, origin, scale, src, rotation);
    }
}
