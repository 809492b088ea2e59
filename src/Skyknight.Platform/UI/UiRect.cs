using System.Numerics;

namespace Skyknight.Platform;

/// <summary>Where an interface element sits inside its parent, the way layout tools describe it.</summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Uniform scale of the element and its children (button press feedback, pop-ins).</summary>
    public float scale { get; set; } = 1f;
    /// <summary>
    /// Neither drawn nor hit by pointers, with its children, while the object stays active: its
    /// behaviours and their rules go on underneath (controls a player does not need right now).
    /// </summary>
    public bool hidden { get; set; }

    public UiBox Compute(UiBox parent)
    {
        float minX = parent.x + parent.width * anchorMin.X;
        float maxX = parent.x + parent.width * anchorMax.X;
        float minY = parent.y + parent.height * anchorMin.Y;
        float maxY = parent.y + parent.height * anchorMax.Y;
        float w = (maxX - minX + sizeDelta.X) * scale;
        float h = (maxY - minY + sizeDelta.Y) * scale;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new UiBox(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}
