namespace Skyknight.Desktop.Host.Atlas;

/// <summary>A rectangle of an atlas page, in texels.</summary>
internal readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>One picture of the atlas and its white silhouette (for the hit flash).</summary>
internal readonly record struct AtlasEntry(string Name, AtlasRegion Picture, AtlasRegion Silhouette);

/// <summary>Premultiplied RGBA pixels of one atlas page, rows top to bottom.</summary>
internal sealed class AtlasPage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; private set; } = pixels;

    /// <summary>Lets go of the pixels once they are on the graphics card (and in the cache).</summary>
    public void Release() => Pixels = [];
}

/// <summary>The rasterised art, ready to upload: pages, pictures by index and by name.</summary>
internal sealed class AtlasImage
{
    /// <summary>Index of the checker shown for anything missing.</summary>
    public const int Placeholder = 0;
    /// <summary>Index of a plain white block (fills and bars).</summary>
    public const int White = 1;
    public const string PlaceholderName = "\u0001placeholder";
    public const string WhiteName = "\u0001white";

    public AtlasImage(string hash, IReadOnlyList<AtlasPage> pages, IReadOnlyList<AtlasEntry> entries, IReadOnlyList<string> failedFiles)
    {
        Hash = hash;
        Pages = pages;
        Entries = entries;
        FailedFiles = failedFiles;
        var byName = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++) byName[entries[i].Name] = i;
        ByName = byName;
    }

    public string Hash { get; }
    public IReadOnlyList<AtlasPage> Pages { get; }
    public IReadOnlyList<AtlasEntry> Entries { get; }
    public IReadOnlyDictionary<string, int> ByName { get; }
    /// <summary>SVG files that could not be read (file names), shown as the placeholder.</summary>
    public IReadOnlyList<string> FailedFiles { get; }
    /// <summary>True when the pages came from the cache rather than from the SVG files.</summary>
    public bool FromCache { get; init; }
}
