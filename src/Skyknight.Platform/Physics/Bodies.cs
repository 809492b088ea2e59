using System.Numerics;

namespace Skyknight.Platform;

public enum RigidbodyType2D : byte { Dynamic, Kinematic, Static }

/// <summary>
/// A body the physics moves: dynamic bodies fall with gravity and keep their velocity; kinematic
/// bodies move only by their velocity (or by the game moving the transform).
/// </summary>
public sealed class Rigidbody2D : Component
{
    float _mass = 1f;
    float _gravityScale = 1f;
    Vector2 _velocity;

    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass; values below a tiny minimum are taken as that minimum, as physics engines do.</summary>
    public float mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(0.0001f, value) : _mass;
    }

    public float gravityScale
    {
        get => _gravityScale;
        set => _gravityScale = float.IsFinite(value) ? value : _gravityScale;
    }

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _velocity;
    }

    /// <summary>Force not yet applied; the next physics step turns it into velocity, then clears it.</summary>
    internal Vector2 pendingForce;

    /// <summary>A one-off force, applied over the next physics step (velocity += force / mass × step).</summary>
    public void AddForce(Vector2 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y)) pendingForce += force;
    }

    internal override void OnWorldEnter() => world.Physics.Add(this);
    internal override void OnWorldExit() => world.Physics.Remove(this);
}

/// <summary>A 2D shape that reports trigger contacts to its object's behaviours.</summary>
public abstract class Collider2D : Component
{
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    Vector2 _offset;

    public Vector2 offset
    {
        get => _offset;
        set => _offset = IsFinite(value) ? value : _offset;
    }

    /// <summary>Index in the physics' collider list; -1 when not in the world.</summary>
    internal int listIndex = -1;
    /// <summary>Slot in the broad phase's grid; -1 when not in the world.</summary>
    internal int slot = -1;
    internal int id;

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>World-space bounds, from the transform's position and scale.</summary>
    public abstract (Vector2 min, Vector2 max) Bounds();

    internal override void OnWorldEnter() => world.Physics.Add(this);
    internal override void OnWorldExit() => world.Physics.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height before scaling; non-finite writes are ignored.</summary>
    public Vector2 size
    {
        get => _size;
        set => _size = IsFinite(value) ? value : _size;
    }

    public override (Vector2 min, Vector2 max) Bounds()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f;
        var c = new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        return (c - half, c + half);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    /// <summary>Radius before scaling; non-finite writes are ignored and the sign is dropped, as a box's size is.</summary>
    public float radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Abs(value) : _radius;
    }

    public Vector2 Center()
    {
        var p = transform.position;
        var s = transform.lossyScale;
        return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
    }

    public float WorldRadius()
    {
        var s = transform.lossyScale;
        return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    public override (Vector2 min, Vector2 max) Bounds()
    {
        var c = Center();
        float r = WorldRadius();
        return (c - new Vector2(r, r), c + new Vector2(r, r));
    }
}
