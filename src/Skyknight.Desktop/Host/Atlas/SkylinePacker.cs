namespace Skyknight.Desktop.Host.Atlas;

/// <summary>Where one packed rectangle landed.</summary>
internal readonly record struct PackedRect(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Skyline packing: each page keeps the outline of what is packed so far, seen from below, and a
/// rectangle goes where its top edge ends lowest (the leftmost such place), so short pictures
/// settle into the room beside and under taller ones instead of leaving it empty, as shelves
/// did. A new page opens only when a rectangle fits under no page's height. Callers feed the
/// tallest first.
/// </summary>
internal sealed class SkylinePacker
{
    /// <summary>A run of the outline: columns X to X + Width - 1 are filled up to row Y.</summary>
    struct Segment
    {
        public int X;
        public int Y;
        public int Width;
    }

    readonly List<List<Segment>> _pages = [];
    readonly List<int> _pageHeights = [];

    public SkylinePacker(int width, int maxHeight)
    {
        if (width <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The page must have a size.");
        Width = width;
        MaxHeight = maxHeight;
    }

    public int Width { get; }
    public int MaxHeight { get; }
    public int PageCount => _pages.Count;

    /// <summary>Height in use on a page (the height its texture needs).</summary>
    public int UsedHeight(int page) => _pageHeights[page];

    /// <summary>Places a rectangle; false when it is larger than a whole page.</summary>
    public bool TryPack(int width, int height, out PackedRect rect)
    {
        rect = default;
        if (width <= 0 || height <= 0 || width > Width || height > MaxHeight) return false;
        for (int p = 0; p < _pages.Count; p++)
        {
            if (!TryPlace(_pages[p], width, height, out int at, out int y)) continue;
            rect = Place(p, at, y, width, height);
            return true;
        }
        _pages.Add([new Segment { X = 0, Y = 0, Width = Width }]);
        _pageHeights.Add(0);
        rect = Place(_pages.Count - 1, 0, 0, width, height);
        return true;
    }

    /// <summary>The segment to start at and the row the rectangle would rest on, lowest top first, then leftmost.</summary>
    bool TryPlace(List<Segment> skyline, int width, int height, out int best, out int bestY)
    {
        best = -1;
        bestY = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int x = skyline[i].X;
            if (x + width > Width) break;
            // It rests on the highest segment under its width.
            int y = 0, covered = 0;
            for (int j = i; covered < width; j++)
            {
                y = Math.Max(y, skyline[j].Y);
                covered = skyline[j].X + skyline[j].Width - x;
            }
            if (y + height > MaxHeight || y >= bestY) continue;
            best = i;
            bestY = y;
        }
        return best >= 0;
    }

    PackedRect Place(int page, int start, int y, int width, int height)
    {
        var skyline = _pages[page];
        int x = skyline[start].X, right = x + width;
        // The segments under the rectangle go; the last one may keep its part beyond the right edge.
        int end = start;
        while (end < skyline.Count && skyline[end].X + skyline[end].Width <= right) end++;
        if (end < skyline.Count && skyline[end].X < right)
        {
            var rest = skyline[end];
            rest.Width -= right - rest.X;
            rest.X = right;
            skyline[end] = rest;
        }
        skyline.RemoveRange(start, end - start);
        skyline.Insert(start, new Segment { X = x, Y = y + height, Width = width });
        // Neighbours at the same height become one run.
        for (int i = skyline.Count - 2; i >= 0; i--)
        {
            if (skyline[i].Y != skyline[i + 1].Y) continue;
            var merged = skyline[i];
            merged.Width += skyline[i + 1].Width;
            skyline[i] = merged;
            skyline.RemoveAt(i + 1);
        }
        _pageHeights[page] = Math.Max(_pageHeights[page], y + height);
        return new PackedRect(page, x, y, width, height);
    }
}
