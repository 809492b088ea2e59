using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>Gets the atlas pixels: from the cache when the art has not changed, otherwise by rasterising.</summary>
internal static class AtlasLoader
{
    /// <summary>Runs off the main thread while the window opens. Never throws: at worst only the placeholder is there.</summary>
    /// <param name="onDemand">Names of pictures left out, to be rasterised when first drawn.</param>
    public static AtlasImage Load(string spritesDir, string? cacheDir, ILogger log, out bool needsSaving, float scale = 1f, IReadOnlyCollection<string>? onDemand = null)
    {
        needsSaving = false;
        var sw = Stopwatch.StartNew();
        var all = AtlasBuilder.ListSvgs(spritesDir);
        var files = onDemand is { Count: > 0 } ? Array.FindAll(all, f => !onDemand.Contains(Path.GetFileNameWithoutExtension(f))) : all;
        var later = onDemand is { Count: > 0 } ? Array.FindAll(all, f => onDemand.Contains(Path.GetFileNameWithoutExtension(f))) : [];
        if (files.Length == 0) log.LogWarning("No sprite art found in {Folder}; every sprite shows the placeholder", spritesDir);
        string hash = AtlasBuilder.KeyOf(files, scale);
        if (!string.IsNullOrEmpty(cacheDir) && AtlasCache.FolderProblem(cacheDir) is { } unusable)
        {
            log.LogWarning("The sprite atlas is not cached: {Problem}", unusable);
            cacheDir = null;
        }
        if (!string.IsNullOrEmpty(cacheDir))
        {
            try
            {
                var cached = AtlasCache.TryLoad(cacheDir, hash);
                if (cached != null)
                {
                    log.LogInformation("Sprite atlas loaded from the cache in {Ms} ms", sw.ElapsedMilliseconds);
                    return cached.With(scale, later);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                log.LogWarning("The cached sprite atlas in {Folder} is damaged ({Reason}); rasterising the art again", cacheDir, e.Message);
            }
        }
        var built = AtlasBuilder.Build(files, hash, scale);
        needsSaving = !string.IsNullOrEmpty(cacheDir);
        log.LogInformation("Rasterised {Count} sprites into {Pages} atlas page(s) in {Ms} ms", files.Length, built.Pages.Count, sw.ElapsedMilliseconds);
        return built.With(scale, later);
    }

    /// <summary>Writes the cache; failures only cost the next start its speed.</summary>
    public static void SaveQuietly(string cacheDir, AtlasImage atlas, ILogger log)
    {
        try { AtlasCache.Save(cacheDir, atlas); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogWarning("Could not cache the sprite atlas in {Folder}: {Reason}", cacheDir, e.Message);
        }
    }
}

/// <summary>
/// The atlas on the GPU: its page textures and every picture's rectangle by index. A sprite's
/// index is looked up by name once and kept in <see cref="Sprite.HostIndex"/>.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    Texture2D[] _pages;
    /// <summary>Bytes of one strip of a cached page on its way to the texture.</summary>
    const int StripBytes = 1 << 20;

    Rectangle[] _pictures;
    int[] _picturePage;
    int[] _opaqueFrom;
    int[]?[] _rows;
    readonly IReadOnlyDictionary<string, int> _byName;
    // Pictures rasterised when first drawn: the file of each not yet drawn, and each one's index once it is.
    readonly Dictionary<string, string> _later = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _loaded = new(StringComparer.Ordinal);
    readonly GraphicsDevice _device;
    readonly float _scale;
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly ILogger _log;
    readonly string _spritesDir;

    public SpriteAtlas(GraphicsDevice device, AtlasImage image, ILogger log, string spritesDir)
    {
        _log = log;
        _spritesDir = spritesDir;
        _device = device;
        _scale = image.Scale;
        foreach (var f in image.OnDemand) _later[Path.GetFileNameWithoutExtension(f)] = f;
        _pages = new Texture2D[image.Pages.Count];
        for (int p = 0; p < _pages.Length; p++)
        {
            var page = image.Pages[p];
            var tex = new Texture2D(device, page.Width, page.Height, false, SurfaceFormat.Color);
            if (page.File != null) Upload(tex, page, log);
            else tex.SetData(page.Pixels);
            _pages[p] = tex;
        }
        int n = image.Entries.Count;
        _pictures = new Rectangle[n];
        _picturePage = new int[n];
        _opaqueFrom = new int[n];
        _rows = new int[]?[n];
        for (int i = 0; i < n; i++)
        {
            var e = image.Entries[i];
            _pictures[i] = new Rectangle(e.Picture.X, e.Picture.Y, e.Picture.Width, e.Picture.Height);
            _picturePage[i] = e.Picture.Page;
            _opaqueFrom[i] = FirstOpaqueRow(e);
            _rows[i] = PageRows(e.Rows, e.Picture.Y);
        }
        _byName = image.ByName;
        foreach (var f in image.FailedFiles)
        {
            _warned.Add(Path.GetFileNameWithoutExtension(f));
            log.LogWarning("Sprite art {File} could not be read; it shows as a placeholder", Path.Combine(spritesDir, f));
        }
    }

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
        if (_later.Remove(name, out var file)) return Load(name, file);
        if (_warned.Add(name))
            _log.LogWarning("Sprite art {File} is missing; it shows as a placeholder", Path.Combine(_spritesDir, name + ".svg"));
        return AtlasImage.Placeholder;
    }

    /// <summary>
    /// Rasterises a picture left out of the atlas into a texture of its own, now that it is to be
    /// drawn (its edges repeat by the texture's clamping, as the atlas's padding does).
    /// </summary>
    int Load(string name, string file)
    {
        var sw = Stopwatch.StartNew();
        var (_, w, h, pixels) = AtlasBuilder.RasteriseOne(file, _scale);
        if (pixels == null)
        {
            _warned.Add(name);
            _log.LogWarning("Sprite art {File} could not be read; it shows as a placeholder", file);
            _loaded[name] = AtlasImage.Placeholder;
            return AtlasImage.Placeholder;
        }
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        var (opaqueRows, rows) = AtlasBuilder.Coverage(pixels, w, h);
        int page = _pages.Length, index = _pictures.Length;
        Array.Resize(ref _pages, page + 1);
        Array.Resize(ref _pictures, index + 1);
        Array.Resize(ref _picturePage, index + 1);
        Array.Resize(ref _opaqueFrom, index + 1);
        Array.Resize(ref _rows, index + 1);
        _pages[page] = tex;
        _pictures[index] = new Rectangle(0, 0, w, h);
        _picturePage[index] = page;
        var entry = new AtlasEntry(name, new AtlasRegion(page, 0, 0, w, h)) { OpaqueRows = opaqueRows, Rows = rows };
        _opaqueFrom[index] = FirstOpaqueRow(entry);
        _rows[index] = rows;
        _loaded[name] = index;
        _log.LogInformation("Rasterised {Name} when first drawn, in {Ms} ms", name, sw.ElapsedMilliseconds);
        return index;
    }

    public void Dispose()
    {
        foreach (var t in _pages) t.Dispose();
    }
}
