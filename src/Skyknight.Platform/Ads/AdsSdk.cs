using System.Numerics;

namespace Skyknight.Platform;

/// <summary>How our house advertising behaves; the game reads it from its settings file.</summary>
public sealed class AdSettings
{
    /// <summary>Off: no banner, interstitials never fill, the rewarded offer still pays after a short wait.</summary>
    public bool Enabled { get; init; } = true;
    public float LoadDelaySeconds { get; init; } = 1.5f;
    /// <summary>Share of load requests that fill (0 to 1); the rest fail with "No fill".</summary>
    public float FillRate { get; init; } = 0.9f;
    /// <summary>Seconds a rewarded advertisement must be watched before its close control appears and it pays.</summary>
    public float RewardSeconds { get; init; } = 5f;
    /// <summary>With advertising off, how long the rewarded offer takes to pay.</summary>
    public float NoAdsRewardSeconds { get; init; } = 1.5f;
    /// <summary>Show an interstitial at one chance in this many.</summary>
    public int InterstitialEvery { get; init; } = 3;
    public string BannerSprite { get; init; } = "ad_banner";
    public string[] FullScreenSprites { get; init; } = ["ad_full_0", "ad_full_1"];
    public string CloseSprite { get; init; } = "icon_close";
    public string ButtonSprite { get; init; } = "button_red";
    public string PanelSprite { get; init; } = "panel";
    /// <summary>The words on the banner's blank label.</summary>
    public string BannerText { get; init; } = "More apples, more gold: fly on!";
}

public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public required string Message { get; init; }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public required string Message { get; init; }
}

public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "apples";
    public double Amount { get; init; }
}

public enum AdPosition : byte { Top, Bottom }

public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50);
    public AdSize(int width, int height) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The full-width banner whose height adapts to the screen.</summary>
    public static AdSize FullWidthAdaptive() => new(-1, 90);
}

public sealed class InitializationStatus { }

/// <summary>Something the SDK is loading: a delay that counts the world's unscaled time, then filled or not.</summary>
public abstract class AdBase
{
    internal AdsSdk Sdk = null!;
    internal double ReadyAt = double.NaN;
    internal bool Loading;

    public string AdUnitId { get; internal set; } = "";
    public bool Destroyed { get; private set; }
    internal bool Loaded;
    internal int Creative;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Loaded = false;
        Loading = true;
        ReadyAt = Sdk.Now + Sdk.Settings.LoadDelaySeconds;
        Sdk.Track(this);
    }

    public bool IsLoaded() => Loaded && !Destroyed;

    public virtual void Destroy()
    {
        Destroyed = true;
        Loading = false;
        Loaded = false;
    }

    internal abstract void Finish(bool filled, string message);
}

/// <summary>A banner across the top (or bottom) of the screen, shown by the SDK once it has loaded.</summary>
public sealed class BannerView : AdBase
{
    internal GameObject? View;

    public AdPosition Position { get; internal set; }
    public AdSize Size { get; internal set; } = AdSize.Banner;
    public bool Visible => View != null && !View.isDestroyed && !Destroyed;

    internal override void Finish(bool filled, string message)
    {
        if (!filled) return; // banners raise no events the game listens to
        Loaded = true;
        Sdk.ShowBanner(this);
    }

    public override void Destroy()
    {
        base.Destroy();
        Sdk.HideBanner(this);
    }
}

/// <summary>What both full-screen advertisements share: loading, opening and closing.</summary>
public abstract class FullScreenAd : AdBase
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal override void Finish(bool filled, string message)
    {
        if (filled)
        {
            Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
    }

    /// <summary>Puts the advertisement on screen and tells the placement it opened.</summary>
    private protected void Open(bool reward)
    {
        Loaded = false;
        Sdk.Present(this, reward);
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    internal void Closed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A full-screen advertisement shown between two moments of play.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public void Show()
    {
        if (!IsLoaded() || Sdk.Showing != null) return;
        Open(reward: false);
    }
}

/// <summary>A full-screen advertisement that pays a reward once it has been watched.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public double RewardAmount { get; init; } = 35;

    public void Show()
    {
        if (Destroyed) return;
        if (!Loaded)
        {
            OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = "The advertisement is not ready" });
            return;
        }
        if (Sdk.Showing != null)
        {
            OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs { Message = "Another advertisement is showing" });
            return;
        }
        Open(reward: true);
    }

    internal void Earned() => OnUserEarnedReward?.Invoke(this, new Reward { Type = "apples", Amount = RewardAmount });
}

