using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// An on-screen weapon control that a gamepad button works as well. The control makes its own
/// <see cref="PlayerControler"/> when it is created; while it is enabled the Land map is on and the
/// action's press and release run the same steps as a finger on the control.
/// </summary>
public abstract class WeaponControl : Behaviour
{
    public PlayerControler? controls;

    Action<InputAction.CallbackContext>? _performed;
    Action<InputAction.CallbackContext>? _canceled;

    /// <summary>The action of the Land map that works this control.</summary>
    protected abstract InputAction Bound(LandActions land);

    /// <summary>The press: a strike or a throw.</summary>
    public abstract void attacknow();

    /// <summary>The release.</summary>
    public abstract void cancelnow();

    /// <summary>True when a press works as a switch: one press starts, the next ends, and releases do nothing.</summary>
    protected virtual bool Toggles => false;

    // Whether the control is on now, pressed or switched; what a switching press turns round.
    bool _on;

    void Press()
    {
        if (Toggles && _on)
        {
            _on = false;
            cancelnow();
            return;
        }
        _on = true;
        attacknow();
    }

    void Release()
    {
        if (Toggles) return;
        _on = false;
        cancelnow();
    }

    public override void Awake()
    {
        controls = new PlayerControler(world.Input);
        _performed = _ => Press();
        _canceled = _ => Release();
    }

    public override void OnEnable()
    {
        if (controls == null) return;
        controls.Land.Enable();
        var action = Bound(controls.Land);
        action.performed += _performed;
        action.canceled += _canceled;
    }

    public override void OnDisable()
    {
        if (controls == null) return;
        controls.Land.Disable();
        var action = Bound(controls.Land);
        action.performed -= _performed;
        action.canceled -= _canceled;
        _on = false;
    }

    public sealed override void OnPointerDown() => Press();

    public sealed override void OnPointerUp() => Release();
}
