using System.Numerics;

namespace Skyknight.Platform;

/// <summary>Where the keys and the pad go next: the nearest control a way, keeping to a column.</summary>
public sealed partial class UiSystem
{
    const int NoColumn = int.MinValue;

    Component? Nearest(Canvas canvas, UiBox fb, Vector2 dir, int column)
    {
        Component? best = null;
        UiBox bestBox = default;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? (IReadOnlyList<Component>)Controls : Sliders;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == Focused || !Usable(c) || CanvasOf(c.gameObject) != canvas || !TryGetBox(c.gameObject, out var box)) continue;
                if (Vector2.Dot(box.center - fb.center, dir) <= 1e-3f) continue; // not that way at all
                if (column != NoColumn && ColumnOf(c.gameObject) != column) continue;
                if (best == null || Better(fb, box, bestBox, dir))
                {
                    best = c;
                    bestBox = box;
                }
            }
        }
        return best;
    }

    /// <summary>The number of the <see cref="UiNavColumn"/> an object sits in, up to its canvas; none when it sits in none.</summary>
    static int ColumnOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<UiNavColumn>() is { } c) return c.column;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return NoColumn;
    }

    /// <summary>
    /// Whether <paramref name="a"/> is a better next stop than <paramref name="b"/> from <paramref name="from"/>,
    /// the way a player reads a layout of rows. A control level with the focus (overlapping it across
    /// the way of travel) wins going left or right, and going up or down unless the other one is
    /// nearer than its far edge; otherwise the nearer along the way wins, sideways counting less.
    /// So Down from a slider finds the control just under it even when the two are not centred on
    /// each other, and Right stays in its row.
    /// </summary>
    static bool Better(UiBox from, UiBox a, UiBox b, Vector2 dir)
    {
        bool vertical = MathF.Abs(dir.Y) >= MathF.Abs(dir.X);
        bool aLevel = Level(from, a, vertical), bLevel = Level(from, b, vertical);
        if (aLevel != bLevel)
        {
            var (level, other) = aLevel ? (a, b) : (b, a);
            bool levelWins = !vertical || Near(from, level, dir, vertical) < Far(from, other, dir, vertical);
            if (levelWins) return aLevel;
        }
        return Weighted(from, a, dir, vertical) < Weighted(from, b, dir, vertical);
    }

    static bool Level(UiBox from, UiBox to, bool vertical) =>
        vertical ? Gap(from.x, from.x + from.width, to.x, to.x + to.width) <= 0f : Gap(from.y, from.y + from.height, to.y, to.y + to.height) <= 0f;

    /// <summary>From the focus's edge to the near edge of the other box, along the way (0 when they overlap).</summary>
    static float Near(UiBox from, UiBox to, Vector2 dir, bool vertical) => MathF.Max(0f, vertical
        ? (dir.Y > 0f ? to.y - (from.y + from.height) : from.y - (to.y + to.height))
        : (dir.X > 0f ? to.x - (from.x + from.width) : from.x - (to.x + to.width)));

    /// <summary>From the focus's edge to the far edge of the other box, along the way.</summary>
    static float Far(UiBox from, UiBox to, Vector2 dir, bool vertical) => MathF.Max(1f, vertical
        ? (dir.Y > 0f ? to.y + to.height - (from.y + from.height) : from.y - to.y)
        : (dir.X > 0f ? to.x + to.width - (from.x + from.width) : from.x - to.x));

    static float Weighted(UiBox from, UiBox to, Vector2 dir, bool vertical)
    {
        float major = Near(from, to, dir, vertical);
        float minor = vertical ? to.center.X - from.center.X : to.center.Y - from.center.Y;
        return 13f * major * major + minor * minor;
    }

    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));
}
