using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A buy control that tells the truth about the purse: greyed while the gold is short, and a press
/// then says why nothing was bought.
/// </summary>
public sealed class PriceCheck : Behaviour
{
    public const float NoteSeconds = 2.5f;
    /// <summary>The face of a control that cannot be used: washed out, as a desktop shows a disabled button.</summary>
    public static readonly Color Greyed = Color.FromHex("#D8D2CC").WithAlpha(0.5f);
    const float FadedAlpha = 0.45f;

    public buy_apples? shop;
    public UiText? note;
    int _look = -1; // 1 affordable, 0 short
    float _noteLeft;

    public bool Affordable => shop == null || gold_inposition.inpos_gold >= shop.price;

    public override void Start()
    {
        if (note != null) note.color = note.color.WithAlpha(0f);
        _noteLeft = 0f;
        Refresh();
    }

    public override void Update()
    {
        Refresh();
        if (_noteLeft <= 0f || note == null) return;
        // Unscaled: the shop also opens where time may stand still.
        _noteLeft -= Time.unscaledDeltaTime;
        if (_noteLeft <= 0f || Affordable) HideNote();
    }

    /// <summary>The control was pressed (before the purchase itself runs).</summary>
    public void Pressed()
    {
        if (Affordable || note == null) return;
        _noteLeft = NoteSeconds;
        note.color = note.color.WithAlpha(1f);
    }

    public bool NoteShown => _noteLeft > 0f;

    void HideNote()
    {
        _noteLeft = 0f;
        if (note != null) note.color = note.color.WithAlpha(0f);
    }

    void Refresh()
    {
        int look = Affordable ? 1 : 0;
        if (look == _look) return;
        _look = look;
        float alpha = look == 1 ? 1f : FadedAlpha;
        var face = GetComponent<UiImage>();
        if (face != null) face.color = look == 1 ? Color.White : Greyed;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.GetComponent<UiImage>() is { } img) img.color = img.color.WithAlpha(alpha);
            if (child.GetComponent<UiText>() is { } label) label.color = label.color.WithAlpha(alpha);
        }
    }
}
