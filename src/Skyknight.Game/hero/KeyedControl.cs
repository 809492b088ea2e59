using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// An on-screen control that a key works as well. The control makes its own
/// <see cref="DesktopControls"/> when it is created; while it is enabled, the key's press and
/// release run the same steps as a finger on the control.
/// </summary>
public abstract class KeyedControl : Behaviour
{
    public DesktopControls? keys;

    Action<InputAction.CallbackContext>? _down;
    Action<InputAction.CallbackContext>? _up;

    /// <summary>The key's action that works this control.</summary>
    protected abstract InputAction Bound(DesktopControls keys);

    /// <summary>Lets go of whatever holding the control does.</summary>
    protected abstract void LetGo();

    public override void Awake()
    {
        keys = new DesktopControls(world.Input);
        _down = _ => OnPointerDown();
        _up = _ => OnPointerUp();
    }

    public override void OnEnable() => keys?.Hold(Bound(keys), _down, _up);

    // A control that goes (a reload, a hidden interface) can no longer be held: its release would never come.
    public override void Start() => LetGo();

    public override void OnDisable()
    {
        keys?.Let(Bound(keys), _down, _up);
        LetGo();
    }
}
