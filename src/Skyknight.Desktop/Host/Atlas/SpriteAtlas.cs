using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// The atlas on the GPU: its page textures and every picture's rectangle by index. A sprite's
/// index is looked up by name once and kept in <see cref="Sprite.HostIndex"/>.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    Texture2D[] _pages;
    /// <summary>Bytes of one strip of a cached page on its way to the texture.</summary>
    const int StripBytes = 256 << 10;

    Rectangle[] _pictures;
    int[] _picturePage;
    int[] _opaqueFrom;
    int[]?[] _rows;
    int[]?[] _pieces;
    int[]?[] _solid;
    bool[] _uniform;
    readonly IReadOnlyDictionary<string, int> _byName;
    readonly string[] _names;
    // Pictures rasterised when first drawn: the file of each, and each one's index once it is drawn.
    readonly Dictionary<string, string> _onDemand = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _loaded = new(StringComparer.Ordinal);
    readonly GraphicsDevice _device;
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly ILogger _log;
    readonly string _spritesDir;

    public SpriteAtlas(GraphicsDevice device, AtlasImage image, ILogger log, string spritesDir)
    {
        _log = log;
        _spritesDir = spritesDir;
        _device = device;
        Scale = image.Scale;
        foreach (var f in image.OnDemand) _onDemand[Path.GetFileNameWithoutExtension(f)] = f;
        _pages = UploadPages(device, image, log);
        int n = image.Entries.Count;
        _names = new string[n];
        _pictures = new Rectangle[n];
        _picturePage = new int[n];
        _opaqueFrom = new int[n];
        _rows = new int[]?[n];
        _pieces = new int[]?[n];
        _solid = new int[]?[n];
        _uniform = new bool[n];
        SetEntries(image);
        _byName = image.ByName;
        foreach (var f in image.FailedFiles)
        {
            _warned.Add(Path.GetFileNameWithoutExtension(f));
            log.LogWarning("Sprite art {File} could not be read; it shows as a placeholder", Path.Combine(spritesDir, f));
        }
    }

    /// <summary>The scale the art is rasterised at (1: the 1920x1080 reference).</summary>
    public float Scale { get; private set; }

    public int PageCount => _pages.Length;
    public int Count => _pictures.Length;

    public Texture2D PictureTexture(int index) => _pages[_picturePage[index]];
    public Rectangle Picture(int index) => _pictures[index];

    /// <summary>
    /// The first row of the page from which the picture can be drawn without blending: its opaque
    /// rows, less the first of them when linear filtering would mix in the row above it.
    /// <see cref="int.MaxValue"/> when none can.
    /// </summary>
    public int OpaqueFrom(int index) => _opaqueFrom[index];

    static int FirstOpaqueRow(AtlasEntry e)
    {
        var r = e.Picture;
        // Opaque all over: the edge repeated around it in the page is opaque too.
        if (e.OpaqueRows >= r.Height) return r.Y;
        return e.OpaqueRows > 1 ? r.Y + r.Height - e.OpaqueRows + 1 : int.MaxValue;
    }

    /// <summary>The picture's rows worth drawing (see <see cref="AtlasEntry.Rows"/>) as rows of its page; null: all.</summary>
    public int[]? RowsOf(int index) => _rows[index];

    static Texture2D[] UploadPages(GraphicsDevice device, AtlasImage image, ILogger log)
    {
        var pages = new Texture2D[image.Pages.Count];
        for (int p = 0; p < pages.Length; p++)
        {
            var page = image.Pages[p];
            var tex = new Texture2D(device, page.Width, page.Height, false, SurfaceFormat.Color);
            if (page.File != null) Upload(tex, page, log);
            else tex.SetData(page.Pixels);
            pages[p] = tex;
        }
        return pages;
    }

    void SetEntries(AtlasImage image)
    {
        for (int i = 0; i < image.Entries.Count; i++)
        {
            var e = image.Entries[i];
            _names[i] = e.Name;
            _pictures[i] = new Rectangle(e.Picture.X, e.Picture.Y, e.Picture.Width, e.Picture.Height);
            _picturePage[i] = e.Picture.Page;
            _opaqueFrom[i] = FirstOpaqueRow(e);
            _rows[i] = PageRows(e.Rows, e.Picture.Y);
            _pieces[i] = PagePieces(e.Pieces, e.Picture.X, e.Picture.Y);
            _solid[i] = PagePieces(e.Solid, e.Picture.X, e.Picture.Y);
            _uniform[i] = e.UniformRows;
        }
    }

    /// <summary>
    /// The same art rasterised again at another scale (the window grew): new pages, every picture
    /// at the index it had, pictures drawn on demand so far rasterised again too. False (and the
    /// old art kept) when the art is not the same set of pictures any more.
    /// </summary>
    public bool Replace(AtlasImage image)
    {
        if (image.Entries.Count != _names.Length) return false;
        for (int i = 0; i < _names.Length; i++)
            if (image.Entries[i].Name != _names[i]) return false;
        var pages = UploadPages(_device, image, _log);
        foreach (var t in _pages) t.Dispose();
        _pages = pages;
        Scale = image.Scale;
        SetEntries(image);
        foreach (var (name, index) in _loaded.ToArray())
            if (index >= _names.Length) Load(name, _onDemand[name], index);
        return true;
    }

    /// <summary>The picture's parts worth drawing (see <see cref="AtlasEntry.Pieces"/>) as rectangles of its page; null: the whole picture.</summary>
    public int[]? PiecesOf(int index) => _pieces[index];

    /// <summary>The picture's parts that hide what is behind them (see <see cref="AtlasEntry.Solid"/>) as rectangles of its page; null: none.</summary>
    public int[]? SolidOf(int index) => _solid[index];

    /// <summary>Whether every row of the picture is one colour (see <see cref="AtlasEntry.UniformRows"/>).</summary>
    public bool UniformRows(int index) => _uniform[index];

    static int[]? PagePieces(int[]? pieces, int left, int top)
    {
        if (pieces == null) return null;
        var page = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i += 4)
        {
            page[i] = pieces[i] + left;
            page[i + 1] = pieces[i + 1] + top;
            page[i + 2] = pieces[i + 2];
            page[i + 3] = pieces[i + 3];
        }
        return page;
    }

    static int[]? PageRows(int[]? rows, int top)
    {
        if (rows == null) return null;
        var page = new int[rows.Length];
        for (int i = 0; i < rows.Length; i++) page[i] = rows[i] + top;
        return page;
    }

    /// <summary>
    /// Streams a cached page from its file into the texture a strip at a time through one borrowed
    /// buffer, so the page is never whole in managed memory. A file that cannot be read (it was
    /// checked moments ago) leaves the rest of the page empty, one warning, and a cache that the
    /// next start makes again.
    /// </summary>
    static void Upload(Texture2D tex, AtlasPage page, ILogger log)
    {
        int rowBytes = page.Width * 4;
        int rows = Math.Max(1, StripBytes / rowBytes);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(rows * rowBytes);
        try
        {
            using var stream = new FileStream(page.File!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            if (stream.Length != page.ByteCount) throw new InvalidDataException("it changed size");
            for (int y = 0; y < page.Height; y += rows)
            {
                int n = Math.Min(rows, page.Height - y);
                stream.ReadExactly(buffer, 0, n * rowBytes);
                tex.SetData(0, new Rectangle(0, y, page.Width, n), buffer, 0, n * rowBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.LogWarning("The cached sprite atlas page {File} could not be read ({Reason}); some pictures stay empty until the next start", page.File, e.Message);
            AtlasCache.Forget(page.File);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>The atlas index of a sprite, cached on the sprite after the first call.</summary>
    public int IndexOf(Sprite sprite)
    {
        int i = sprite.HostIndex;
        if ((uint)i < (uint)_pictures.Length) return i;
        i = Find(sprite.name);
        sprite.HostIndex = i;
        return i;
    }

    /// <summary>Index by name; unknown names get the placeholder and one warning.</summary>
    public int Find(string name)
    {
        if (_byName.TryGetValue(name, out int i) || _loaded.TryGetValue(name, out i)) return i;
        if (_onDemand.TryGetValue(name, out var file)) return Load(name, file, -1);
        if (_warned.Add(name))
            _log.LogWarning("Sprite art {File} is missing; it shows as a placeholder", Path.Combine(_spritesDir, name + ".svg"));
        return AtlasImage.Placeholder;
    }

    /// <summary>
    /// Rasterises a picture left out of the atlas into a texture of its own, now that it is to be
    /// drawn (its edges repeat by the texture's clamping, as the atlas's padding does): at a new
    /// index, or again into the one it has (<paramref name="slot"/>).
    /// </summary>
    int Load(string name, string file, int slot)
    {
        var sw = Stopwatch.StartNew();
        var (_, w, h, pixels) = AtlasBuilder.RasteriseOne(file, Scale);
        if (pixels == null)
        {
            _warned.Add(name);
            _log.LogWarning("Sprite art {File} could not be read; it shows as a placeholder", file);
            if (slot >= 0)
            {
                // Sprites keep the index they were given: it shows the placeholder now.
                _pictures[slot] = _pictures[AtlasImage.Placeholder];
                _picturePage[slot] = _picturePage[AtlasImage.Placeholder];
                _opaqueFrom[slot] = int.MaxValue;
                _rows[slot] = null;
                _pieces[slot] = null;
                _solid[slot] = null;
                _uniform[slot] = false;
            }
            _loaded[name] = AtlasImage.Placeholder;
            return AtlasImage.Placeholder;
        }
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        var (opaqueRows, rows) = AtlasBuilder.Coverage(pixels, w, h);
        int page = _pages.Length, index = slot >= 0 ? slot : _pictures.Length;
        Array.Resize(ref _pages, page + 1);
        if (slot < 0)
        {
            Array.Resize(ref _pictures, index + 1);
            Array.Resize(ref _picturePage, index + 1);
            Array.Resize(ref _opaqueFrom, index + 1);
            Array.Resize(ref _rows, index + 1);
            Array.Resize(ref _pieces, index + 1);
            Array.Resize(ref _solid, index + 1);
            Array.Resize(ref _uniform, index + 1);
        }
        _pages[page] = tex;
        _pictures[index] = new Rectangle(0, 0, w, h);
        _picturePage[index] = page;
        var entry = new AtlasEntry(name, new AtlasRegion(page, 0, 0, w, h)) { OpaqueRows = opaqueRows, Rows = rows };
        _opaqueFrom[index] = FirstOpaqueRow(entry);
        _rows[index] = rows;
        _pieces[index] = AtlasBuilder.Pieces(pixels, w, h);
        _solid[index] = AtlasBuilder.Solid(pixels, w, h);
        _uniform[index] = AtlasBuilder.UniformRows(pixels, w, h);
        _loaded[name] = index;
        _log.LogInformation("Rasterised {Name} when first drawn, in {Ms} ms", name, sw.ElapsedMilliseconds);
        return index;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
    }
}
