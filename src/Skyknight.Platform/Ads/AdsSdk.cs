namespace Skyknight.Platform;

/// <summary>How our house advertising behaves (mechanism only); the game reads it from its settings file.</summary>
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
}

/// <summary>What an advertisement put on screen is made of: its root object and the one control it has.</summary>
public sealed class AdView
{
    public required GameObject Root { get; init; }
    /// <summary>A banner's control (pressing it is a click on the advertisement); a full-screen advertisement's close control.</summary>
    public UiControl? Control { get; init; }
}

/// <summary>
/// What the advertisements look like and say: pictures, colours, words. The game supplies it; the
/// layer decides when a view is built, shown, hidden and removed, and wires its control.
/// </summary>
public interface IAdPresenter
{
    /// <summary>How many full-screen pictures there are to choose from (at least 1).</summary>
    int FullScreenCreatives { get; }

    AdView BuildBanner(World world, BannerView banner);

    /// <summary>A full-screen advertisement: <paramref name="creative"/> is in 0 to <see cref="FullScreenCreatives"/> - 1.</summary>
    AdView BuildFullScreen(World world, FullScreenAd ad, int creative);

    /// <summary>A rewarded advertisement on screen: whole seconds until it pays, then 0 once it has paid.</summary>
    void ShowRewardWait(AdView view, RewardedAd ad, int secondsLeft);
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

/// <summary>What a rewarded advertisement pays: the game names it when it makes the advertisement.</summary>
public sealed class Reward : EventArgs
{
    public required string Type { get; init; }
    public required double Amount { get; init; }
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

    /// <summary>What watching to the end pays, as the game named it.</summary>
    public required Reward Reward { get; init; }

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

    internal void Earned() => OnUserEarnedReward?.Invoke(this, Reward);
}

/// <summary>
/// Our own advertising layer. It serves house advertisements, with a load delay and a fill rate, so
/// every event a placement can receive really happens; what they look like comes from the game's
/// <see cref="Presenter"/>. It opens no connection; delays count the world's unscaled time and luck
/// comes from the world's seed, so a seeded run replays exactly. Events are raised from the world's
/// frame, on the game's thread.
/// </summary>
public sealed class AdsSdk
{
    readonly World _world;
    readonly List<AdBase> _pending = new(4);
    readonly GameRandom _luck;
    BannerView? _banner;
    int _opportunities;
    AdView? _overlay;
    AdBase? _showing;
    bool _rewardPaid;
    double _shownAt;
    int _shownSecond;

    internal AdsSdk(World world)
    {
        _world = world;
        _luck = new GameRandom(world.Seed ^ 0xADADADADUL);
    }

    /// <summary>Sorting order of the full-screen advertisement's canvas, above everything of the game.</summary>
    public const int FullScreenOrder = 1000;

    public AdSettings Settings { get; set; } = new();
    /// <summary>Builds what the advertisements look like; without one they load and pay but draw nothing.</summary>
    public IAdPresenter? Presenter { get; set; }
    public bool Initialized { get; private set; }
    public AdBase? Showing => _showing;
    public BannerView? Banner => _banner != null && _banner.Visible ? _banner : null;
    public int Presented { get; private set; }

    /// <summary>The advertisement on screen may be closed now (a rewarded one only once it has paid).</summary>
    public bool CanCloseShowing => _showing != null && (_showing is not RewardedAd || _rewardPaid);

    internal double Now => _world.Time.unscaledTimeAsDouble;

    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        Initialized = true;
        onComplete?.Invoke(new InitializationStatus());
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new() { Sdk = this, AdUnitId = adUnitId ?? "", Size = size, Position = position };

    public InterstitialAd CreateInterstitial(string adUnitId) => new() { Sdk = this, AdUnitId = adUnitId ?? "" };

    public RewardedAd CreateRewardedAd(string adUnitId, Reward reward) => new() { Sdk = this, AdUnitId = adUnitId ?? "", Reward = reward };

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
            ad.Creative = _luck.Range(0, Math.Max(1, Presenter?.FullScreenCreatives ?? 1));
            ad.Finish(filled, message);
        }
        if (_showing is RewardedAd rewarded && !_rewardPaid)
        {
            float needed = Settings.Enabled ? Settings.RewardSeconds : Settings.NoAdsRewardSeconds;
            int left = (int)Math.Ceiling(needed - (Now - _shownAt));
            if (left != _shownSecond && left > 0)
            {
                _shownSecond = left;
                if (_overlay != null) Presenter?.ShowRewardWait(_overlay, rewarded, left);
            }
            if (Now - _shownAt >= needed)
            {
                _rewardPaid = true;
                _overlay?.Control?.gameObject.SetActive(true);
                if (_overlay != null) Presenter?.ShowRewardWait(_overlay, rewarded, 0);
                rewarded.Earned();
                if (!Settings.Enabled) CloseShowing();
            }
        }
    }

    internal void Present(FullScreenAd ad, bool reward)
    {
        _showing = ad;
        _rewardPaid = false;
        _shownAt = Now;
        _shownSecond = -1;
        Presented++;
        _overlay = Presenter?.BuildFullScreen(_world, ad, Math.Max(0, ad.Creative));
        if (_overlay == null) return;
        _world.DontDestroyOnLoad(_overlay.Root);
        if (_overlay.Root.GetComponent<Canvas>() is { } canvas) canvas.sortingOrder = FullScreenOrder;
        if (_overlay.Control is { } close)
        {
            close.onClick = CloseShowing;
            close.cancel = true; // Esc closes it once it shows
            // A rewarded advertisement can be closed once it has paid.
            if (reward) close.gameObject.SetActive(false);
        }
        if (reward && ad is RewardedAd rewarded)
        {
            float needed = Settings.Enabled ? Settings.RewardSeconds : Settings.NoAdsRewardSeconds;
            _shownSecond = Math.Max(1, (int)Math.Ceiling(needed));
            Presenter!.ShowRewardWait(_overlay, rewarded, _shownSecond);
        }
    }

    /// <summary>The close control of the advertisement on screen (also what a script's press of its close control does).</summary>
    public void CloseShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        _showing = null;
        if (_overlay != null) _world.Destroy(_overlay.Root);
        _overlay = null;
        if (ad is FullScreenAd full) full.Closed();
    }

    /// <summary>Closes the advertisement on screen if the player may close it now; false otherwise.</summary>
    public bool TryCloseShowing()
    {
        if (!CanCloseShowing) return false;
        CloseShowing();
        return true;
    }

    internal void ShowBanner(BannerView view)
    {
        // One banner per edge: a newer one replaces the one that was there.
        if (_banner != null && _banner != view) HideBanner(_banner);
        _banner = view;
        if (Presenter == null) return;
        var built = Presenter.BuildBanner(_world, view);
        _world.DontDestroyOnLoad(built.Root);
        if (built.Control != null) built.Control.onClick = view.Clicked;
        if (view.Hidden) built.Root.SetActive(false);
        view.View = built;
    }

    internal void HideBanner(BannerView view)
    {
        if (view.View != null) _world.Destroy(view.View.Root);
        view.View = null;
        if (_banner == view) _banner = null;
    }
}
