using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Writes a number into a label only when it changed, so steady frames format nothing.</summary>
internal static class ReadOut
{
    /// <summary>
    /// Brings every read-out under an object up to date. Something shown by a timed sequence is
    /// drawn before its own next update, so whoever shows it refreshes it in the same frame.
    /// </summary>
    public static void RefreshAll(GameObject? root)
    {
        if (root == null) return;
        for (int i = 0; i < root.ComponentCount; i++)
            if (root.GetComponentAt(i) is IReadOut r) r.Refresh();
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) RefreshAll(t.GetChild(i).gameObject);
    }

    /// <param name="shown">The value on the label, long.MinValue before the first (no int equals it).</param>
    public static void Show(UiText? label, int value, ref long shown)
    {
        if (label == null || value == shown) return;
        shown = value;
        label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
