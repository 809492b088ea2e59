/*
 * Holds a colour as an immutable value and makes one from a hex string or from another colour with
 * a new alpha.
 */
using System.Globalization;

namespace Skyknight.Platform;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException("Colour must be #RRGGBB or #RRGGBBAA: " + hex);
        // Turns the two hex digits at i into a channel: "8F" is 143, so about 0.56. Digits that
        // are not hex throw FormatException, as a wrong length does.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