/// <summary>
/// Our own advertising layer. It serves house advertisements made in the game's art, with a load
/// delay and a fill rate, so every event a placement can receive really happens. It opens no
/// connection; delays count the world's unscaled time and luck comes from the world's seed, so a
/// seeded run replays exactly. Events are raised from the world's frame, on the game's thread.
/// </summary>
public sealed class AdsSdk
{
    readonly World _world;
    readonly List<AdBase> _pending = new(4);
    readonly GameRandom _luck;
    BannerView? _banner;
    int _opportunities;
    GameObject? _overlay;
    AdBase? _showing;
    bool _rewardPaid;
    double _shownAt;
    UiControl? _close;
    UiText? _countdown;
    int _shownSecond;

    internal AdsSdk(World world)
    {
        _world = world;
        _luck = new GameRandom(world.Seed ^ 0xADADADADUL);
    }

    /// <summary>Sorting order of the full-screen advertisement's canvas, above everything of the game.</summary>
    public const int FullScreenOrder = 1000;

    public AdSettings Settings { get; set; } = new();
    public bool Initialized { get; private set; }
    public AdBase? Showing => _showing;
    public BannerView? Banner => _banner != null && _banner.Visible ? _banner : null;
    public int Presented { get; private set; }

    internal double Now => _world.Time.unscaledTimeAsDouble;

    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        Initialized = true;
        onComplete?.Invoke(new InitializationStatus());
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new() { Sdk = this, AdUnitId = adUnitId ?? "", Size = size, Position = position };

    public InterstitialAd CreateInterstitial(string adUnitId) => new() { Sdk = this, AdUnitId = adUnitId ?? "" };

    public RewardedAd CreateRewardedAd(string adUnitId) => new() { Sdk = this, AdUnitId = adUnitId ?? "" };

    /// <summary>Pacing for interstitials: true at one opportunity in <see cref="AdSettings.InterstitialEvery"/>.</summary>
    public bool NextInterstitialOpportunity()
    {
        _opportunities++;
        int every = Math.Max(1, Settings.InterstitialEvery);
        return _opportunities % every == 0;
    }

    internal void Track(AdBase ad)
    {
        if (!_pending.Contains(ad)) _pending.Add(ad);
    }

