using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// The broad phase of the contacts: a uniform grid, rebuilt every step. Every live collider's bounds
/// go into the cells they cover (cells about twice the typical collider, hashed into buckets and
/// laid out by a counting sort, so a step costs time in proportion to the colliders, however they
/// are spread), and only colliders sharing a cell are compared; a pair is compared in one cell only.
/// Colliders that would cover very many cells are compared with every other one instead.
/// </summary>
internal sealed class GridBroadPhase
{
    /// <summary>
    /// A collider's bounds as the grid sees them in the current step: all that the grid's walks
    /// read, packed small so that ten thousand of them stay in the processor's cache.
    /// </summary>
    struct Proxy
    {
        public float MinX, MaxX, MinY, MaxY;
        // Grid cells of the lower left and upper right corners, for the step in progress.
        public int Cx0, Cy0, Cx1, Cy1;
        public bool Live;
    }

    /// <summary>
    /// The rest of what a collider's slot holds, read only for pairs whose bounds overlap: the
    /// collider, its owner (to skip a pair on one object), its id (the pair's key) and, for a
    /// circle, its centre and radius, taken with the bounds so testing a pair reads no object.
    /// </summary>
    struct Shape
    {
        public Collider2D? Collider;
        public GameObject? Owner;
        public int Id;
        public bool Circle;
        public float X, Y, Radius;
    }

    // One slot a collider, in the order they were added; a removed one leaves a hole until the next step.
    Proxy[] _proxies = new Proxy[256];
    Shape[] _shapes = new Shape[256];
    int _count;
    int _holes;
    // The grid of the current step: bucket starts, then (cell, proxy) entries grouped by bucket.
    int[] _bucketStart = new int[513];
    Entry[] _entries = new Entry[512];
    // When the buckets are the cells themselves (row-major), an entry needs only its collider.
    int[] _cellProxies = new int[512];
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

    /// <summary>Pairs of live colliders the last step compared (what the grid let through).</summary>
    public int PairsTested { get; private set; }

    public void Add(Collider2D c)
    {
        if (_count == _proxies.Length)
        {
            Array.Resize(ref _proxies, _proxies.Length * 2);
            Array.Resize(ref _shapes, _shapes.Length * 2);
        }
        // Parked at the far right until its first step measures it.
        _proxies[_count] = new Proxy
        {
            MinX = float.PositiveInfinity,
            MaxX = float.PositiveInfinity,
            MinY = float.PositiveInfinity,
            MaxY = float.PositiveInfinity,
        };
        _shapes[_count] = new Shape { Collider = c };
        c.slot = _count++;
    }

    public void Remove(Collider2D c)
    {
        // The slot becomes a hole, closed up before the next step so the order is kept.
        int slot = c.slot;
        if (slot >= 0 && slot < _count && ReferenceEquals(_shapes[slot].Collider, c))
        {
            _shapes[slot].Collider = null;
            _holes++;
        }
        c.slot = -1;
    }

    /// <summary>
    /// Measures every live collider and puts into <paramref name="began"/> the pairs that touch now
    /// and did not in the last step, each as its two places in the collider list (lower first).
    /// </summary>
    public void FindBegun(List<long> began)
    {
        began.Clear();
        if (_holes > 0) CloseHoles();
        Measure();
        _nowTouching.Clear();
        FindPairs(began);
        (_touching, _nowTouching) = (_nowTouching, _touching);
    }

