namespace Skyknight.Desktop.Host.Atlas;

/// <summary>Where one packed rectangle landed.</summary>
internal readonly record struct PackedRect(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing: rectangles go left to right on shelves as tall as their tallest; a new page
/// opens only when a shelf no longer fits under the page's height. Callers feed the tallest first.
/// </summary>
internal sealed class ShelfPacker
{
    struct Shelf
    {
        public int Y;
        public int Height;
        public int UsedWidth;
    }

    readonly List<List<Shelf>> _pages = [];
    readonly List<int> _pageHeights = [];

    public ShelfPacker(int width, int maxHeight)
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
        // Any earlier shelf with room takes it: later rectangles are no taller, so gaps get filled.
        for (int p = 0; p < _pages.Count; p++)
        {
            var shelves = _pages[p];
            for (int s = 0; s < shelves.Count; s++)
            {
                var shelf = shelves[s];
                if (shelf.Height < height || Width - shelf.UsedWidth < width) continue;
                rect = new PackedRect(p, shelf.UsedWidth, shelf.Y, width, height);
                shelf.UsedWidth += width;
                shelves[s] = shelf;
                return true;
            }
            if (_pageHeights[p] + height <= MaxHeight)
            {
                rect = OpenShelf(p, width, height);
                return true;
            }
        }
        _pages.Add([]);
        _pageHeights.Add(0);
        rect = OpenShelf(_pages.Count - 1, width, height);
        return true;
    }

    PackedRect OpenShelf(int page, int width, int height)
    {
        int y = _pageHeights[page];
        _pages[page].Add(new Shelf { Y = y, Height = height, UsedWidth = width });
        _pageHeights[page] = y + height;
        return new PackedRect(page, 0, y, width, height);
    }
}
