using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// Fixed-step 2D physics: integrates bodies and reports trigger contacts that begin, once, to
/// both objects. Time scale 0 means no steps, so no movement and no contacts.
/// </summary>
/// <remarks>
/// Contacts are found through a uniform grid: each step every live collider's bounds go into the
/// cells they cover (cells about twice the typical collider, hashed into buckets and laid out by a
/// counting sort, so a step costs time in proportion to the colliders, however they are spread),
/// and only colliders sharing a cell are compared; a pair is compared in one cell only. Colliders
/// that would cover very many cells are compared with every other one instead. Contacts that begin
/// in a step are reported in the order of <see cref="Colliders"/>, pair by pair, exactly as a plain
/// test of every pair would report them.
/// </remarks>
public sealed class Physics2D
{
    public const int MaxStepsPerFrame = 8;

    /// <summary>A collider's bounds as the sweep sees them in the current step.</summary>
    struct Proxy
    {
        public float MinX, MaxX, MinY, MaxY;
        // Grid cells of the lower left corner, for the step in progress.
        public int Cx0, Cy0, Cx1, Cy1;
        public Collider2D? Collider;
        public bool Live;
        // Taken with the bounds, so testing a pair reads no object: the owner (to skip a pair on
        // one object), the id (the pair's key) and, for a circle, its centre and radius.
        public GameObject? Owner;
        public int Id;
        public bool Circle;
        public float X, Y, Radius;
    }

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new(128);
    readonly List<Collider2D> _colliders = new(256);
    Proxy[] _sweep = new Proxy[256];
    int _sweepCount;
    int _sweepHoles;
    // The grid of the current step: bucket starts, then (cell, proxy) entries grouped by bucket.
    int[] _bucketStart = new int[513];
    Entry[] _entries = new Entry[512];
    int[] _big = new int[16];

    /// <summary>One cell a collider covers.</summary>
    struct Entry
    {
        public int Cx, Cy, Proxy;
    }

    const int MaxCellsPerCollider = 64;
    const float MinCell = 0.25f;
    const float MaxCell = 64f;
    const int CellLimit = 1 << 20;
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

    /// <summary>Pairs of live colliders the last step compared (what the broad phase let through).</summary>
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
        FindPairs();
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
            _sweep[n] = _sweep[i];
            _sweep[n].Collider!.sweepSlot = n;
            n++;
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
            Vector2 min, max;
            if (c is CircleCollider2D circle)
            {
                var center = circle.Center();
                float r = circle.WorldRadius();
                (min, max) = (center - new Vector2(r, r), center + new Vector2(r, r));
                p.Circle = true;
                p.X = center.X;
                p.Y = center.Y;
                p.Radius = r;
            }
            else
            {
                (min, max) = c.Bounds();
                p.Circle = false;
            }
            p.Owner = c.gameObject;
            p.Id = c.id;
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

    /// <summary>Cell size: about twice the typical collider, so most colliders cover one to four cells.</summary>
    float CellSize()
    {
        double sum = 0;
        int live = 0;
        for (int i = 0; i < _sweepCount; i++)
        {
            ref readonly var p = ref _sweep[i];
            if (!p.Live) continue;
            float extent = MathF.Max(p.MaxX - p.MinX, p.MaxY - p.MinY);
            if (!float.IsFinite(extent)) continue;
            sum += extent;
            live++;
        }
        float size = live > 0 ? (float)(sum / live) * 2f : 1f;
        return Math.Clamp(float.IsFinite(size) ? size : 1f, MinCell, MaxCell);
    }

    static int Cell(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        if (!(c > -CellLimit)) return -CellLimit;
        if (c > CellLimit) return CellLimit;
        return (int)c;
    }

    static int Bucket(int cx, int cy, int mask) => (int)((((uint)cx * 0x9E3779B1u) ^ ((uint)cy * 0x85EBCA77u)) >> 7) & mask;

