using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// Position, rotation about the axis into the screen, and scale, relative to a parent.
/// Rotation is kept as an angle in degrees, counter-clockwise as the player sees it.
/// </summary>
public sealed class Transform
{
    // Made when first asked for: most objects never have children, and a list each would sit
    // between the transforms that every frame walks.
    List<Transform>? _children;
    Vector3 _localPosition;
    float _localAngle;
    Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => Children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = Sanitize(value, _localPosition);
    }

    /// <summary>Local rotation in degrees about the screen axis.</summary>
    public float localEulerZ
    {
        get => _localAngle;
        set => _localAngle = float.IsFinite(value) ? NormalizeAngle(value) : _localAngle;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = Sanitize(value, _localScale);
    }

    /// <summary>World rotation in degrees, in (-180, 180].</summary>
    public float eulerZ
    {
        get
        {
            float a = _localAngle;
            for (var p = parent; p != null; p = p.parent) a += p._localAngle;
            return NormalizeAngle(a);
        }
        // Under a parent at 170, a world angle of -170 gives -340, stored as 20; reading adds 170
        // + 20 = 190 and returns -170.
        set => localEulerZ = parent == null ? value : value - parent.eulerZ;
    }

    /// <summary>World rotation as a unit quaternion about z (x and y are always 0).</summary>
    public Quaternion rotation
    {
        get
        {
            float half = eulerZ * (MathF.PI / 360f);
            return new Quaternion(0f, 0f, MathF.Sin(half), MathF.Cos(half));
        }
    }

    public Vector3 position
    {
        get => parent == null ? _localPosition : parent.TransformPoint(_localPosition);
        set
        {
            // Checked before the conversion: non-finite input becomes the current world position,
            // so the object stays put apart from rounding.
            value = Sanitize(value, position);
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Product of the scales up the hierarchy (x and y), used for drawing and colliders.</summary>
    public Vector2 lossyScale
    {
        get
        {
            // Rotation plays no part: a child turned 90 degrees under a parent scaled (2, 1) still
            // reports (2, 1).
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (var p = parent; p != null; p = p.parent) s *= new Vector2(p._localScale.X, p._localScale.Y);
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move: with scale 2, angle 90 and position (5, 0), the point (1,
        // 0) goes to (2, 0), (0, 2) and (5, 2).
        var p = Rotate(new Vector2(local.X * _localScale.X, local.Y * _localScale.Y), _localAngle);
        var mine = new Vector3(p.X + _localPosition.X, p.Y + _localPosition.Y, local.Z * _localScale.Z + _localPosition.Z);
        return parent == null ? mine : parent.TransformPoint(mine);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, so the outermost ancestor is peeled off first.
        var inParent = parent == null ? world : parent.InverseTransformPoint(world);
        var d = Rotate(new Vector2(inParent.X - _localPosition.X, inParent.Y - _localPosition.Y), -_localAngle);
        return new Vector3(
            SafeDiv(d.X, _localScale.X),
            SafeDiv(d.Y, _localScale.Y),
            SafeDiv(inParent.Z - _localPosition.Z, _localScale.Z));
    }

    /// <summary>Moves along the object's own axes (rotation applies, scale does not).</summary>
    public void Translate(float x, float y, float z = 0f)
    {
        var d = Rotate(new Vector2(x, y), eulerZ);
        position += new Vector3(d.X, d.Y, z);
    }

    public void Translate(Vector3 delta) => Translate(delta.X, delta.Y, delta.Z);

    /// <summary>Moves along the world axes.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Rotates about the object's own screen axis by degrees (counter-clockwise).</summary>
    public void Rotate(float degrees) => localEulerZ = _localAngle + degrees;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        var worldPos = position;
        float worldAngle = eulerZ;
        parent?.Children.Remove(this);
        parent = newParent;
        newParent?.Children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            eulerZ = worldAngle;
        }
        gameObject.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    internal List<Transform> Children => _children ??= new(0);

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static float NormalizeAngle(float a)
    {
        // The remainder keeps its sign and stays within 360 of zero, so one correction is enough:
        // -540 becomes -180, then 180.
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>
    /// An axis scaled to 0 has no inverse; 0 keeps infinity and NaN out of the result.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// One bad component rejects the whole vector, not just that axis.
    /// </summary>
    static Vector3 Sanitize(Vector3 v, Vector3 fallback) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;
}
