/*
 * Plays the game through Tick, which writes presses, keys and stick positions into the frame's
 * input. Each tick lets go of clicks that are due, resets the per-scene state if the scene
 * changed, then either deals with an advertisement on screen or hands over to the menu, run or
 * results routine. The routines share _nextAction, the frame that paced clicks wait for, and
 * _step, whose meaning depends on the screen. They act through Click and Steer and find named
 * objects through Named.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A bot that plays like a person, through the same inputs a player has: keys and the on-screen
/// stick to steer, the on-screen controls to strike, throw, pause, shop and replay. It reads what
/// is on screen and never writes game state. Its own choices come from its own seeded dice, so a
/// seed replays the same session.
/// </summary>
public sealed class Autoplay
{
    /// <summary>
    /// Run strikes at prey or a bat between 0.2 and 2.6 ahead of the hero and within 0.9 of a point
    /// 0.7 above him, so at height differences from -0.2 to 1.6.
    /// </summary>
    const float SwordReachX = 2.6f;
    const float SwordReachY = 0.9f;
    const float ThreatAhead = 6f;
    const float ThreatBehind = 1.2f;
    const float ThreatHeight = 1.4f;
    /// <summary>
    /// Must stay longer than ClickHold: with 14 frames between strikes and 3 of holding, the attack
    /// control is let go before it is pressed again.
    /// </summary>
    const int StrikeEvery = 14;
    const int ClickHold = 3;

    readonly World _w;
    /// <summary>
    /// Draws are consumed in order, so adding, removing or reordering one changes the choices after
    /// it for the same seed.
    /// </summary>
    readonly GameRandom _dice;
    FrameInput _input = new();
    readonly (string name, long at)[] _releases = new (string, long)[16];
    int _releaseCount;
    string _scene = "";
    long _nextAction;
    long _lastStrike;
    /// <summary>
    /// In the menu it alternates the two consent clicks, in the shop it is the stage of the visit,
    /// and on the results screen it marks that sharing has been considered.
    /// </summary>
    int _step;
    bool _useStick;
    long _switchInputAt;
    float _carelessAfter;
    bool _shopThisVisit;
    int _menuVisits;
    double _shopOpenedReal;
    /// <summary>Seconds the bot waits in the shop for the rewarded advertisement to load.</summary>
    const double RewardLoadPatience = 5.0;
    /// <summary>
    /// A negative _kw means the key indices are not looked up yet; Steer does nothing until Tick
    /// has filled them in.
    /// </summary>
    int _kw = -1, _ka, _ks, _kd;

    public Autoplay(World world, ulong seed)
    {
        _w = world;
        _dice = new GameRandom(seed ^ 0xB07B07UL);
    }

    public int RunsPlayed { get; private set; }
    public int Purchases { get; private set; }
    public int AdsWatched { get; private set; }
    /// <summary>Times the bot took the shop's offer of apples for watching an advertisement.</summary>
    public int RewardsWatched { get; private set; }
    public int Shares { get; private set; }
    public int Strikes { get; private set; }
    public int Throws { get; private set; }

    long Frame => _w.Time.frameCount;
    float SceneSeconds => (float)(_w.Time.unscaledTimeAsDouble - _sceneStartReal);
    double _sceneStartReal;

    /// <summary>Decides this frame's input and adds it to <paramref name="input"/>; call before each frame's update with it.</summary>
    public void Tick(FrameInput input)
    {
        _input = input;
        if (_kw < 0)
        {
            _kw = _w.Input.ControlIndex("<Keyboard>/w");
            _ka = _w.Input.ControlIndex("<Keyboard>/a");
            _ks = _w.Input.ControlIndex("<Keyboard>/s");
            _kd = _w.Input.ControlIndex("<Keyboard>/d");
        }
        // Comes before the advertisement's early return, so a control pressed just before one
        // appears is still let go on time.
        ReleaseDue();
        if (_w.SceneName != _scene)
        {
            _scene = _w.SceneName;
            // The cache holds the last scene's objects, so it is emptied before anything in the
            // new scene is asked for by name.
            _named.Clear();
            _sceneStartReal = _w.Time.unscaledTimeAsDouble;
            _step = 0;
            // Overrides any wait left from the last scene, giving the new one 30 frames before the
            // first paced click.
            _nextAction = Frame + 30;
            Steer(Vector2.Zero);
            if (_scene == Scenes.GameOver) RunsPlayed++;
            // From this many seconds into the run the bot stops dodging, though it still chases,
            // strikes and throws.
            if (_scene == Scenes.Lvl1) _carelessAfter = _dice.Range(50f, 140f);
            if (_scene == Scenes.Main)
            {
                _menuVisits++;
                // The first visit too, so that even a short session (a probe killed early) shops and watches.
                _shopThisVisit = _menuVisits % 2 == 1;
            }
        }

        if (_w.Ads.Showing != null)
        {
            Steer(Vector2.Zero);
            // _nextAction is shared with the screens below, so a wait begun there also delays this
            // click, and the 30 frames set here hold them back afterwards.
            if (Active(ObjectNames.AdCloseButton) && Frame >= _nextAction)
            {
                Click(ObjectNames.AdCloseButton);
                AdsWatched++;
                _nextAction = Frame + 30;
            }
            return;
        }

        switch (_scene)
        {
            case Scenes.Main: Menu(); break;
            case Scenes.Lvl1: Run(); break;
            case Scenes.GameOver: Results(); break;
        }
    }

    // ----- the menu -----

    void Menu()
    {
        if (Frame < _nextAction) return;
        // Panels are dealt with before the shop and play buttons, one click at a time; for
        // consent, even steps press the toggle and odd ones continue.
        if (Active(ObjectNames.PrivacyCanvas))
        {
            Click(_step++ % 2 == 0 ? ObjectNames.ConsentToggle : ObjectNames.ConsentContinue);
            Wait(20);
            return;
        }
        if (Active(ObjectNames.QuitCanvas))
        {
            Click(ObjectNames.QuitNo);
            Wait(20);
            return;
        }
        if (Active(ObjectNames.SettingsCanvas))
        {
            Click(ObjectNames.SettingsClose);
            Wait(20);
            return;
        }
        if (Active(ObjectNames.ScoresCanvas))
        {
            Click(ObjectNames.ScoresClose);
            Wait(20);
            return;
        }
        if (Active(ObjectNames.ShopCanvas))
        {
            Shop();
            return;
        }
        if (Active(ObjectNames.LoadingGroup)) return;
        if (_shopThisVisit)
        {
            // Cleared before the click so that, once the shop closes, the menu goes on to play
            // instead of opening it again.
            _shopThisVisit = false;
            Click(ObjectNames.ShopButton);
            // The consent clicks may have advanced _step, and Shop would then skip its buying
            // stage.
            _step = 0;
            Wait(40);
            return;
        }
        Click(ObjectNames.PlayButton);
        Wait(60);
    }

    void Shop()
    {
        var shop = _w.FindObjectOfType<buy_apples>();
        switch (_step)
        {
            case 0:
                _shopOpenedReal = _w.Time.unscaledTimeAsDouble;
                // At most one pack is bought per visit, and only when the gold covers its price.
                if (Active(ObjectNames.PackOffer) && shop != null && gold_inposition.inpos_gold >= shop.price)
                {
                    Click(ObjectNames.BuyApplesButton);
                    Purchases++;
                }
                _step = 1;
                Wait(40);
                break;
            case 1:
                // The offer is watched whenever it shows. Its advertisement loads while the shop is
                // open, so the bot gives it a few seconds; one that never fills is given up.
                var reward = _w.FindObjectOfType<rewards>();
                bool offered = Active(ObjectNames.AdOffer) && reward?.rewardedAd != null;
                if (offered && reward!.rewardedAd!.IsLoaded())
                {
                    Click(ObjectNames.WatchAdButton);
                    RewardsWatched++;
                    Wait(60);
                    _step = 2;
                }
                else if (offered && _w.Time.unscaledTimeAsDouble - _shopOpenedReal < RewardLoadPatience) Wait(15);
                else
                {
                    Wait(30);
                    _step = 2;
                }
                break;
            default:
                // The stage stays here, so the close is pressed again every 30 frames until the
                // shop canvas is no longer active.
                Click(ObjectNames.ShopClose);
                Wait(30);
                break;
        }
    }

    // ----- a run -----

    void Run()
    {
        if (Active(ObjectNames.SettingsCanvas))
        {
            if (Frame >= _nextAction) { Click(ObjectNames.SettingsClose); Wait(20); }
            return;
        }
        if (Active(ObjectNames.PauseCanvas))
        {
            Steer(Vector2.Zero);
            if (Frame < _nextAction) return;
            // A long run ends from the pause panel; otherwise the bot takes a breath and goes on.
            Click(SceneSeconds > 240f ? ObjectNames.EndGameButton : ObjectNames.ResumeButton);
            Wait(30);
            return;
        }
        var hero = Named(ObjectNames.Hero);
        if (hero == null || GameManager.gameover)
        {
            Steer(Vector2.Zero);
            return;
        }
        var h = hero.transform.position;
        bool careless = SceneSeconds > _carelessAfter;

        if (Frame >= _switchInputAt)
        {
            // About a third of the stretches use the stick, the rest the keys, each lasting 120 to
            // 600 frames. The zero steer that follows clears both devices at the change.
            _useStick = _dice.value < 0.35f;
            _switchInputAt = Frame + (long)_dice.Range(120f, 600f);
            Steer(Vector2.Zero);
        }
        // Past 250 seconds the pause is certain, and as the pause panel ends runs older than 240,
        // this finishes the run. Earlier pauses come by chance, about once in 2000 frames.
        if (SceneSeconds > 250f || (Frame >= _nextAction && _dice.value < 0.0005f))
        {
            Click(ObjectNames.PauseButton);
            Wait(45);
            return;
        }

        Vector2 want = Vector2.Zero;
        bool threat = false;
        GameObject? target = null;
        float best = float.MaxValue;
        bool strike = false, shot = false;
        var objects = _w.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.isDestroyed || !o.activeInHierarchy) continue;
            string tag = o.tag;
            var p = o.transform.position;
            float dx = p.X - h.X, dy = p.Y - h.Y;
            bool harmful = tag is Tags.Bat or Tags.Bomb or Tags.MummySword;
            bool prey = tag is Tags.Wasp or Tags.RedWasp or Tags.Bird or Tags.Crate or Tags.Mummy;
            bool pickup = tag is Tags.Coin or Tags.Food;
            if (harmful && !careless && dx > -ThreatBehind && dx < ThreatAhead && MathF.Abs(dy) < ThreatHeight)
            {
                threat = true;
                // Threats add up: one above pushes down, one below or level pushes up, and one on
                // each side cancel out. A bomb within 1.5 also pushes the hero back.
                want.Y += dy > 0f ? -1f : 1f;
                if (tag == Tags.Bomb && MathF.Abs(dx) < 1.5f) want.X -= 1f;
            }
            if (prey || harmful && tag == Tags.Bat)
            {
                if (dx > 0.2f && dx < SwordReachX && MathF.Abs(dy - 0.7f) < SwordReachY) strike = true;
                if (dx > 2.5f && dx < 11f && MathF.Abs(dy) < 0.5f && tag is not Tags.Bird) shot = true;
            }
            if ((prey && tag != Tags.Mummy) || pickup)
            {
                // Only the choice of target is skipped here; threats and strikes were already
                // judged above.
                if (dx < -1f || dx > 12f || p.Y < ReachBottom || p.Y > ReachTop) continue;
                // Lowest score wins, with height counted double and pickups favoured by 4: a coin
                // at (3, 1) scores 9 + 2 - 4 = 7 and beats a wasp at (2.5, 1) with 8.25.
                float d = dx * dx + dy * dy * 2f + (pickup ? -4f : 0f);
                if (d < best)
                {
                    best = d;
                    target = o;
                }
            }
        }

        if (!threat && target != null)
        {
            var t = target.transform.position;
            bool isPickup = target.tag is Tags.Coin or Tags.Food;
            // Pickups are flown into, while prey is approached to 1.7 behind and 0.6 below, which
            // puts it inside the sword's window.
            float aimX = isPickup ? t.X : t.X - 1.7f;
            float aimY = isPickup ? t.Y : t.Y - 0.6f;
            want = new Vector2(Math.Clamp((aimX - h.X) * 0.6f, -1f, 1f), Math.Clamp((aimY - h.Y) * 1.2f, -1f, 1f));
        }
        else if (!threat)
        {
            // Drift back towards the middle left, where there is room to react.
            want = new Vector2(Math.Clamp((-4f - h.X) * 0.3f, -1f, 1f), Math.Clamp((0.5f - h.Y) * 0.5f, -1f, 1f));
        }
        Steer(want);

        // When no strike is due, even because the sword is waiting out its 14 frames, an apple may
        // go instead, with a 4% chance per frame.
        if (strike && Frame - _lastStrike >= StrikeEvery)
        {
            _lastStrike = Frame;
            Click(ObjectNames.AttackButton);
            Strikes++;
        }
        else if (shot && Active(ObjectNames.AppleButton) && _dice.value < 0.04f)
        {
            Click(ObjectNames.AppleButton);
            Throws++;
        }
    }

    // Pickups and prey outside these heights are out of the hero's reach.
    const float ReachBottom = -4.2f;
    const float ReachTop = 3.8f;

    void Steer(Vector2 want)
    {
        if (_kw < 0) return;
        // Diagonals are cut to length 1, so (1, 1) becomes about (0.71, 0.71); shorter pushes keep
        // their strength for the stick.
        if (want.LengthSquared() > 1f) want = Vector2.Normalize(want);
        if (_useStick)
        {
            _input.Stick(ObjectNames.Movement, want);
            SetKeys(Vector2.Zero);
        }
        else
        {
            _input.Stick(ObjectNames.Movement, Vector2.Zero);
            SetKeys(want);
        }
    }

    void SetKeys(Vector2 want)
    {
        // Keys are all or nothing, so small pushes are dropped. At 0.6 per unit, a sideways gap
        // under 0.25 presses nothing, which stops the hero jittering around his target.
        const float dead = 0.15f;
        _input.Control(_kw, want.Y > dead ? 1f : 0f);
        _input.Control(_ks, want.Y < -dead ? 1f : 0f);
        _input.Control(_kd, want.X > dead ? 1f : 0f);
        _input.Control(_ka, want.X < -dead ? 1f : 0f);
    }

    // ----- the results -----

    void Results()
    {
        // Both must pass: the paced wait in frames and 3.5 real seconds since the results scene
        // was noticed.
        if (Frame < _nextAction || SceneSeconds < 3.5f) return;
        if (_step == 0)
        {
            _step = 1;
            // Rolled once per results screen, as _step is already 1; a quarter of visits share
            // before leaving.
            if (_dice.value < 0.25f)
            {
                Click(ObjectNames.ShareButton);
                Shares++;
                Wait(60);
                return;
            }
        }
        Click(_dice.value < 0.66f ? ObjectNames.ReplayButton : ObjectNames.MenuButton);
        Wait(120);
    }

    // ----- input helpers -----

    // Objects looked up by name once per scene; the bot asks about the same few every frame.
    readonly Dictionary<string, GameObject> _named = new(32, StringComparer.Ordinal);

    bool Active(string name) => Named(name) is { } go && go.activeInHierarchy;

    GameObject? Named(string name)
    {
        if (_named.TryGetValue(name, out var go) && go != null && !go.isDestroyed) return go;
        // Not there yet (an advertisement's close control comes and goes): look again next time.
        go = _w.FindIncludingInactive(name);
        if (go != null) _named[name] = go;
        return go;
    }

    void Wait(int frames) => _nextAction = Frame + frames;

    void Click(string control)
    {
        _input.Press(control);
        // The press is held for ClickHold frames. With all 16 slots taken, it is released in the
        // same frame, so no control stays down for want of a slot.
        if (_releaseCount < _releases.Length) _releases[_releaseCount++] = (control, Frame + ClickHold);
        else _input.Release(control);
    }

    void ReleaseDue()
    {
        for (int i = 0; i < _releaseCount; i++)
        {
            if (_releases[i].at > Frame) continue;
            _input.Release(_releases[i].name);
            // The last entry fills the gap, and stepping i back makes the loop check that moved
            // entry too.
            _releases[i] = _releases[--_releaseCount];
            i--;
        }
    }
}
