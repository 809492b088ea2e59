using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Shows whether a control does anything yet: washed out while it does not, as a desktop shows a
/// disabled button. The control still answers a press (to say why nothing happened).
/// </summary>
public static class UsableLook
{
    /// <summary>How much of its icon and label a washed-out control keeps.</summary>
    public const float FadedAlpha = 0.45f;

    public static void Apply(GameObject control, bool usable)
    {
        float alpha = usable ? 1f : FadedAlpha;
        if (control.GetComponent<UiImage>() is { } face) face.color = usable ? Color.White : PriceCheck.Greyed;
        var t = control.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.GetComponent<UiImage>() is { } img) img.color = img.color.WithAlpha(alpha);
            if (child.GetComponent<UiText>() is { } label) label.color = label.color.WithAlpha(alpha);
        }
    }
}
