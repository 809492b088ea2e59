namespace Skyknight.Platform;

/// <summary>A banner across the top (or bottom) of the screen, shown by the SDK once it has loaded.</summary>
public sealed class BannerView : AdBase
{
    internal AdView? View;
    bool _hidden;

    /// <summary>The player pressed the banner's control.</summary>
    public event EventHandler<EventArgs>? OnAdClicked;

    public AdPosition Position { get; internal set; }
    public AdSize Size { get; internal set; } = AdSize.Banner;
    public bool Visible => View != null && !View.Root.isDestroyed && !Destroyed && !_hidden;

    /// <summary>Kept loaded but off the screen (a screenshot without it, say); shown again when cleared.</summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            _hidden = value;
            View?.Root.SetActive(!value);
        }
    }

    internal override void Finish(bool filled, string message)
    {
        if (!filled) return; // a banner that did not fill simply never shows
        Loaded = true;
        Sdk.ShowBanner(this);
    }

    internal void Clicked()
    {
        if (Visible) OnAdClicked?.Invoke(this, EventArgs.Empty);
    }

    public override void Destroy()
    {
        base.Destroy();
        Sdk.HideBanner(this);
    }
}
