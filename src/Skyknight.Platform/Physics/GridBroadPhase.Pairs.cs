using System.Numerics;

namespace Skyknight.Platform;

/// <summary>The grid's walks over the cells, and the exact test of a pair they find.</summary>
internal sealed partial class GridBroadPhase
{
    /// <summary>
    /// The buckets are the occupied cells in row-major order. Most cells hold no collider or one,
    /// so only the cells that two or more share are laid out and walked: the pairs are all in them,
    /// and a step touches the whole grid only to count. Returns the pairs tested.
    /// </summary>
    int PairsByCell(List<long> began, int minCx, int minCy, int width, int height, int entries)
    {
        int n = _count, buckets = width * height;
        var proxies = _proxies;
        // Per cell: its colliders counted, then, for a shared cell, where its next one goes (as -2 - place).
        var counts = _bucketStart;
        if (_shared.Length <= entries)
        {
            _shared = new int[entries * 2 + 1];
            _sharedStart = new int[entries * 2 + 1];
        }
        var shared = _shared;
        Array.Clear(counts, 0, buckets);
        int sharedCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
            {
                int row = (cy - minCy) * width - minCx;
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                {
                    int b = row + cx;
                    // Listed once, when its second collider arrives (written always, kept only then: no branch to mispredict).
                    shared[sharedCount] = b;
                    sharedCount += ++counts[b] == 2 ? 1 : 0;
                }
            }
        }
        var sharedStart = _sharedStart;
        int used = 0;
        for (int m = 0; m < sharedCount; m++)
        {
            int b = shared[m];
            sharedStart[m] = used;
            used += counts[b];
            counts[b] = -2 - sharedStart[m];
        }
        sharedStart[sharedCount] = used;
        // The colliders of the shared cells, in collider order within each cell, each with the
        // bounds the walk compares, so the walk reads them in sequence. An entry for a cell of its
        // own goes to a spare place after the last (no branch to mispredict).
        if (_cellProxies.Length <= used) _cellProxies = new CellEntry[used * 2 + 1];
        var cells = _cellProxies;
        var solids = _solids;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            var entry = new CellEntry { Solid = solids[i] };
            uint tag = (uint)i | FirstRow;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
            {
                int row = (cy - minCy) * width - minCx;
                entry.Tag = tag | FirstColumn;
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                {
                    int v = counts[row + cx], alone = ~(v >> 31); // all ones unless the cell is shared
                    cells[((-2 - v) & ~alone) | (used & alone)] = entry;
                    counts[row + cx] = v + ~alone;
                    entry.Tag = tag;
                }
                tag = (uint)i;
            }
        }

        int tested = 0;
        for (int m = 0; m < sharedCount; m++)
        {
            int from = sharedStart[m], to = sharedStart[m + 1];
            for (int i = from; i < to; i++)
            {
                ref readonly var a = ref cells[i];
                for (int j = i + 1; j < to; j++)
                {
                    ref readonly var c = ref cells[j];
                    // Both cover this cell, so it is their overlap's lower left corner when it is the
                    // first column of one and the first row of one.
                    if (((a.Tag | c.Tag) & Corner) != Corner) continue;
                    tested++;
                    ref readonly var sa = ref a.Solid;
                    ref readonly var sc = ref c.Solid;
                    if (sa.MaxX < sc.MinX || sc.MaxX < sa.MinX || sa.MaxY < sc.MinY || sc.MaxY < sa.MinY) continue;
                    Touch(sa, sc, (int)(a.Tag & ProxyMask), (int)(c.Tag & ProxyMask), began);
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
        ref readonly var a = ref _solids[i];
        ref readonly var b = ref _solids[j];
        if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) return;
        Touch(a, b, i, j, began);
    }

    /// <summary>The rest of a pair's test, once its bounds overlap.</summary>
    void Touch(in Solid a, in Solid b, int i, int j, List<long> began)
    {
        if (a.Owner == b.Owner) return;
        if (!Overlap(a, b)) return;
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        long key = ((long)lo << 32) | (uint)hi;
        if (!_touching.Begin(key)) return;
        var ca = _colliders[i]!;
        var cb = _colliders[j]!;
        int plo = Math.Min(ca.listIndex, cb.listIndex), phi = Math.Max(ca.listIndex, cb.listIndex);
        began.Add(((long)plo << 32) | (uint)phi);
    }

    /// <summary>The exact test of two colliders whose bounds overlap, as <see cref="Physics2D.Overlap(Collider2D, Collider2D)"/> does it.</summary>
    static bool Overlap(in Solid a, in Solid b)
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
}
