namespace Skyknight.Desktop.Host.Atlas;

/// <summary>A rectangle of an atlas page, in texels.</summary>
internal readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>One picture of the atlas.</summary>
internal readonly record struct AtlasEntry(string Name, AtlasRegion Picture)
{
    /// <summary>
    /// How many rows at the picture's bottom are fully opaque (every texel): there it hides whatever
    /// is behind it. The picture's height when it is opaque all over.
    /// </summary>
    public int OpaqueRows { get; init; }

    /// <summary>
    /// The rows worth drawing, as [start, end) pairs counted from the picture's top: the rows left
    /// out hold nothing but transparent texels, and so do their neighbours (linear filtering reads
    /// one row either side), so leaving them out changes no pixel. Null: every row.
    /// </summary>
    public int[]? Rows { get; init; }

    /// <summary>
    /// The parts worth drawing, as (x, y, width, height) quadruples counted from the picture's
    /// top-left (see <see cref="AtlasBuilder.Pieces"/>): the rest is clear texels that no drawn
    /// pixel reads. Null: the whole picture.
    /// </summary>
    public int[]? Pieces { get; init; }

    /// <summary>The parts that hide what is behind them (see <see cref="AtlasBuilder.Solid(byte[], int, int)"/>), as for <see cref="Pieces"/>; null: none.</summary>
    public int[]? Solid { get; init; }

    /// <summary>Every row is one colour: the picture may be cut anywhere across without a change.</summary>
    public bool UniformRows { get; init; }

    public bool Equals(AtlasEntry other) =>
        Name == other.Name && Picture == other.Picture && OpaqueRows == other.OpaqueRows
        && Same(Rows, other.Rows) && Same(Pieces, other.Pieces) && Same(Solid, other.Solid) && UniformRows == other.UniformRows;

    static bool Same(int[]? a, int[]? b) => a == b || (a != null && b != null && a.AsSpan().SequenceEqual(b));

    public override int GetHashCode() => HashCode.Combine(Name, Picture, OpaqueRows, Rows?.Length ?? -1);
}

/// <summary>
/// Premultiplied RGBA pixels of one atlas page, rows top to bottom: in memory (just rasterised),
/// or in a cache file of exactly those bytes, read straight into the texture a strip at a time.
/// </summary>
internal sealed class AtlasPage
{
    public AtlasPage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>A page whose pixels wait in <paramref name="file"/>, checked to hold exactly width x height x 4 bytes.</summary>
    public AtlasPage(int width, int height, string file)
    {
        Width = width;
        Height = height;
        Pixels = [];
        File = file;
    }

    public int Width { get; }
    public int Height { get; }
    public long ByteCount => (long)Width * Height * 4;
    public byte[] Pixels { get; private set; }
    /// <summary>The cache file holding the pixels; null for a page in memory.</summary>
    public string? File { get; }

    /// <summary>The pixels in memory, read from the file when they are there (tests, tools).</summary>
    public byte[] LoadPixels()
    {
        if (Pixels.Length > 0 || File == null) return Pixels;
        var bytes = System.IO.File.ReadAllBytes(File);
        if (bytes.LongLength != ByteCount) throw new InvalidDataException("Atlas page file of the wrong size: " + Path.GetFileName(File));
        return bytes;
    }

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
    /// <summary>The scale the pages were rasterised at (1: the 1920x1080 reference).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>SVG files left out of the pages, to be rasterised when first drawn.</summary>
    public IReadOnlyList<string> OnDemand { get; init; } = [];

    /// <summary>The same pages and pictures, rasterised at <paramref name="scale"/>, with these files for later.</summary>
    public AtlasImage With(float scale, IReadOnlyList<string> onDemand) =>
        new(Hash, Pages, Entries, FailedFiles) { FromCache = FromCache, Scale = scale, OnDemand = onDemand };
}