    void FindPairs()
    {
        _nowTouching.Clear();
        _beganKeys.Clear();
        int n = _sweepCount;
        var sweep = _sweep;
        float cell = CellSize(), inv = 1f / cell;

        // Count the cells each collider covers; the very large ones go to a list of their own.
        int entries = 0, bigCount = 0;
        int minCx = int.MaxValue, maxCx = int.MinValue, minCy = int.MaxValue, maxCy = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref sweep[i];
            if (!p.Live) continue;
            p.Cx0 = Cell(p.MinX, inv);
            p.Cx1 = Cell(p.MaxX, inv);
            p.Cy0 = Cell(p.MinY, inv);
            p.Cy1 = Cell(p.MaxY, inv);
            long cells = ((long)p.Cx1 - p.Cx0 + 1) * ((long)p.Cy1 - p.Cy0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                if (bigCount == _big.Length) Array.Resize(ref _big, _big.Length * 2);
                _big[bigCount++] = i;
                p.Cx1 = p.Cx0 - 1; // covers no cell of the grid
                continue;
            }
            entries += (int)cells;
            if (p.Cx0 < minCx) minCx = p.Cx0;
            if (p.Cx1 > maxCx) maxCx = p.Cx1;
            if (p.Cy0 < minCy) minCy = p.Cy0;
            if (p.Cy1 > maxCy) maxCy = p.Cy1;
        }
        // Buckets in row-major cell order over the occupied cells, so neighbouring cells sit next
        // to each other; hashed buckets only when the colliders are spread too thinly for that.
        long spanX = (long)maxCx - minCx + 1, spanY = (long)maxCy - minCy + 1;
        bool direct = entries > 0 && spanX * spanY <= Math.Max(64L, 4L * entries);
        int buckets;
        if (direct) buckets = (int)(spanX * spanY);
        else
        {
            buckets = 1;
            while (buckets < entries) buckets <<= 1;
            buckets = Math.Max(buckets, 64);
        }
        int mask = buckets - 1, width = (int)spanX;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets * 2 + 1];
        if (_entries.Length < entries) _entries = new Entry[entries * 2];

        // Counting sort of the (cell, collider) entries by bucket: count, then place each entry
        // straight into its bucket (a second walk of the proxies costs less than a scratch copy).
        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref sweep[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                    start[(direct ? (cy - minCy) * width + (cx - minCx) : Bucket(cx, cy, mask)) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref sweep[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                {
                    int b = direct ? (cy - minCy) * width + (cx - minCx) : Bucket(cx, cy, mask);
                    _entries[start[b]++] = new Entry { Cx = cx, Cy = cy, Proxy = i };
                }
        }
        // Each start now points at the next bucket's beginning; shift back.
        for (int b = buckets; b > 0; b--) start[b] = start[b - 1];
        start[0] = 0;

        int tested = 0;
        for (int b = 0; b < buckets; b++)
        {
            int from = start[b], to = start[b + 1];
            for (int i = from; i < to; i++)
            {
                ref readonly var ei = ref _entries[i];
                for (int j = i + 1; j < to; j++)
                {
                    ref readonly var ej = ref _entries[j];
                    // Another cell that landed in the same bucket, or the same collider.
                    if (ei.Cx != ej.Cx || ei.Cy != ej.Cy || ei.Proxy == ej.Proxy) continue;
                    ref readonly var a = ref sweep[ei.Proxy];
                    ref readonly var c = ref sweep[ej.Proxy];
                    // A pair that shares several cells is taken in the cell of its overlap's lower left corner.
                    if (Math.Max(a.Cx0, c.Cx0) != ei.Cx || Math.Max(a.Cy0, c.Cy0) != ei.Cy) continue;
                    tested++;
                    Test(ei.Proxy, ej.Proxy);
                }
            }
        }
        // The very large colliders meet everything.
        for (int k = 0; k < bigCount; k++)
        {
            int i = _big[k];
            for (int j = 0; j < n; j++)
            {
                if (j == i || !sweep[j].Live) continue;
                // Two large ones meet once, from the one listed first.
                if (IsBig(j, bigCount, out int otherRank) && otherRank < k) continue;
                tested++;
                Test(i, j);
            }
        }
        PairsTested = tested;
    }

    bool IsBig(int proxy, int count, out int rank)
    {
        for (int k = 0; k < count; k++)
        {
            if (_big[k] != proxy) continue;
            rank = k;
            return true;
        }
        rank = -1;
        return false;
    }

    void Test(int i, int j)
    {
        ref readonly var a = ref _sweep[i];
        ref readonly var b = ref _sweep[j];
        if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) return;
        if (ReferenceEquals(a.Owner, b.Owner)) return;
        if (!Overlap(a, b)) return;
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        long key = ((long)lo << 32) | (uint)hi;
        if (!_nowTouching.Add(key) || _touching.Contains(key)) return;
        var ca = a.Collider!;
        var cb = b.Collider!;
        int plo = Math.Min(ca.proxy, cb.proxy), phi = Math.Max(ca.proxy, cb.proxy);
        _beganKeys.Add(((long)plo << 32) | (uint)phi);
    }

    /// <summary>The exact test of two proxies whose bounds overlap, as <see cref="Overlap(Collider2D, Collider2D)"/> does it.</summary>
    static bool Overlap(in Proxy a, in Proxy b)
    {
        if (a.Circle && b.Circle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) <= r * r;
        }
        if (a.Circle) return CircleBox(new Vector2(a.X, a.Y), a.Radius, new Vector2(b.MinX, b.MinY), new Vector2(b.MaxX, b.MaxY));
        if (b.Circle) return CircleBox(new Vector2(b.X, b.Y), b.Radius, new Vector2(a.MinX, a.MinY), new Vector2(a.MaxX, a.MaxY));
        return true; // two boxes: the bounds test was exact
    }

    static bool CircleBox(Vector2 center, float r, Vector2 min, Vector2 max)
    {
        var nearest = Vector2.Clamp(center, min, max);
        return Vector2.DistanceSquared(center, nearest) <= r * r;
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
