using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings panel's screen rows: full screen (the same switch as F11) and when the on-screen
/// controls of a run show. Both are kept for the next launch.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public UiImage? fullscreenBox;
    public Sprite? boxOn;
    public Sprite? boxOff;
    public UiText? touchText;

    SettingsKeeper? _keeper;
    bool _shownFullscreen;

    SettingsKeeper Keeper => _keeper ??= SettingsKeeper.Of(world);

    public override void OnEnable() => Show();

    // F11 may switch while the panel is open.
    public override void Update()
    {
        if (world.Display.Fullscreen != _shownFullscreen) Show();
    }

    public void Show()
    {
        _shownFullscreen = world.Display.Fullscreen;
        if (fullscreenBox != null) fullscreenBox.sprite = _shownFullscreen ? boxOn : boxOff;
        if (touchText != null) touchText.text = LabelOf(Keeper.Settings.TouchControls);
    }

    /// <summary>Full screen on or off; the display keeps the choice in the settings.</summary>
    public void ToggleFullscreen()
    {
        world.Display.ToggleFullscreen();
        Show();
    }

    /// <summary>Auto, then Always, then Never, then Auto again.</summary>
    public void CycleTouchControls()
    {
        var s = Keeper.Settings;
        s.TouchControls = s.TouchControls switch
        {
            TouchControlsMode.Auto => TouchControlsMode.Always,
            TouchControlsMode.Always => TouchControlsMode.Never,
            _ => TouchControlsMode.Auto,
        };
        Keeper.Changed(world);
        Show();
    }

    public static string LabelOf(TouchControlsMode mode) => mode switch
    {
        TouchControlsMode.Always => "Always",
        TouchControlsMode.Never => "Never",
        _ => "Auto",
    };
}
