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
