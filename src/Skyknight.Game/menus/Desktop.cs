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
        // Over an advertisement, back means its close control (once it may be closed), nothing beneath.
        if (world.Ads.Showing != null)
        {
            world.Ads.TryCloseShowing();
            return;
        }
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

/// <summary>
/// Keys and the pad move between the on-screen controls of the topmost panel and press the one in
/// focus (Enter, Space or the pad's South button), so every menu works without a mouse.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>Only canvases at or above this order are walked (a run's own controls stay for fingers and the mouse).</summary>
    public int minCanvasOrder = int.MinValue;
    /// <summary>Asked first when a submit press comes: true when it used the press, which then presses no control.</summary>
    public Func<bool>? takeSubmit;

    static readonly string[][] Directions =
    [
        ["<Keyboard>/upArrow", "<Keyboard>/w", "<DualShockGamepad>/dpad/up", "<DualShockGamepad>/leftStick/up"],
        ["<Keyboard>/downArrow", "<Keyboard>/s", "<DualShockGamepad>/dpad/down", "<DualShockGamepad>/leftStick/down"],
        ["<Keyboard>/leftArrow", "<Keyboard>/a", "<DualShockGamepad>/dpad/left", "<DualShockGamepad>/leftStick/left"],
        ["<Keyboard>/rightArrow", "<Keyboard>/d", "<DualShockGamepad>/dpad/right", "<DualShockGamepad>/leftStick/right"],
    ];

    static readonly System.Numerics.Vector2[] Ways = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];
    static readonly string[] SubmitKeys = ["<Keyboard>/enter", "<Keyboard>/space", "<DualShockGamepad>/buttonSouth"];

    int[][] _dir = [];
    int[] _submit = [];
    readonly bool[] _wasDir = new bool[4];
    bool _wasSubmit;

    public override void Start()
    {
        _dir = new int[Directions.Length][];
        for (int d = 0; d < Directions.Length; d++)
        {
            _dir[d] = new int[Directions[d].Length];
            for (int i = 0; i < Directions[d].Length; i++) _dir[d][i] = world.Input.ControlIndex(Directions[d][i]);
        }
        _submit = new int[SubmitKeys.Length];
        for (int i = 0; i < SubmitKeys.Length; i++) _submit[i] = world.Input.ControlIndex(SubmitKeys[i]);
    }

    public override void Update()
    {
        // While an advertisement covers the screen, only its own close control counts.
        int min = world.Ads.Showing != null ? AdsSdk.FullScreenOrder : minCanvasOrder;
        for (int d = 0; d < _dir.Length; d++)
        {
            bool down = AnyDown(_dir[d]);
            if (down && !_wasDir[d]) world.Ui.Navigate(Ways[d], min);
            _wasDir[d] = down;
        }
        bool submit = AnyDown(_submit);
        if (submit && !_wasSubmit && !(takeSubmit?.Invoke() ?? false) && !world.Ui.Submit(min)) world.Ui.Navigate(System.Numerics.Vector2.Zero, min);
        _wasSubmit = submit;
    }

    bool AnyDown(int[] controls)
    {
        foreach (int c in controls)
            if (c >= 0 && world.Input.GetControl(c) >= InputSystem.DefaultPressPoint) return true;
        return false;
    }
}
