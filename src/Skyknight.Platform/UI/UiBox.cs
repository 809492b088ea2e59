using System.Numerics;

namespace Skyknight.Platform;

/// <summary>A rectangle in canvas units: x to the right, y upwards, origin at the bottom left.</summary>
public readonly record struct UiBox(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
}