    void CloseHoles()
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_shapes[i].Collider == null) continue;
            _proxies[n] = _proxies[i];
            _shapes[n] = _shapes[i];
            _shapes[n].Collider!.slot = n;
            n++;
        }
        for (int i = n; i < _count; i++)
        {
            _proxies[i] = default;
            _shapes[i] = default;
        }
        _count = n;
        _holes = 0;
    }

    /// <summary>Takes every live collider's bounds for this step. Dead ones keep their old place.</summary>
    void Measure()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            ref var s = ref _shapes[i];
            var c = s.Collider!;
            p.Live = IsLive(c);
            if (!p.Live) continue;
            Vector2 min, max;
            if (c is CircleCollider2D circle)
            {
                var center = circle.Center();
                float r = circle.WorldRadius();
                (min, max) = (center - new Vector2(r, r), center + new Vector2(r, r));
                s.Circle = true;
                s.X = center.X;
                s.Y = center.Y;
                s.Radius = r;
            }
            else
            {
                (min, max) = c.Bounds();
                s.Circle = false;
            }
            s.Owner = c.gameObject;
            s.Id = c.id;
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
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _proxies[i];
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

    void FindPairs(List<long> began)
    {
        int n = _count;
        var proxies = _proxies;
        float cell = CellSize(), inv = 1f / cell;

        // Count the cells each collider covers; the very large ones go to a list of their own.
        int entries = 0, bigCount = 0;
        int minCx = int.MaxValue, maxCx = int.MinValue, minCy = int.MaxValue, maxCy = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref proxies[i];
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
        int tested;
        if (direct)
        {
            if (_cellProxies.Length < entries) _cellProxies = new int[entries * 2];
            tested = PairsByCell(began, minCx, minCy, width, (int)spanY);
        }
        else
        {
            if (_entries.Length < entries) _entries = new Entry[entries * 2];
            tested = PairsByBucket(began, buckets, mask);
        }
        // The very large colliders meet everything.
        for (int k = 0; k < bigCount; k++)
        {
            int i = _big[k];
            for (int j = 0; j < n; j++)
            {
                if (j == i || !proxies[j].Live) continue;
                // Two large ones meet once, from the one listed first.
                if (IsBig(j, bigCount, out int otherRank) && otherRank < k) continue;
                tested++;
                Test(i, j, began);
            }
        }
        PairsTested = tested;
    }

    /// <summary>
    /// The buckets are the occupied cells in row-major order: a counting sort of the colliders by
    /// cell, then every pair within a cell. Returns the pairs tested.
    /// </summary>
    int PairsByCell(List<long> began, int minCx, int minCy, int width, int height)
    {
        int n = _count, buckets = width * height;
        var proxies = _proxies;
        var start = _bucketStart;
        var cells = _cellProxies;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
            {
                int row = (cy - minCy) * width - minCx + 1;
                for (int cx = p.Cx0; cx <= p.Cx1; cx++) start[row + cx]++;
            }
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
            {
                int row = (cy - minCy) * width - minCx;
                for (int cx = p.Cx0; cx <= p.Cx1; cx++) cells[start[row + cx]++] = i;
            }
        }
        for (int b = buckets; b > 0; b--) start[b] = start[b - 1];
        start[0] = 0;

        int tested = 0;
        for (int y = 0, b = 0; y < height; y++)
        {
            int cy = minCy + y;
            for (int x = 0; x < width; x++, b++)
            {
                int from = start[b], to = start[b + 1];
                if (to - from < 2) continue;
                int cx = minCx + x;
                for (int i = from; i < to; i++)
                {
                    int pi = cells[i];
                    ref readonly var a = ref proxies[pi];
                    for (int j = i + 1; j < to; j++)
                    {
                        int pj = cells[j];
                        ref readonly var c = ref proxies[pj];
                        // A pair that shares several cells is taken in the cell of its overlap's lower left corner.
                        if (Math.Max(a.Cx0, c.Cx0) != cx || Math.Max(a.Cy0, c.Cy0) != cy) continue;
                        tested++;
                        Test(pi, pj, began);
                    }
                }
            }
        }
        return tested;
    }

    /// <summary>Hashed buckets (colliders spread thinly): entries carry their cell, as several cells share a bucket.</summary>
    int PairsByBucket(List<long> began, int buckets, int mask)
    {
        int n = _count;
        var proxies = _proxies;

        // Counting sort of the (cell, collider) entries by bucket: count, then place each entry
        // straight into its bucket (a second walk of the proxies costs less than a scratch copy).
        var start = _bucketStart;
        Array.Clear(start, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                    start[Bucket(cx, cy, mask) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                {
                    int b = Bucket(cx, cy, mask);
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
                    ref readonly var a = ref proxies[ei.Proxy];
                    ref readonly var c = ref proxies[ej.Proxy];
                    // A pair that shares several cells is taken in the cell of its overlap's lower left corner.
                    if (Math.Max(a.Cx0, c.Cx0) != ei.Cx || Math.Max(a.Cy0, c.Cy0) != ei.Cy) continue;
                    tested++;
                    Test(ei.Proxy, ej.Proxy, began);
                }
            }
        }
        return tested;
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

    void Test(int i, int j, List<long> began)
    {
        ref readonly var pa = ref _proxies[i];
        ref readonly var pb = ref _proxies[j];
        if (pa.MaxX < pb.MinX || pb.MaxX < pa.MinX || pa.MaxY < pb.MinY || pb.MaxY < pa.MinY) return;
        ref readonly var a = ref _shapes[i];
        ref readonly var b = ref _shapes[j];
        if (ReferenceEquals(a.Owner, b.Owner)) return;
        if (!Overlap(a, b, pa, pb)) return;
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        long key = ((long)lo << 32) | (uint)hi;
        if (!_nowTouching.Add(key) || _touching.Contains(key)) return;
        var ca = a.Collider!;
        var cb = b.Collider!;
        int plo = Math.Min(ca.listIndex, cb.listIndex), phi = Math.Max(ca.listIndex, cb.listIndex);
        began.Add(((long)plo << 32) | (uint)phi);
    }

    /// <summary>The exact test of two proxies whose bounds overlap, as <see cref="Physics2D.Overlap(Collider2D, Collider2D)"/> does it.</summary>
    static bool Overlap(in Shape a, in Shape b, in Proxy pa, in Proxy pb)
    {
        if (a.Circle && b.Circle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) <= r * r;
        }
        if (a.Circle) return CircleBox(new Vector2(a.X, a.Y), a.Radius, new Vector2(pb.MinX, pb.MinY), new Vector2(pb.MaxX, pb.MaxY));
        if (b.Circle) return CircleBox(new Vector2(b.X, b.Y), b.Radius, new Vector2(pa.MinX, pa.MinY), new Vector2(pa.MaxX, pa.MaxY));
        return true; // two boxes: the bounds test was exact
    }

    static bool CircleBox(Vector2 center, float r, Vector2 min, Vector2 max)
    {
        var nearest = Vector2.Clamp(center, min, max);
        return Vector2.DistanceSquared(center, nearest) <= r * r;
    }

    static bool IsLive(Collider2D c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed;
}
