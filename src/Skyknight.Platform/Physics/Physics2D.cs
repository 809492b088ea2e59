using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// Fixed-step 2D physics: integrates bodies and reports trigger contacts that begin, once, to
/// both objects. Time scale 0 means no steps, so no movement and no contacts.
/// </summary>
/// <remarks>
/// Contacts are found by sort-and-sweep along x: a persistent array of collider bounds is kept
/// sorted by its left edge (insertion sort, nearly free while objects move a little per step),
/// and each collider is only tested against those whose left edge lies within its own width.
/// Contacts that begin in a step are reported in the order of <see cref="Colliders"/>, pair by
/// pair, exactly as a plain test of every pair would report them.
/// </remarks>
public sealed class Physics2D
{
    public const int MaxStepsPerFrame = 8;

    /// <summary>A collider's bounds as the sweep sees them in the current step.</summary>
    struct Proxy
    {
        public float MinX, MaxX, MinY, MaxY;
        public Collider2D? Collider;
        public bool Live;
    }

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new(128);
    readonly List<Collider2D> _colliders = new(256);
    Proxy[] _sweep = new Proxy[256];
    int _sweepCount;
    int _sweepHoles;
    float[] _sortKeys = new float[256];
    HashSet<long> _touching = new(256);
    HashSet<long> _nowTouching = new(256);
    readonly List<long> _beganKeys = new(32);
    readonly List<(Collider2D a, Collider2D b)> _began = new(32);
    double _accumulator;
    int _nextId;

    internal Physics2D(World world) => _world = world;

    public Vector2 gravity { get; set; } = new(0f, -9.81f);
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public long StepCount { get; private set; }
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Pairs of live colliders whose bounds the last step compared (what the broad phase let through on x).</summary>
    public int PairsTested { get; private set; }

    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);

    internal void Add(Collider2D c)
    {
        c.id = ++_nextId;
        c.proxy = _colliders.Count;
        _colliders.Add(c);
        if (_sweepCount == _sweep.Length) Array.Resize(ref _sweep, _sweep.Length * 2);
        // Parked at the far right until its first step measures it.
        _sweep[_sweepCount] = new Proxy
        {
            MinX = float.PositiveInfinity,
            MaxX = float.PositiveInfinity,
            MinY = float.PositiveInfinity,
            MaxY = float.PositiveInfinity,
            Collider = c,
        };
        c.sweepSlot = _sweepCount++;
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
        // The sweep slot becomes a hole, closed up before the next step so the order is kept.
        int slot = c.sweepSlot;
        if (slot >= 0 && slot < _sweepCount && ReferenceEquals(_sweep[slot].Collider, c))
        {
            _sweep[slot].Collider = null;
            _sweepHoles++;
        }
        c.sweepSlot = -1;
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
        if (_sweepHoles > 0) CloseHoles();
        Measure();
        SortByLeftEdge();
        Sweep();
        (_touching, _nowTouching) = (_nowTouching, _touching);

        // Pairs were found in sweep order; report them in collider-list order so the result does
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

    void CloseHoles()
    {
        int n = 0;
        for (int i = 0; i < _sweepCount; i++)
        {
            if (_sweep[i].Collider == null) continue;
            _sweep[n++] = _sweep[i];
        }
        for (int i = n; i < _sweepCount; i++) _sweep[i] = default;
        _sweepCount = n;
        _sweepHoles = 0;
    }

    /// <summary>Takes every live collider's bounds for this step. Dead ones keep their old place.</summary>
    void Measure()
    {
        for (int i = 0; i < _sweepCount; i++)
        {
            ref var p = ref _sweep[i];
            var c = p.Collider!;
            p.Live = IsLive(c);
            if (!p.Live) continue;
            var (min, max) = c.Bounds();
            // Bounds that overflowed to NaN touch nothing (and would break the sorted order).
            if (float.IsNaN(min.X) || float.IsNaN(min.Y) || float.IsNaN(max.X) || float.IsNaN(max.Y))
            {
                p.Live = false;
                continue;
            }
            p.MinX = min.X;
            p.MaxX = max.X;
            p.MinY = min.Y;
            p.MaxY = max.Y;
        }
    }

    /// <summary>
    /// Insertion sort: objects move little between steps, so this is close to one pass. When a
    /// step shuffles too much (a scene full of new colliders, mass teleports) it hands over to a
    /// full sort rather than going quadratic.
    /// </summary>
    void SortByLeftEdge()
    {
        int n = _sweepCount;
        var sweep = _sweep;
        long budget = 4L * n + 64, moves = 0;
        for (int i = 1; i < n; i++)
        {
            if (sweep[i - 1].MinX <= sweep[i].MinX) continue;
            var item = sweep[i];
            int j = i - 1;
            while (j >= 0 && sweep[j].MinX > item.MinX)
            {
                sweep[j + 1] = sweep[j];
                j--;
                moves++;
            }
            sweep[j + 1] = item;
            if (moves > budget)
            {
                FullSort(n);
                break;
            }
        }
        for (int i = 0; i < n; i++) sweep[i].Collider!.sweepSlot = i;
    }

    void FullSort(int n)
    {
        if (_sortKeys.Length < _sweep.Length) _sortKeys = new float[_sweep.Length];
        for (int i = 0; i < n; i++) _sortKeys[i] = _sweep[i].MinX;
        // Keys and items as two spans: the runtime sorts these without allocating.
        _sortKeys.AsSpan(0, n).Sort(_sweep.AsSpan(0, n));
    }

    void Sweep()
    {
        _nowTouching.Clear();
        _beganKeys.Clear();
        int n = _sweepCount;
        var sweep = _sweep;
        int tested = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref sweep[i];
            if (!a.Live) continue;
            for (int j = i + 1; j < n; j++)
            {
                ref readonly var b = ref sweep[j];
                // Sorted by left edge: once one starts past our right edge, all the rest do.
                if (b.MinX > a.MaxX) break;
                if (!b.Live) continue;
                tested++;
                if (a.MaxY < b.MinY || b.MaxY < a.MinY) continue;
                var ca = a.Collider!;
                var cb = b.Collider!;
                if (ReferenceEquals(ca.gameObject, cb.gameObject)) continue;
                if (!Overlap(ca, cb, new Vector2(a.MinX, a.MinY), new Vector2(a.MaxX, a.MaxY), new Vector2(b.MinX, b.MinY), new Vector2(b.MaxX, b.MaxY))) continue;
                long key = Key(ca, cb);
                _nowTouching.Add(key);
                if (_touching.Contains(key))
                    continue;
                int lo = Math.Min(ca.proxy, cb.proxy), hi = Math.Max(ca.proxy, cb.proxy);
                _beganKeys.Add(((long)lo << 32) | (uint)hi);
            }
        }
        PairsTested = tested;
    }

    static bool IsLive(Collider2D c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed;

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
