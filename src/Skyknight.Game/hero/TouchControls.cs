using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Shows the run's on-screen stick and buttons only when they help: they cover the bottom of the
/// play area. Auto shows them once a finger touches the screen and hides them again once keys, the
/// pad or the mouse have been used for a few seconds without a touch. Hiding only stops drawing and
/// pointer presses: the controls stay active, so the run's own rules for them (shown after the intro,
/// the apple control with the apple count) go on underneath.
/// </summary>
public sealed class TouchControls : Behaviour
{
    /// <summary>Seconds of other input after the last touch before Auto hides the controls.</summary>
    public const double OtherInputSeconds = 4.0;

    /// <summary>The controls this shows and hides.</summary>
    public UiRect[] controls = [];

    /// <summary>What stands in for the controls while they are hidden (the apples in hand), hidden while they show.</summary>
    public UiRect[] standIns = [];

    SettingsKeeper? _keeper;
    bool _applied;
    bool _shownNow;

    public bool shown => _shownNow;

    public override void Awake() => _keeper = SettingsKeeper.Of(world);

    public override void Start() => Apply(Wanted());

    public override void Update()
    {
        bool want = Wanted();
        if (!_applied || want != _shownNow) Apply(want);
    }

    bool Wanted()
    {
        var mode = _keeper?.Settings.TouchControls ?? TouchControlsMode.Auto;
        if (mode == TouchControlsMode.Always) return true;
        if (mode == TouchControlsMode.Never) return false;
        double touch = world.Ui.LastTouchTime;
        if (double.IsNegativeInfinity(touch)) return false;
        double other = Math.Max(world.Input.LastDeviceTime, world.Ui.LastMouseTime);
        return !(other > touch && Time.unscaledTimeAsDouble - touch >= OtherInputSeconds);
    }

    void Apply(bool show)
    {
        _applied = true;
        _shownNow = show;
        foreach (var c in controls)
            if (c != null) c.hidden = !show;
        foreach (var c in standIns)
            if (c != null) c.hidden = show;
    }
}
