namespace Skyknight.Platform;

/// <summary>
/// How a stick's raw position becomes what the actions read: a round dead zone in the middle, and a
/// sensitivity that scales what is past it. Past the zone the output starts again from 0, so no
/// deflection is lost to a jump at its edge. The default changes nothing.
/// </summary>
public readonly record struct StickShape(float DeadZone, float Sensitivity)
{
    public const float LargestDeadZone = 0.4f;
    public const float LowestSensitivity = 0.5f;
    public const float HighestSensitivity = 2f;

    /// <summary>No dead zone of the game's own, sensitivity 1: the stick as the pad reports it.</summary>
    public static readonly StickShape Raw = new(0f, 1f);

    /// <summary>True when the stick reaches the actions as it is.</summary>
    public bool IsRaw => DeadZone <= 0f && Sensitivity == 1f;

    /// <summary>The shape with both values brought into their ranges (not a number: the raw default).</summary>
    public StickShape Clamped() => new(
        float.IsFinite(DeadZone) ? Math.Clamp(DeadZone, 0f, LargestDeadZone) : 0f,
        float.IsFinite(Sensitivity) ? Math.Clamp(Sensitivity, LowestSensitivity, HighestSensitivity) : 1f);

    /// <summary>The shaped position of a stick at (<paramref name="x"/>, <paramref name="y"/>); each axis stays in -1..1.</summary>
    public (float X, float Y) Apply(float x, float y)
    {
        if (IsRaw) return (x, y);
        var s = Clamped();
        float m = MathF.Sqrt(x * x + y * y);
        if (m <= s.DeadZone || m <= 0f) return (0f, 0f);
        float scale = (m - s.DeadZone) / (1f - s.DeadZone) * s.Sensitivity / m;
        return (Math.Clamp(x * scale, -1f, 1f), Math.Clamp(y * scale, -1f, 1f));
    }
}
