using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A run pauses itself when the window loses focus or the gamepad is unplugged, through the same
/// pause as the pause control. It never resumes by itself.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public pauseBtn? pauser;
    bool _focused = true;
    bool _pad;

    public override void Start()
    {
        _focused = world.Input.WindowFocused;
        _pad = world.Input.GamepadConnected;
    }

    public override void Update()
    {
        bool focused = world.Input.WindowFocused;
        bool pad = world.Input.GamepadConnected;
        bool lost = (_focused && !focused) || (_pad && !pad);
        _focused = focused;
        _pad = pad;
        if (!lost || pauser == null || GameManager.gameover || pauser.paused) return;
        pauser.pause();
    }
}

/// <summary>
/// Esc means back: it presses the close control of the panel on top (these controls are the scene's
/// close controls), or with no panel open does what "back" means in this scene (pause a run, ask to
/// quit on the menu, return to the menu).
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Close controls of the scene's panels.</summary>
    public UiControl[] closers = [];
    public Action? whenNothingOpen;

    public override void OnEnable()
    {
        foreach (var c in closers)
            if (c != null) c.cancel = true;
        world.Ui.Navigation.onBack = whenNothingOpen;
    }

    public override void OnDisable()
    {
        if (world.Ui.Navigation.onBack == whenNothingOpen) world.Ui.Navigation.onBack = null;
    }
}

/// <summary>
/// Keys and the pad move between the on-screen controls of the topmost panel and press the one in
/// focus (Enter, Space or the pad's South button), so every menu works without a mouse. The walking
/// itself is the interface layer's; this turns it on for the scene.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>Only canvases at or above this order are walked (a run's own controls stay for fingers and the mouse).</summary>
    public int minCanvasOrder = int.MinValue;
    /// <summary>Asked first when a submit press comes: true when it used the press, which then presses no control.</summary>
    public Func<bool>? takeSubmit;
    /// <summary>A panel that comes up while the keys are in use has its first control in focus.</summary>
    public bool focusOnOpen = true;

    public override void OnEnable()
    {
        world.Ui.Navigation.enabled = true;
        world.Ui.Navigation.minCanvasOrder = minCanvasOrder;
        world.Ui.Navigation.takeSubmit = takeSubmit;
        world.Ui.Navigation.focusOnOpen = focusOnOpen;
    }

    public override void OnDisable() => world.Ui.Navigation.enabled = false;
}
