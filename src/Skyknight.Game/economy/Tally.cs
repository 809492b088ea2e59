using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

internal static class Tally
{
    /// <summary>Shows a counting-up real as a whole number ("F0"), formatting only when the shown digits change.</summary>
    public static void Show(UiText? label, float value, ref long shown)
    {
        if (label == null) return;
        long key = (long)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (key == shown) return;
        shown = key;
        label.text = value.ToString("F0", CultureInfo.InvariantCulture);
    }
}
