using FontStashSharp;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>A label as laid out: its lines and their widths, the line height and spacing, the pixel size, and how far its letters reach down a line.</summary>
internal readonly record struct TextMeasure(string[] Lines, float[] Widths, float LineHeight, float Spacing, int Pixels, float InkTop, float InkBottom);

/// <summary>
/// The interface's text through FontStashSharp: the two faces, each label's lines measured only
/// when its text, face or size changes, outlines drawn as offset copies in the outline colour.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const string UiFontFile = "Quicksand-Bold.ttf";
    public const string DisplayFontFile = "LeckerliOne-Regular.ttf";
    const int StaleAfterFrames = 120;

    sealed class Layout
    {
        public int Version = -1;
        public UiFont Font;
        public int Pixels;
        public float Spacing;
        public bool Wrap, Shrink;
        public int BoxWidth, BoxHeight;
        public float Scale = 1f;
        /// <summary>The size the label has room for on its own; <see cref="Drawn"/> is at most its group's.</summary>
        public int Natural;
        public int Cap = int.MaxValue;
        public int Drawn;
        public DynamicSpriteFont? SpriteFont;
        public string[] Lines = [];
        public float[] Widths = [];
        public float LineHeight;
        public long LastFrame;
    }

    readonly FontFace?[] _faces = new FontFace?[2];
    readonly Dictionary<UiText, Layout> _layouts = new(64, ReferenceEqualityComparer.Instance);
    readonly List<UiText> _stale = new(16);
    readonly Vector2[] _ring8 = Ring(8);
    readonly Vector2[] _ring16 = Ring(16);
    readonly GlyphQuads _glyphs = new();
    long _frame;
    /// <summary>
    /// The size groups of the canvas being drawn, each with the least size its labels have room for,
    /// in pixels per canvas pixel: a pressed control drawn a little smaller does not shrink the rest.
    /// </summary>
    readonly int[] _groupIds = new int[MaxGroups];
    readonly float[] _groupSizes = new float[MaxGroups];
    int _groupCount;
    const int MaxGroups = 16;
    /// <summary>For a layout asked for its own size only: keeps whatever group size it was last drawn at.</summary>
    const int KeepCap = -1;

    /// <summary>Takes faces loaded by <see cref="LoadFaces"/>; a missing face is stood in for by the other.</summary>
    public TextRenderer(FontFace?[] faces, string fontsDir, ILogger log)
    {
        _faces[(int)UiFont.Ui] = faces.Length > 0 ? faces[0] : null;
        _faces[(int)UiFont.Display] = faces.Length > 1 ? faces[1] : null;
        // One face standing in for a missing other is better than no text at all.
        _faces[0] ??= _faces[1];
        _faces[1] ??= _faces[0];
        if (_faces[0] == null) log.LogWarning("No font could be loaded from {Folder}; text is not drawn", fontsDir);
    }

    /// <summary>
    /// Reads both faces (safe off the main thread: glyph textures are made only when drawing).
    /// </summary>
    public static FontFace?[] LoadFaces(string fontsDir, ILogger log)
    {
        var faces = new FontFace?[2];
        faces[(int)UiFont.Ui] = Load(Path.Combine(fontsDir, UiFontFile), log);
        faces[(int)UiFont.Display] = Load(Path.Combine(fontsDir, DisplayFontFile), log);
        return faces;
    }

    static FontFace? Load(string path, ILogger log)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFace(bytes);
        }
        catch (Exception e)
        {
            log.LogWarning("Font {File} could not be loaded ({Reason})", path, e.Message);
            return null;
        }
    }

    static Vector2[] Ring(int n)
    {
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return r;
    }

    public bool HasFonts => _faces[0] != null;

    /// <summary>Pixels the glyph quads drawn since <see cref="BeginFrame"/> cover (see <see cref="SpriteDrawer.PixelsShaded"/>).</summary>
    public long PixelsShaded => _glyphs.PixelsShaded;

    /// <summary>Called once per drawn frame; forgets labels that are no longer drawn.</summary>
    public void BeginFrame()
    {
        _frame++;
        _glyphs.PixelsShaded = 0;
        if (_frame % StaleAfterFrames != 0) return;
        _stale.Clear();
        foreach (var kv in _layouts)
            if (_frame - kv.Value.LastFrame > StaleAfterFrames) _stale.Add(kv.Key);
        foreach (var t in _stale) _layouts.Remove(t);
    }

    /// <summary>Everything <see cref="Draw"/> reads of a label, into the frame's signature.</summary>
    public static void Mix(SpriteDrawer d, UiText text, float left, float top, float width, float height, float pixelsPerUnit, float textScale = 1f)
    {
        d.Mix(text.text);
        d.Mix((int)SpriteDrawer.Premultiply(text.color).PackedValue);
        d.Mix((int)SpriteDrawer.Premultiply(text.outlineColor).PackedValue);
        d.Mix(text.outlineWidth);
        d.Mix(text.fontSize);
        d.Mix((int)text.font);
        d.Mix((int)text.alignment);
        d.Mix(text.lineSpacing);
        d.Mix((text.wordWrap ? 1 : 0) | (text.shrinkToFit ? 2 : 0));
        d.Mix(text.sizeGroup);
        d.Mix(left);
        d.Mix(top);
        d.Mix(width);
        d.Mix(height);
        d.Mix(pixelsPerUnit);
        d.Mix(textScale);
    }

    /// <summary>
    /// Draws a label inside a screen rectangle (pixels), aligned across and centred down, its text
    /// <paramref name="textScale"/> times larger as far as the rectangle has room.
    /// </summary>
    public void Draw(SpriteBatch batch, UiText text, float left, float top, float width, float height, float pixelsPerUnit, float textScale = 1f)
    {
        if (text.text.Length == 0) return;
        var layout = LayoutOf(text, pixelsPerUnit, width, height, textScale, GroupCap(text, pixelsPerUnit));
        if (layout?.SpriteFont == null) return;
        var font = layout.SpriteFont;
        var fill = SpriteDrawer.Premultiply(text.color);
        float outline = text.outlineWidth * pixelsPerUnit;
        var outlineColor = SpriteDrawer.Premultiply(text.outlineColor);
        bool drawOutline = outline > 0.25f && outlineColor.A > 0;
        if (fill.A == 0 && !drawOutline) return;

        float lineStep = layout.LineHeight * layout.Spacing;
        float total = lineStep * (layout.Lines.Length - 1) + layout.LineHeight;
        float y = top + (height - total) * 0.5f;
        var ring = outline > 2.5f ? _ring16 : _ring8;
        var quads = _glyphs.Into(batch);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = text.alignment switch
            {
                TextAlign.Left => left,
                TextAlign.Right => left + width - w,
                _ => left + (width - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var line = layout.Lines[i];
            if (drawOutline)
                foreach (var dir in ring) font.DrawText(quads, line, pos + dir * outline, outlineColor);
            if (fill.A > 0) font.DrawText(quads, line, pos, fill);
            y += lineStep;
        }
    }

    /// <summary>Lays the label out as a frame does (from the cache when nothing changed); false without fonts.</summary>
    internal bool Prepare(UiText text, float pixelsPerUnit, float boxWidth, float boxHeight, float textScale = 1f) =>
        LayoutOf(text, pixelsPerUnit, boxWidth, boxHeight, textScale, GroupCap(text, pixelsPerUnit)) != null;

    /// <summary>Starts the size groups of a canvas: its labels are noted, then drawn.</summary>
    public void BeginGroups() => _groupCount = 0;

    /// <summary>A label of the canvas about to be drawn: its group's size is the least any member has room for.</summary>
    public void NoteGroup(UiText text, float pixelsPerUnit, float boxWidth, float boxHeight, float textScale = 1f)
    {
        if (text.sizeGroup == 0 || text.text.Length == 0) return;
        if (!(pixelsPerUnit > 0f)) return;
        var l = LayoutOf(text, pixelsPerUnit, boxWidth, boxHeight, textScale, KeepCap);
        if (l == null) return;
        float size = l.Natural / pixelsPerUnit;
        for (int i = 0; i < _groupCount; i++)
        {
            if (_groupIds[i] != text.sizeGroup) continue;
            _groupSizes[i] = MathF.Min(_groupSizes[i], size);
            return;
        }
        if (_groupCount == MaxGroups) return; // more groups than a canvas has: each label on its own
        _groupIds[_groupCount] = text.sizeGroup;
        _groupSizes[_groupCount++] = size;
    }

    int GroupCap(UiText text, float pixelsPerUnit)
    {
        if (text.sizeGroup == 0) return int.MaxValue;
        for (int i = 0; i < _groupCount; i++)
            if (_groupIds[i] == text.sizeGroup) return Math.Max(1, (int)MathF.Floor(_groupSizes[i] * pixelsPerUnit + 1e-3f));
        return int.MaxValue;
    }

    /// <summary>What a label looks like drawn in a box, for layout checks (not the frame's path).</summary>
    public TextMeasure? Measure(UiText text, float pixelsPerUnit, float boxWidth, float boxHeight, float textScale = 1f)
    {
        var l = LayoutOf(text, pixelsPerUnit, boxWidth, boxHeight, textScale, GroupCap(text, pixelsPerUnit));
        if (l?.SpriteFont == null) return null;
        // Where the letters themselves reach, from the top of a line: less than a line's height.
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var line in l.Lines)
        {
            if (line.Length == 0) continue;
            var b = l.SpriteFont.TextBounds(line, Vector2.Zero);
            top = MathF.Min(top, b.Y);
            bottom = MathF.Max(bottom, b.Y2);
        }
        if (top > bottom) (top, bottom) = (0f, 0f);
        return new TextMeasure(l.Lines, l.Widths, l.LineHeight, l.Spacing, l.Drawn, top, bottom);
    }

    Layout? LayoutOf(UiText text, float pixelsPerUnit, float boxWidth, float boxHeight, float textScale, int cap)
    {
        var face = _faces[(int)text.font & 1];
        if (face == null) return null;
        int px = Math.Clamp((int)MathF.Round(text.fontSize * pixelsPerUnit), 1, 512);
        float spacing = float.IsFinite(text.lineSpacing) && text.lineSpacing > 0f ? text.lineSpacing : 1f;
        bool wrap = text.wordWrap, shrink = text.shrinkToFit;
        float scale = float.IsFinite(textScale) ? Math.Clamp(textScale, 1f, UiSystem.MaxTextScale) : 1f;
        bool scaled = scale > 1f;
        // The box matters only to labels that fit themselves into it, and to larger text.
        int bw = wrap || shrink || scaled ? (int)MathF.Round(boxWidth) : 0;
        int bh = shrink || scaled ? (int)MathF.Round(boxHeight) : 0;
        if (!_layouts.TryGetValue(text, out var l))
        {
            l = new Layout();
            _layouts.Add(text, l);
        }
        l.LastFrame = _frame;
        if (cap == KeepCap) cap = l.Cap;
        if (l.Version == text.version && l.Font == text.font && l.Pixels == px && l.Spacing == spacing && l.SpriteFont != null
            && l.Wrap == wrap && l.Shrink == shrink && l.BoxWidth == bw && l.BoxHeight == bh && l.Scale == scale)
        {
            if (l.Cap != cap) Measure(l, face, cap);
            return l;
        }
        l.Version = text.version;
        l.Font = text.font;
        l.Pixels = px;
        l.Spacing = spacing;
        l.Wrap = wrap;
        l.Shrink = shrink;
        l.BoxWidth = bw;
        l.BoxHeight = bh;
        l.Scale = scale;
        int drawn = px;
        var enlarged = scaled ? Enlarge(face, text.text, bw, bh, px, Math.Clamp((int)MathF.Round(px * scale), px, 1024), spacing, wrap, text.alignment == TextAlign.Center) : null;
        if (enlarged is { } e) (l.Lines, drawn) = e;
        else if (wrap || shrink)
        {
            (l.Lines, drawn) = Fit(face, text.text, bw, bh, px, spacing, wrap, shrink);
        }
        else l.Lines = text.text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        l.Natural = drawn;
        l.SpriteFont = null;
        Measure(l, face, cap);
        return l;
    }

    /// <summary>The lines at the label's own size or its group's, whichever is less: lines that fit at a size fit at any smaller one.</summary>
    static void Measure(Layout l, FontFace face, int cap)
    {
        l.Cap = cap;
        int drawn = Math.Min(l.Natural, cap);
        if (l.SpriteFont != null && l.Drawn == drawn) return;
        var font = face.GetFont(drawn);
        l.SpriteFont = font;
        if (l.Widths.Length != l.Lines.Length) l.Widths = new float[l.Lines.Length];
        for (int i = 0; i < l.Lines.Length; i++) l.Widths[i] = l.Lines[i].Length == 0 ? 0f : font.MeasureString(l.Lines[i]).X;
        l.LineHeight = font.LineHeight;
        l.Drawn = drawn;
    }

    // Apart from LayoutOf: the measuring closures would otherwise be made on every call, laid out again or not.
    static (string[] Lines, int Pixels)? Enlarge(FontFace face, string text, int width, int height, int px, int scaled, float spacing, bool wrap, bool centred) =>
        TextFit.Enlarge(text, width, height, px, scaled, spacing, wrap, centred,
            (line, size) => face.GetFont(size).MeasureString(line).X, size => face.GetFont(size).LineHeight);

    static (string[] Lines, int Pixels) Fit(FontFace face, string text, int width, int height, int px, float spacing, bool wrap, bool shrink) =>
        TextFit.Layout(text, width, height, px, spacing, wrap, shrink,
            (line, size) => face.GetFont(size).MeasureString(line).X, size => face.GetFont(size).LineHeight);

    /// <summary>The face a label is drawn with (labels of the same face share a texture).</summary>
    public int FaceOf(UiText text) => _faces[(int)text.font & 1] == _faces[0] ? 0 : 1;

    public void Dispose()
    {
        _faces[0]?.Dispose();
        if (_faces[1] != _faces[0]) _faces[1]?.Dispose();
    }
}
