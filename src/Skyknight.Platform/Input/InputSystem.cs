namespace Skyknight.Platform;

/// <summary>
/// Device state and the action maps built on it. The host (or a script) writes control values by
/// binding path; at the start of each frame enabled actions read them and fire their events.
/// </summary>
public sealed partial class InputSystem
{
    readonly World _world;

    internal InputSystem(World world) => _world = world;

    /// <summary>True while a gamepad is plugged in; the host keeps it current.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Frame of the last key or pad activity (the host hides the cursor while it is recent).</summary>
    public long LastDeviceFrame { get; internal set; }

    /// <summary>Index of a control by binding path ("&lt;Keyboard&gt;/w", "&lt;DualShockGamepad&gt;/buttonWest"), or -1.</summary>
    public int ControlIndex(string path) => InputControls.IndexOf(path);

    /// <summary>Sets a control's value (0 released, 1 pressed, or a stick axis). Unknown paths return false.</summary>
    public bool SetControl(string path, float value)
    {
        int i = ControlIndex(path);
        if (i < 0) return false;
        SetControl(i, value);
        return true;
    }

    public partial void SetControl(int index, float value);
    public partial float GetControl(int index);

    /// <summary>Every control back to rest (focus lost, device unplugged).</summary>
    public partial void ReleaseAll();

    internal partial void BeginFrame();
    internal partial void EndFrame();
}
