using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// Fixed-step 2D physics: integrates bodies and reports trigger contacts that begin, once, to
/// both objects. Time scale 0 means no steps, so no movement and no contacts.
/// </summary>
public sealed class Physics2D
{
    public const int MaxStepsPerFrame = 8;

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new(128);
    readonly List<Collider2D> _colliders = new(256);
    HashSet<long> _touching = new(256);
    HashSet<long> _nowTouching = new(256);
    readonly List<(Collider2D a, Collider2D b)> _began = new(32);
    double _accumulator;
    int _nextId;

    internal Physics2D(World world) => _world = world;

    public Vector2 gravity { get; set; } = new(0f, -9.81f);
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public long StepCount { get; private set; }
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);

    internal void Add(Collider2D c)
    {
        c.id = ++_nextId;
        c.proxy = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        int i = c.proxy;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].proxy = i;
        _colliders.RemoveAt(last);
        c.proxy = -1;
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
            if (!b.gameObject.activeInHierarchy || b.bodyType == RigidbodyType2D.Static) continue;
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
        _nowTouching.Clear();
        _began.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!IsLive(a)) continue;
            var (amin, amax) = a.Bounds();
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!IsLive(b) || ReferenceEquals(a.gameObject, b.gameObject)) continue;
                var (bmin, bmax) = b.Bounds();
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) continue;
                if (!Overlap(a, b)) continue;
                long key = Key(a, b);
                _nowTouching.Add(key);
                if (!_touching.Contains(key)) _began.Add((a, b));
            }
        }
        (_touching, _nowTouching) = (_nowTouching, _touching);
        for (int i = 0; i < _began.Count; i++)
        {
            var (a, b) = _began[i];
            // A contact handler may disable the other collider; both sides still hear of the contact that began.
            Report(a, b);
            Report(b, a);
        }
    }

    static bool IsLive(Collider2D c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed;

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            float r = ca.WorldRadius() + cb.WorldRadius();
            return Vector2.DistanceSquared(ca.Center(), cb.Center()) <= r * r;
        }
        if (a is CircleCollider2D c1) return CircleBox(c1, b);
        if (b is CircleCollider2D c2) return CircleBox(c2, a);
        return true; // two boxes: the bounds test was exact
    }

    static bool CircleBox(CircleCollider2D c, Collider2D box)
    {
        var (min, max) = box.Bounds();
        var center = c.Center();
        var nearest = Vector2.Clamp(center, min, max);
        float r = c.WorldRadius();
        return Vector2.DistanceSquared(center, nearest) <= r * r;
    }

    static long Key(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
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
