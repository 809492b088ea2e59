namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Fits a label's text into its box: lines broken between words when it wraps, then a smaller size
/// when it shrinks, until the block fits. Runs only when a label's text, size or box changes.
/// </summary>
internal static class TextFit
{
    /// <summary>Never below this share of the asked size: past it the words would not read anyway.</summary>
    public const float MinShare = 0.35f;
    const float Step = 0.92f;
    /// <summary>Grown text leaves this share of its unscaled size clear at each end of its box.</summary>
    public const float EdgeShare = 0.3f;

    /// <param name="measure">Width in pixels of a line at a pixel size.</param>
    /// <param name="lineHeight">Height in pixels of one line at a pixel size.</param>
    public static (string[] Lines, int Pixels) Layout(string text, float boxWidth, float boxHeight, int pixels, float spacing,
        bool wrap, bool shrink, Func<string, int, float> measure, Func<int, float> lineHeight)
    {
        string normal = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        int px = Math.Max(1, pixels);
        int floor = Math.Max(1, (int)MathF.Ceiling(px * MinShare));
        while (true)
        {
            var lines = wrap && boxWidth > 0f ? Wrap(normal, boxWidth, px, measure) : normal.Split('\n');
            if (!shrink || px <= floor || Fits(lines, boxWidth, boxHeight, px, spacing, measure, lineHeight)) return (lines, px);
            px = Math.Max(floor, Math.Min(px - 1, (int)(px * Step)));
        }
    }

    /// <summary>
    /// The label at a larger size, as large as its box allows between <paramref name="basePixels"/>
    /// and <paramref name="scaledPixels"/>, a step smaller each time it does not fit; text of several
    /// lines (or a label that wraps) breaks between words as needed. Null when nothing larger than
    /// the base size fits: the label is then laid out as it would be unscaled.
    /// </summary>
    /// <param name="centred">Centred text (a button's label) keeps clear of its box's ends when it grows.</param>
    public static (string[] Lines, int Pixels)? Enlarge(string text, float boxWidth, float boxHeight, int basePixels, int scaledPixels, float spacing,
        bool wrap, bool centred, Func<string, int, float> measure, Func<int, float> lineHeight)
    {
        string normal = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        var own = normal.Split('\n');
        // A label that fills a button to its rim looks cut off.
        float width = boxWidth > 0f && centred ? MathF.Max(1f, boxWidth - 2f * EdgeShare * basePixels) : boxWidth;
        // Lines of several words may break again; a one-line label (a button's, a caption) stays one line.
        bool breaks = wrap || own.Length > 1;
        for (int px = scaledPixels; px > basePixels; px = Math.Max(basePixels, Math.Min(px - 1, (int)(px * Step))))
        {
            var lines = breaks && width > 0f ? Wrap(normal, width, px, measure) : own;
            if (Fits(lines, width, boxHeight, px, spacing, measure, lineHeight)) return (lines, px);
        }
        return null;
    }

    internal static bool Fits(string[] lines, float boxWidth, float boxHeight, int px, float spacing, Func<string, int, float> measure, Func<int, float> lineHeight)
    {
        float h = lineHeight(px);
        float total = h * spacing * (lines.Length - 1) + h;
        if (boxHeight > 0f && total > boxHeight) return false;
        foreach (var line in lines)
            if (boxWidth > 0f && line.Length > 0 && measure(line, px) > boxWidth) return false;
        return true;
    }

    /// <summary>Greedy word wrap of each paragraph; a word longer than the width keeps a line of its own.</summary>
    public static string[] Wrap(string text, float width, int px, Func<string, int, float> measure)
    {
        var result = new List<string>(8);
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                result.Add("");
                continue;
            }
            string line = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                string longer = line + " " + words[i];
                if (measure(longer, px) <= width) line = longer;
                else
                {
                    result.Add(line);
                    line = words[i];
                }
            }
            result.Add(line);
        }
        return [.. result];
    }
}
