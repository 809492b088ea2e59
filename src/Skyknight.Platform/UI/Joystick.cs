using System.Numerics;

namespace Skyknight.Platform;

/// <summary>The on-screen stick: drag inside its area, read two axes in -1 to 1.</summary>
public sealed class Joystick : Component
{
    public float Horizontal { get; internal set; }
    public float Vertical { get; internal set; }
    /// <summary>Travel of the knob, in canvas units, for a full deflection.</summary>
    public float radius { get; set; } = 110f;
    public bool held { get; internal set; }

    internal void Set(Vector2 v)
    {
        float len = v.Length();
        if (len > 1f) v /= len;
        Horizontal = float.IsFinite(v.X) ? v.X : 0f;
        Vertical = float.IsFinite(v.Y) ? v.Y : 0f;
    }

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}
