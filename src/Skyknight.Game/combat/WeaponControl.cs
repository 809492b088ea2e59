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

    public override void Awake()
    {
        controls = new PlayerControler(world.Input);
        _performed = _ => attacknow();
        _canceled = _ => cancelnow();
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
    }

    public sealed override void OnPointerDown() => attacknow();

    public sealed override void OnPointerUp() => cancelnow();
}
