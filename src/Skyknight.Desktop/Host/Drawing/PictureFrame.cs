using Microsoft.Xna.Framework;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Where a picture goes on screen: a frame of <see cref="Width"/> x <see cref="Height"/> pixels whose
/// pivot (measured from the frame's top-left) sits at <see cref="Position"/>, turned by
/// <see cref="Rotation"/> (radians, clockwise on screen) and mirrored about the pivot when flipped.
/// </summary>
internal struct PictureFrame
{
    public Vector2 Position;
    public float PivotX;
    public float PivotY;
    public float Width;
    public float Height;
    public float Rotation;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Distance from the pivot to the farthest corner, for culling.</summary>
    public readonly float Reach
    {
        get
        {
            float x = MathF.Max(PivotX, Width - PivotX);
            float y = MathF.Max(PivotY, Height - PivotY);
            return MathF.Sqrt(x * x + y * y);
        }
    }
}

/// <summary>One span of a tiled picture along one axis: texels of the picture and where they land in the frame.</summary>
internal struct TileSpan
{
    public int SourceStart;
    public int SourceLength;
    public float FrameStart;
    public float FrameEnd;
}

/// <summary>How a tiled picture splits into pieces so it repeats and scrolls without a wrapping sampler.</summary>
internal static class Tiling
{
    /// <summary>More repeats than this are drawn as this many; nothing in the game tiles that finely.</summary>
    public const int MaxRepeats = 32;

    /// <summary>
    /// Splits one axis. The frame (<paramref name="framePixels"/> long) shows <paramref name="repeats"/>
    /// copies of a picture <paramref name="texels"/> long, starting <paramref name="offset"/> (a fraction
    /// of the picture) into it. Seams fall on the picture's own edges; only the two ends of the frame
    /// may start or stop inside a texel, and those overhang the frame by less than one texel.
    /// Returns the number of spans written.
    /// </summary>
    public static int Split(int texels, float framePixels, float repeats, float offset, Span<TileSpan> spans)
    {
        if (texels <= 0 || !(framePixels > 0f) || spans.Length == 0) return 0;
        if (!float.IsFinite(repeats) || repeats <= 0f) repeats = 1f;
        repeats = MathF.Min(repeats, MaxRepeats);
        if (!float.IsFinite(offset)) offset = 0f;
        float frac = offset - MathF.Floor(offset);
        float length = repeats * texels;          // frame length in texels
        float k = framePixels / length;           // pixels per texel
        float pos = 0f;                           // along the frame, in texels
        float cur = frac * texels;                // along the picture, in texels
        if (cur >= texels) cur = 0f;
        int n = 0;
        while (pos < length - 1e-4f && n < spans.Length)
        {
            float seg = MathF.Min(texels - cur, length - pos);
            int s0 = (int)MathF.Floor(cur);
            int s1 = Math.Min(texels, (int)MathF.Ceiling(cur + seg - 1e-4f));
            if (s1 <= s0) s1 = Math.Min(texels, s0 + 1);
            spans[n++] = new TileSpan
            {
                SourceStart = s0,
                SourceLength = s1 - s0,
                FrameStart = (pos - (cur - s0)) * k,
                FrameEnd = (pos + seg + (s1 - (cur + seg))) * k,
            };
            pos += seg;
            cur = 0f;
        }
        return n;
    }
}
