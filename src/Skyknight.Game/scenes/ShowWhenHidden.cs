using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Shows its object while another one is hidden (a note in place of a used-up offer).</summary>
public sealed class ShowWhenHidden : Behaviour
{
    public GameObject? watched;
    UiText? _text;

    public override void Start() => _text = GetComponent<UiText>();

    public override void Update()
    {
        if (_text == null || watched == null) return;
        _text.color = _text.color.WithAlpha(watched.activeSelf ? 0f : 1f);
    }
}
