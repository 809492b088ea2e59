using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Lays the privacy terms out for the interface's text size: at a larger size the lines are cut
/// shorter and fewer show at once, so the interface can draw them that much larger in the same box.
/// Laid out again only when the size changes.
/// </summary>
public sealed class PrivacyTermsView : Behaviour
{
    public ScrollingText? scroll;
    public string text = "";

    float _scale = -1f;

    public override void Start() => Fit();

    public override void OnEnable() => Fit();

    public override void Update() => Fit();

    void Fit()
    {
        if (scroll == null) return;
        float scale = world.Ui.textScale;
        if (scale == _scale) return;
        _scale = scale;
        scroll.visibleLines = Math.Max(1, (int)(PrivacyTerms.VisibleLines / scale));
        scroll.SetLines(PrivacyTerms.Wrap(text, (int)(PrivacyTerms.LineLength / scale)));
    }
}
