using System.Numerics;

namespace Skyknight.Platform;

/// <summary>
/// The broad phase of the contacts: a uniform grid, rebuilt every step. Every live collider's bounds
/// go into the cells they cover (cells about twice the typical collider, hashed into buckets and
/// laid out by a counting sort, so a step costs time in proportion to the colliders, however they
/// are spread), and only colliders sharing a cell are compared; a pair is compared in one cell only.
/// Colliders that would cover very many cells are compared with every other one instead.
/// </summary>
/// <remarks>
/// With ten thousand colliders the grid no longer fits in the processor's nearest caches, so the
/// walks are laid out to read memory in sequence: the proxies are small, and the cells that
/// colliders share are laid out by cell with the bounds they compare, so a walk of them touches
/// nothing else until a pair's bounds overlap.
/// </remarks>
internal sealed partial class GridBroadPhase
{
    /// <summary>
    /// A collider's bounds as the grid sees them in the current step: all that the grid's walks
    /// read, packed small (two to a cache line) so that ten thousand of them stay in the
    /// processor's cache. A collider that takes no part in the step has NaN bounds.
    /// </summary>
    struct Proxy
    {
        public float MinX, MaxX, MinY, MaxY;
        // Grid cells of the lower left and upper right corners, for the step in progress.
        public int Cx0, Cy0, Cx1, Cy1;

        public readonly bool Live => !float.IsNaN(MinX);
    }

    /// <summary>
    /// What the exact test of a pair reads besides the proxies' bounds: for a circle its centre and
    /// radius (a box has a negative radius), the collider's id (the pair's key) and its owner's
    /// creation number (to skip a pair on one object), so testing a pair reads no object.
    /// </summary>
    struct Solid
    {
        public float X, Y, Radius;
        public int Id, Owner;

        public readonly bool Circle => Radius >= 0f;
    }

    // One slot a collider, in the order they were added; a removed one leaves a hole until the next step.
    Proxy[] _proxies = new Proxy[256];
    Solid[] _solids = new Solid[256];
    Collider2D?[] _colliders = new Collider2D?[256];
    int _count;
    int _holes;
    // Extents of the live colliders, summed while measuring, for the cell size.
    double _extentSum;
    int _extentCount;
    // The grid of the current step: per bucket a start (hashed) or a count (cells), then the entries.
    int[] _bucketStart = new int[513];
    Entry[] _entries = new Entry[512];
    // When the buckets are the cells themselves (row-major): the entries of the shared cells.
    CellEntry[] _cellProxies = new CellEntry[512];
    // The cells two or more colliders share, and where each one's colliders start in _cellProxies.
    int[] _shared = new int[513];
    int[] _sharedStart = new int[513];
    // The step's (cell, collider) entries when the buckets are the cells: each one's cell, and its proxy's tag.
    int[] _entryCell = new int[512];
    uint[] _entryTag = new uint[512];
    // Whether _bucketStart may hold anything but zeros (the cell walk leaves it cleared).
    bool _countsDirty;
    int[] _big = new int[16];

    /// <summary>
    /// A collider in a cell it shares: its bounds, all that testing it against the others there
    /// reads (kept small, as these are written all over the array), and a tag of its proxy with
    /// whether the cell is in its first column and its first row (a pair is taken only in the cell
    /// of its overlap's lower left corner, where both hold for one of the two). A pair whose bounds
    /// overlap reads the rest from the colliders' solids.
    /// </summary>
    struct CellEntry
    {
        public float MinX, MaxX, MinY, MaxY;
        public uint Tag;
    }

    const uint FirstColumn = 1u << 31, FirstRow = 1u << 30, Corner = FirstColumn | FirstRow, ProxyMask = (1u << 30) - 1;

    /// <summary>One cell a collider covers.</summary>
    struct Entry
    {
        public int Cx, Cy, Proxy;
    }

    const int MaxCellsPerCollider = 64;
    const float MinCell = 0.25f;
    const float MaxCell = 64f;
    const int CellLimit = 1 << 20;
    readonly TouchSet _touching = new();

    /// <summary>Pairs of live colliders the last step compared (what the grid let through).</summary>
    public int PairsTested { get; private set; }

    public void Add(Collider2D c)
    {
        if (_count == _proxies.Length)
        {
            Array.Resize(ref _proxies, _proxies.Length * 2);
            Array.Resize(ref _solids, _solids.Length * 2);
            Array.Resize(ref _colliders, _colliders.Length * 2);
        }
        // Out of play until its first step measures it.
        _proxies[_count] = new Proxy { MinX = float.NaN, MaxX = float.NaN, MinY = float.NaN, MaxY = float.NaN };
        // The pair's key and the owner's creation number never change.
        _solids[_count] = new Solid { Id = c.id, Owner = c.gameObject.order };
        _colliders[_count] = c;
        c.slot = _count++;
    }

    public void Remove(Collider2D c)
    {
        // The slot becomes a hole, closed up before the next step so the order is kept.
        int slot = c.slot;
        if (slot >= 0 && slot < _count && ReferenceEquals(_colliders[slot], c))
        {
            _colliders[slot] = null;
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
        _touching.NextStep();
        FindPairs(began);
    }

    void CloseHoles()
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _colliders[i];
            if (c == null) continue;
            _proxies[n] = _proxies[i];
            _solids[n] = _solids[i];
            _colliders[n] = c;
            c.slot = n;
            n++;
        }
        for (int i = n; i < _count; i++)
        {
            _proxies[i] = default;
            _solids[i] = default;
            _colliders[i] = null;
        }
        _count = n;
        _holes = 0;
    }

    /// <summary>Takes every live collider's bounds for this step, and sums their extents.</summary>
    void Measure()
    {
        double sum = 0;
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            ref var s = ref _solids[i];
            var c = _colliders[i]!;
            p.MinX = float.NaN;
            if (!IsLive(c)) continue;
            Vector2 min, max;
            if (c is CircleCollider2D circle)
            {
                var center = circle.Center();
                float r = circle.WorldRadius();
                (min, max) = (center - new Vector2(r, r), center + new Vector2(r, r));
                s.X = center.X;
                s.Y = center.Y;
                s.Radius = r;
            }
            else
            {
                (min, max) = c.Bounds();
                s.Radius = -1f;
            }
            // Bounds that overflowed to NaN touch nothing (and would break the sorted order).
            if (float.IsNaN(min.X) || float.IsNaN(min.Y) || float.IsNaN(max.X) || float.IsNaN(max.Y)) continue;
            p.MinX = min.X;
            p.MaxX = max.X;
            p.MinY = min.Y;
            p.MaxY = max.Y;
            float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
            if (!float.IsFinite(extent)) continue;
            sum += extent;
            live++;
        }
        _extentSum = sum;
        _extentCount = live;
    }

    /// <summary>Cell size: about twice the typical collider, so most colliders cover one to four cells.</summary>
    float CellSize()
    {
        float size = _extentCount > 0 ? (float)(_extentSum / _extentCount) * 2f : 1f;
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
            tested = PairsByCell(began, minCx, minCy, width, entries);
        }
        else
        {
            if (_entries.Length < entries) _entries = new Entry[entries * 2];
            _countsDirty = true; // the buckets' starts are left in the array the cells count in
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

    static bool IsLive(Collider2D c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed;
}
