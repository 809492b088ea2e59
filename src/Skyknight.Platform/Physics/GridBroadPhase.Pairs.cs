using System.Numerics;

namespace Skyknight.Platform;

/// <summary>The grid's walks over the cells, and the exact test of a pair they find.</summary>
internal sealed partial class GridBroadPhase
{
    /// <summary>
    /// The buckets are the occupied cells in row-major order. Most cells hold no collider or one,
    /// so only the cells that two or more share are laid out and walked: the pairs are all in them,
    /// and a step touches only the cells its colliders cover (it leaves them at zero for the next).
    /// Returns the pairs tested.
    /// </summary>
    int PairsByCell(List<long> began, int minCx, int minCy, int width, int entries)
    {
        int n = _count;
        var proxies = _proxies;
        // Per cell: its colliders counted, then, for a shared cell, where its next one goes (as -2 - place).
        var counts = _bucketStart;
        if (_shared.Length <= entries)
        {
            _shared = new int[entries * 2 + 1];
            _sharedStart = new int[entries * 2 + 1];
        }
        var shared = _shared;
        // The counts are left at zero by the last walk (it puts back only the cells it used), so
        // the whole grid is cleared only after the hashed walk used the array.
        if (_countsDirty) Array.Clear(counts);
        _countsDirty = true;
        // Each (cell, collider) entry in collider order: the cell, and the collider's proxy tagged
        // with whether the cell is in its first column and its first row. The walks over the grid
        // below are then single loops with no branch to mispredict, so the processor keeps many
        // cells in flight when the grid is out of its nearest caches.
        if (_entryCell.Length < entries + 3)
        {
            _entryCell = new int[entries * 2 + 3];
            _entryTag = new uint[entries * 2 + 3];
        }
        var entryCell = _entryCell;
        var entryTag = _entryTag;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref proxies[i];
            if (!p.Live) continue;
            int dx = p.Cx1 - p.Cx0, dy = p.Cy1 - p.Cy0;
            if ((uint)(dx | dy) <= 1)
            {
                // One to four cells, as most colliders cover: all four written, the ones it does
                // not cover overwritten by the next (no branch on its size to mispredict).
                int b = (p.Cy0 - minCy) * width - minCx + p.Cx0;
                entryCell[k] = b;
                entryTag[k++] = (uint)i | Corner;
                entryCell[k] = b + 1;
                entryTag[k] = (uint)i | FirstRow;
                k += dx;
                entryCell[k] = b + width;
                entryTag[k] = (uint)i | FirstColumn;
                k += dy;
                entryCell[k] = b + width + 1;
                entryTag[k] = (uint)i;
                k += dx & dy;
                continue;
            }
            uint tag = (uint)i | FirstRow;
            for (int cy = p.Cy0; cy <= p.Cy1; cy++)
            {
                int row = (cy - minCy) * width - minCx;
                uint t = tag | FirstColumn;
                for (int cx = p.Cx0; cx <= p.Cx1; cx++)
                {
                    entryCell[k] = row + cx;
                    entryTag[k++] = t;
                    t = tag;
                }
                tag = (uint)i;
            }
        }
        int sharedCount = 0;
        for (int e = 0; e < k; e++)
        {
            int b = entryCell[e];
            // Listed once, when its second collider arrives (written always, kept only then).
            shared[sharedCount] = b;
            sharedCount += ++counts[b] == 2 ? 1 : 0;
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
        for (int e = 0; e < k; e++)
        {
            int b = entryCell[e];
            uint t = entryTag[e];
            ref readonly var p = ref proxies[(int)(t & ProxyMask)];
            int v = counts[b], alone = ~(v >> 31); // all ones unless the cell is shared
            cells[((-2 - v) & ~alone) | (used & alone)] = new CellEntry { MinX = p.MinX, MaxX = p.MaxX, MinY = p.MinY, MaxY = p.MaxY, Tag = t };
            // A cell of its own goes back to zero; a shared one moves on to its next place.
            counts[b] = (v + ~alone) & ~alone;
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
                    if (a.MaxX < c.MinX || c.MaxX < a.MinX || a.MaxY < c.MinY || c.MaxY < a.MinY) continue;
                    int ia = (int)(a.Tag & ProxyMask), ic = (int)(c.Tag & ProxyMask);
                    Touch(ia, ic, began);
                }
            }
        }
        for (int m = 0; m < sharedCount; m++) counts[shared[m]] = 0;
        _countsDirty = false;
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
        ref readonly var a = ref _proxies[i];
        ref readonly var b = ref _proxies[j];
        if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) return;
        Touch(i, j, began);
    }

    /// <summary>The rest of a pair's test, once its bounds overlap.</summary>
    void Touch(int i, int j, List<long> began)
    {
        ref readonly var a = ref _solids[i];
        ref readonly var b = ref _solids[j];
        if (a.Owner == b.Owner) return;
        if (!Overlap(a, _proxies[i], b, _proxies[j])) return;
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        long key = ((long)lo << 32) | (uint)hi;
        if (!_touching.Begin(key)) return;
        var ca = _colliders[i]!;
        var cb = _colliders[j]!;
        int plo = Math.Min(ca.listIndex, cb.listIndex), phi = Math.Max(ca.listIndex, cb.listIndex);
        began.Add(((long)plo << 32) | (uint)phi);
    }

    /// <summary>The exact test of two colliders whose bounds overlap, as <see cref="Physics2D.Overlap(Collider2D, Collider2D)"/> does it.</summary>
    static bool Overlap(in Solid a, in Proxy pa, in Solid b, in Proxy pb)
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
}
