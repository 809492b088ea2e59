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
/// Esc means back: it closes the topmost open panel (as its close control would), or else does
/// what "back" means in this scene (pause a run, ask to quit on the menu, return to the menu).
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Close controls of the panels, topmost first; the first one shown is pressed.</summary>
    public UiControl[] closers = [];
    public Action? whenNothingOpen;

    int _esc = -1;
    bool _wasDown;

    public override void Start() => _esc = world.Input.ControlIndex("<Keyboard>/escape");

    public override void Update()
    {
        bool down = _esc >= 0 && world.Input.GetControl(_esc) >= InputSystem.DefaultPressPoint;
        bool pressed = down && !_wasDown;
        _wasDown = down;
        if (!pressed) return;
        foreach (var c in closers)
        {
            if (c == null || !c.gameObject.activeInHierarchy) continue;
            world.Ui.Press(c.gameObject.name);
            world.Ui.Release(c.gameObject.name);
            return;
        }
        whenNothingOpen?.Invoke();
    }
}
