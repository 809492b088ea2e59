/*
 * Gives access to the action map of one wrapper while holding only a reference to it, so the
 * copies that PlayerControler.Land returns all act on the same map. The registered receiver is
 * kept in the wrapper too, which lets SetCallbacks on one copy unhook what another copy hooked up.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The map "Land" of one <see cref="PlayerControler"/> and its eight actions.</summary>
public readonly struct LandActions
{
    /// <summary>
    /// Null in a default LandActions, whose members then throw.
    /// </summary>
    readonly PlayerControler m_Wrapper;

    public LandActions(PlayerControler wrapper) => m_Wrapper = wrapper;

    public InputAction Move => m_Wrapper.m_Land_Move;
    public InputAction Reload => m_Wrapper.m_Land_Reload;
    public InputAction Pause => m_Wrapper.m_Land_Pause;
    public InputAction Atack => m_Wrapper.m_Land_Atack;
    public InputAction apple => m_Wrapper.m_Land_apple;
    public InputAction Time_speed => m_Wrapper.m_Land_Time_speed;
    public InputAction Time_normal => m_Wrapper.m_Land_Time_normal;
    public InputAction Time_slow => m_Wrapper.m_Land_Time_slow;

    public InputActionMap Get() => m_Wrapper.m_Land;

    public void Enable() => Get().Enable();

    public void Disable() => Get().Disable();

    public bool enabled => Get().enabled;

    public static implicit operator InputActionMap(LandActions set) => set.Get();

    /// <summary>
    /// Moves the eight handlers from the receiver registered before (if any) to <paramref name="instance"/>
    /// (if any), on the started, performed and canceled events of each action.
    /// </summary>
    public void SetCallbacks(ILandActions? instance)
    {
        // The old receiver comes off first, so passing the same instance twice still leaves one
        // subscription per event, and passing null only unsubscribes.
        if (m_Wrapper.m_LandActionsCallbackInterface is { } old) Wire(old, add: false);
        m_Wrapper.m_LandActionsCallbackInterface = instance;
        if (instance != null) Wire(instance, add: true);
    }

    void Wire(ILandActions r, bool add)
    {
        Wire(Move, r.OnMove, add);
        Wire(Reload, r.OnReload, add);
        Wire(Pause, r.OnPause, add);
        Wire(Atack, r.OnAtack, add);
        Wire(apple, r.OnApple, add);
        Wire(Time_speed, r.OnTime_speed, add);
        Wire(Time_normal, r.OnTime_normal, add);
        Wire(Time_slow, r.OnTime_slow, add);
    }

    static void Wire(InputAction action, Action<InputAction.CallbackContext> handler, bool add)
    {
        if (add)
        {
            action.started += handler;
            action.performed += handler;
            action.canceled += handler;
        }
        else
        {
            // Removal works with the newly made delegate because delegates are equal when their
            // target and method are.
            action.started -= handler;
            action.performed -= handler;
            action.canceled -= handler;
        }
    }
}
