using FontStashSharp;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// One font file as the interface draws it. Its glyphs go onto small texture pages, so a face
/// costs 256 KiB to start with and grows by pages only as screens need more letters; letters too
/// large for a small page (big titles on a large screen, enlarged text) get pages of their own
/// size, made when first needed. Either way a letter is rasterised the same.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public const int SmallPage = 256;
    public const int LargePage = 512;

    /// <summary>Letters up to this size go onto small pages: each of the game's glyphs fits one with room to spare.</summary>
    public const int SmallGlyphPixels = 144;

    readonly byte[] _bytes;
    readonly FontSystem _small;
    FontSystem? _large;

    public FontFace(byte[] bytes)
    {
        _bytes = bytes;
        _small = Make(bytes, SmallPage);
    }

    public DynamicSpriteFont GetFont(int pixels) => pixels <= SmallGlyphPixels ? _small.GetFont(pixels) : (_large ??= Make(_bytes, LargePage)).GetFont(pixels);

    /// <summary>Texture pages made so far, small and large.</summary>
    public int Pages => _small.Atlases.Count + (_large?.Atlases.Count ?? 0);

    internal static FontSystemSettings Settings(int page) => new() { TextureWidth = page, TextureHeight = page, PremultiplyAlpha = true };

    /// <summary>The rasteriser the faces use: the settings name none, so FontStashSharp makes this one.</summary>
    internal static FontStashSharp.Interfaces.IFontLoader Loader()
    {
        var settings = Settings(SmallPage);
        return new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(
            new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings { KernelWidth = settings.KernelWidth, KernelHeight = settings.KernelHeight });
    }

    static FontSystem Make(byte[] bytes, int page)
    {
        var fs = new FontSystem(Settings(page));
        fs.AddFont(bytes);
        return fs;
    }

    public void Dispose()
    {
        _small.Dispose();
        _large?.Dispose();
    }
}
