using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// Fixed-step 2D physics: integrates bodies and reports trigger contacts that begin, once, to
/// both objects. Time scale 0 means no steps, so no movement and no contacts.
/// </summary>
/// <remarks>
/// Contacts are found through a uniform grid (<see cref="GridBroadPhase"/>), so a step costs time
/// in proportion to the colliders. Contacts that begin in a step are reported in the order of
/// <see cref="Colliders"/>, pair by pair, exactly as a plain test of every pair would report them.
/// </remarks>
public sealed class Physics2D
{
    public const int MaxStepsPerFrame = 8;

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new(128);
    readonly List<Collider2D> _colliders = new(256);
    readonly GridBroadPhase _grid = new();
    readonly List<long> _beganKeys = new(32);
    readonly List<(Collider2D a, Collider2D b)> _began = new(32);
    double _accumulator;
    int _nextId;

    internal Physics2D(World world) => _world = world;

    public Vector2 gravity { get; set; } = new(0f, -9.81f);
    public int ColliderCount => _colliders.Count;
    public long StepCount { get; private set; }
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Pairs of live colliders the last step compared (what the broad phase let through).</summary>
    public int PairsTested => _grid.PairsTested;

    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);

    internal void Add(Collider2D c)
    {
        c.id = ++_nextId;
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        _grid.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        int i = c.listIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].listIndex = i;
        _colliders.RemoveAt(last);
        c.listIndex = -1;
        _grid.Remove(c);
    }

    internal void Simulate(float scaledDelta)
    {
        if (scaledDelta <= 0f) return;
        _accumulator += scaledDelta;
        int steps = 0;
        while (_accumulator >= Time.FixedDeltaTime - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator -= Time.FixedDeltaTime;
            steps++;
            Step(Time.FixedDeltaTime);
        }
        // A very long frame drops the time it could not simulate rather than spiralling.
        if (steps == MaxStepsPerFrame && _accumulator > Time.FixedDeltaTime) _accumulator = 0;
    }

    void Step(float dt)
    {
        StepCount++;
        foreach (var b in _bodies)
        {
            if (!b.gameObject.activeInHierarchy || b.bodyType == RigidbodyType2D.Static)
            {
                // A body that is not simulated takes no force, now or later.
                b.pendingForce = Vector2.Zero;
                continue;
            }
            var v = b.velocity;
            if (b.bodyType == RigidbodyType2D.Dynamic)
            {
                v += gravity * (b.gravityScale * dt);
                v += b.pendingForce / b.mass * dt;
            }
            b.pendingForce = Vector2.Zero;
            b.velocity = v;
            if (v != Vector2.Zero) b.transform.TranslateWorld(new Vector3(v.X * dt, v.Y * dt, 0f));
        }
        DetectContacts();
    }

    void DetectContacts()
    {
        _grid.FindBegun(_beganKeys);

        // Pairs were found in grid order; report them in collider-list order so the result does
        // not depend on where objects happen to stand.
        _beganKeys.Sort();
        _began.Clear();
        for (int i = 0; i < _beganKeys.Count; i++)
        {
            long k = _beganKeys[i];
            _began.Add((_colliders[(int)(k >> 32)], _colliders[(int)(uint)k]));
        }
        for (int i = 0; i < _began.Count; i++)
        {
            var (a, b) = _began[i];
            // A contact handler may disable the other collider; both sides still hear of the contact that began.
            Report(a, b);
            Report(b, a);
        }
    }

    /// <summary>Exact test of two colliders whose bounds overlap.</summary>
    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        var (amin, amax) = a.Bounds();
        var (bmin, bmax) = b.Bounds();
        return Overlap(a, b, amin, amax, bmin, bmax);
    }

    static bool Overlap(Collider2D a, Collider2D b, Vector2 amin, Vector2 amax, Vector2 bmin, Vector2 bmax)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            float r = ca.WorldRadius() + cb.WorldRadius();
            return Vector2.DistanceSquared(ca.Center(), cb.Center()) <= r * r;
        }
        if (a is CircleCollider2D c1) return CircleBox(c1, bmin, bmax);
        if (b is CircleCollider2D c2) return CircleBox(c2, amin, amax);
        return true; // two boxes: the bounds test was exact
    }

    static bool CircleBox(CircleCollider2D c, Vector2 min, Vector2 max)
    {
        var center = c.Center();
        var nearest = Vector2.Clamp(center, min, max);
        float r = c.WorldRadius();
        return Vector2.DistanceSquared(center, nearest) <= r * r;
    }

    void Report(Collider2D self, Collider2D other)
    {
        var comps = self.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.isActiveAndEnabled) continue;
            try { beh.OnTriggerEnter2D(other); }
            catch (Exception e) { _world.ReportException(beh, e); }
        }
    }
}
