namespace Skyknight.Platform;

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