    /// <summary>Advances loads and the advertisement on screen; called once per frame by the world.</summary>
    internal void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var ad = _pending[i];
            if (ad.Destroyed || !ad.Loading)
            {
                _pending.RemoveAt(i--);
                continue;
            }
            if (Now < ad.ReadyAt) continue;
            ad.Loading = false;
            _pending.RemoveAt(i--);
            bool filled;
            string message = "";
            if (!Settings.Enabled && ad is not RewardedAd)
            {
                filled = false;
                message = "Advertising is turned off";
            }
            else if (!Settings.Enabled) filled = true;
            else
            {
                filled = _luck.value < Math.Clamp(Settings.FillRate, 0f, 1f);
                if (!filled) message = "No fill";
            }
            ad.Creative = _luck.Range(0, Math.Max(1, Settings.FullScreenSprites.Length));
            ad.Finish(filled, message);
        }
        if (_showing is RewardedAd rewarded && !_rewardPaid)
        {
            float needed = Settings.Enabled ? Settings.RewardSeconds : Settings.NoAdsRewardSeconds;
            int left = (int)Math.Ceiling(needed - (Now - _shownAt));
            if (_countdown != null && left != _shownSecond && left > 0)
            {
                _shownSecond = left;
                _countdown.text = "Advertisement: your apples in " + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (Now - _shownAt >= needed)
            {
                _rewardPaid = true;
                if (_close != null) _close.gameObject.SetActive(true);
                if (_countdown != null) _countdown.text = "Thanks for watching!";
                rewarded.Earned();
                if (!Settings.Enabled) CloseShowing();
            }
        }
    }

    internal void Present(AdBase ad, bool reward)
    {
        _showing = ad;
        _rewardPaid = false;
        _shownAt = Now;
        Presented++;
        _overlay = BuildFullScreen(ad, reward);
    }

    /// <summary>The close control of the advertisement on screen (also what a script's "AdCloseButton" press does).</summary>
    public void CloseShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        _showing = null;
        if (_overlay != null) _world.Destroy(_overlay);
        _overlay = null;
        _close = null;
        if (ad is FullScreenAd full) full.Closed();
    }

    internal void ShowBanner(BannerView view)
    {
        // One banner per edge: a newer one replaces the one that was there.
        if (_banner != null && _banner != view) HideBanner(_banner);
        _banner = view;
        view.View = BuildBanner(view);
    }

    internal void HideBanner(BannerView view)
    {
        if (view.View != null) _world.Destroy(view.View);
        view.View = null;
        if (_banner == view) _banner = null;
    }

    GameObject BuildBanner(BannerView view)
    {
        var canvas = _world.CreateObject("AdBanner");
        _world.DontDestroyOnLoad(canvas);
        canvas.AddComponent<Canvas>().sortingOrder = 900;
        var node = _world.CreateObject("AdBannerImage", canvas.transform);
        var rect = node.AddComponent<UiRect>();
        bool top = view.Position == AdPosition.Top;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, top ? 1f : 0f);
        rect.pivot = new Vector2(0.5f, top ? 1f : 0f);
        rect.sizeDelta = new Vector2(900f, 111f);
        var img = node.AddComponent<UiImage>();
        img.sprite = _world.Graphics.Sprite(Settings.BannerSprite);
        img.raycastTarget = true;
        var label = _world.CreateObject("AdBannerText", node.transform);
        label.AddComponent<UiRect>().sizeDelta = new Vector2(262f, 50f);
        label.GetComponent<UiRect>()!.anchoredPosition = new Vector2(7f, -5f);
        var text = label.AddComponent<UiText>();
        text.text = Settings.BannerText;
        text.fontSize = 24f;
        return canvas;
    }

    GameObject BuildFullScreen(AdBase ad, bool reward)
    {
        var canvas = _world.CreateObject("AdFullScreen");
        _world.DontDestroyOnLoad(canvas);
        canvas.AddComponent<Canvas>().sortingOrder = FullScreenOrder;

        var dim = _world.CreateObject("AdBackdrop", canvas.transform);
        var dr = dim.AddComponent<UiRect>();
        dr.anchorMin = Vector2.Zero;
        dr.anchorMax = Vector2.One;
        dr.sizeDelta = Vector2.Zero;
        var di = dim.AddComponent<UiImage>();
        di.sprite = _world.Graphics.Sprite("pixel");
        di.color = Color.FromHex("#2B2233");
        di.raycastTarget = true;

        if (Settings.Enabled && Settings.FullScreenSprites.Length > 0)
        {
            var art = _world.CreateObject("AdCreative", canvas.transform);
            var ar = art.AddComponent<UiRect>();
            ar.sizeDelta = new Vector2(1600f, 900f);
            var ai = art.AddComponent<UiImage>();
            ai.sprite = _world.Graphics.Sprite(Settings.FullScreenSprites[ad.Creative % Settings.FullScreenSprites.Length]);
            ai.preserveAspect = true;
        }

        var tag = _world.CreateObject("AdLabel", canvas.transform);
        var tr = tag.AddComponent<UiRect>();
        tr.anchorMin = tr.anchorMax = new Vector2(0f, 1f);
        tr.anchoredPosition = new Vector2(200f, -60f);
        tr.sizeDelta = new Vector2(360f, 60f);
        var tt = tag.AddComponent<UiText>();
        tt.text = reward ? "Advertisement: your apples in " + Math.Ceiling(Settings.Enabled ? Settings.RewardSeconds : Settings.NoAdsRewardSeconds) : "Advertisement";
        tt.fontSize = 34f;
        tt.color = Color.White;
        tt.alignment = TextAlign.Left;
        _countdown = reward ? tt : null;
        _shownSecond = -1;

        var close = _world.CreateObject("AdCloseButton", canvas.transform);
        var cr = close.AddComponent<UiRect>();
        cr.anchorMin = cr.anchorMax = new Vector2(1f, 1f);
        cr.anchoredPosition = new Vector2(-90f, -90f);
        cr.sizeDelta = new Vector2(120f, 120f);
        var ci = close.AddComponent<UiImage>();
        ci.sprite = _world.Graphics.Sprite(Settings.ButtonSprite);
        var icon = _world.CreateObject("AdCloseIcon", close.transform);
        var ir = icon.AddComponent<UiRect>();
        ir.sizeDelta = new Vector2(72f, 72f);
        icon.AddComponent<UiImage>().sprite = _world.Graphics.Sprite(Settings.CloseSprite);
        var control = close.AddComponent<UiControl>();
        control.onClick = CloseShowing;
        control.cancel = true; // Esc closes the advertisement once its close control shows
        _close = control;
        // A rewarded advertisement can be closed once it has paid.
        if (reward) close.SetActive(false);
        return canvas;
    }
}
