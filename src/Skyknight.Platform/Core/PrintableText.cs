using System.Globalization;
using System.Text;

namespace Skyknight.Platform;

/// <summary>
/// Text from outside the game (a replay, a script, a settings or bindings file) made safe to print
/// on a terminal or in a log: characters a terminal would obey rather than show (C0 and C1
/// controls, DEL, which start escape sequences) and those that turn the direction of what follows
/// (bidi overrides, which can make a line read as something else) are written as <c>\u001b</c>.
/// Everything else, other scripts and emoji included, is left as it is.
/// </summary>
public static class PrintableText
{
    /// <summary>
    /// The text with every such character escaped; the same string when it has none (no copy).
    /// With <paramref name="keepLineBreaks"/> line breaks and tabs are kept (a stack trace), else they
    /// are escaped too, so the text stays on one line.
    /// </summary>
    public static string Escape(string? text, bool keepLineBreaks = false)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = FirstUnsafe(text, keepLineBreaks);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (IsUnsafe(c, keepLineBreaks)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Whether the text holds nothing that <see cref="Escape"/> would change.</summary>
    public static bool IsPrintable(string? text, bool keepLineBreaks = false) => text == null || FirstUnsafe(text, keepLineBreaks) < 0;

    static int FirstUnsafe(string text, bool keepLineBreaks)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsUnsafe(c, keepLineBreaks)) return i;
        }
        return -1;
    }

    static bool IsUnsafe(char c, bool keepLineBreaks)
    {
        if (c < 0x20) return !keepLineBreaks || c is not ('\n' or '\r' or '\t');
        if (c < 0x7F) return false;
        return c <= 0x9F // DEL and the C1 controls (0x9B is a terminal's one-byte escape)
            || c == '\u061C' || c is '\u200E' or '\u200F' // direction marks
            || c is >= '\u202A' and <= '\u202E' // embeddings and overrides
            || c is >= '\u2066' and <= '\u2069' // isolates
            || c is '\u2028' or '\u2029' // line and paragraph separators
            || char.IsSurrogate(c); // half of a pair, which no encoder writes faithfully
    }
}
