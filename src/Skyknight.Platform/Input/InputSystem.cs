namespace Skyknight.Platform;

/// <summary>
/// Device state and the action maps built on it. The host (or a script) writes control values by
/// binding path; at the start of each frame enabled actions read them and fire their events.
/// </summary>
public sealed class InputSystem
{
    /// <summary>A button (or a composite's part) counts as pressed from this value on.</summary>
    public const float DefaultPressPoint = 0.5f;

    /// <summary>A pressed button lets go below this share of the press point, so an analog trigger near the point does not chatter.</summary>
    public const float ReleaseFactor = 0.75f;

    readonly World _world;
    readonly float[] _values = new float[InputControls.Count];
    // What the actions read: the raw values, but 0 for controls taken by something else (see Consume).
    readonly float[] _effective = new float[InputControls.Count];
    readonly bool[] _down = new bool[InputControls.Count];
    readonly bool[] _consumed = new bool[InputControls.Count];
    readonly long[] _pressedAt = new long[InputControls.Count];
    readonly List<InputAction> _active = new(64);
    bool _capturing;
    int _captured = -1;
    bool _activity;
    bool _gamepadConnected;
    bool _focused = true;
    bool _updating;
    StickShape _leftStick = StickShape.Raw;
    static readonly int[] LeftStickControls = LeftStickIndices();

    internal InputSystem(World world) => _world = world;

    /// <summary>The left stick's dead zone and sensitivity, as the actions read it (menus and presses go by the raw stick).</summary>
    public StickShape LeftStickShape
    {
        get => _leftStick;
        set
        {
            _leftStick = value.Clamped();
            // Back to raw: what the actions read is the stick itself again.
            foreach (int i in LeftStickControls) _effective[i] = _consumed[i] ? 0f : _values[i];
        }
    }

    /// <summary>The world this input belongs to (what a game's input wrapper finds its launch's descriptions through).</summary>
    public World world => _world;

    /// <summary>False while the game's window is not the one the player is using; the host keeps it current.</summary>
    public bool WindowFocused
    {
        get => _focused;
        set => TrySetFocus(value);
    }

    internal bool TrySetFocus(bool value)
    {
        if (value == _focused) return false;
        _focused = value;
        return true;
    }

    /// <summary>True while a gamepad is plugged in; the host keeps it current. Unplugging releases the pad's controls.</summary>
    public bool GamepadConnected
    {
        get => _gamepadConnected;
        set => TrySetGamepad(value);
    }

    internal bool TrySetGamepad(bool value)
    {
        if (value == _gamepadConnected) return false;
        if (_gamepadConnected && !value)
            for (int i = 0; i < _values.Length; i++)
                if (InputControls.IsGamepad(i)) Write(i, 0f);
        _gamepadConnected = value;
        return true;
    }

    /// <summary>Frame of the last key or pad activity (the host hides the cursor while it is recent).</summary>
    public long LastDeviceFrame { get; internal set; }

    /// <summary>Real seconds into the world at the last key or pad activity (negative infinity: none yet).</summary>
    public double LastDeviceTime { get; internal set; } = double.NegativeInfinity;

    /// <summary>
    /// Bindings the player changed (the desktop host reads them from the key bindings file at start-up).
    /// Every action asset built or attached afterwards applies them; assets that exist already keep theirs.
    /// </summary>
    public List<InputBindingOverride> BindingOverrides { get; } = new(8);

    /// <summary>Goes up each time the binding overrides change; assets compare it to pick up the change.</summary>
    public int BindingsVersion { get; private set; }

    /// <summary>Replaces the player's binding overrides; every asset of this world, live ones included, follows at once.</summary>
    public void SetBindingOverrides(IEnumerable<InputBindingOverride> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var copy = new List<InputBindingOverride>(overrides);
        BindingOverrides.Clear();
        BindingOverrides.AddRange(copy);
        BindingsVersion++;
    }

    /// <summary>The world's log, for input code that has no world of its own at hand.</summary>
    public GameLog Log => _world.Log;

    /// <summary>Number of frames the actions have been updated; an action's <c>triggered</c> compares against it.</summary>
    public long UpdateCount { get; private set; }

    /// <summary>Actions enabled right now, over every asset of this world.</summary>
    public int EnabledActionCount
    {
        get
        {
            int n = 0;
            foreach (var a in _active)
                if (a.enabled) n++;
            return n;
        }
    }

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

    /// <summary>
    /// Sets a control by index. Buttons and directions are kept in 0..1, axes in -1..1; a stick axis moves
    /// its two directions, and a direction moves its axis (releasing one direction leaves the opposite one alone).
    /// </summary>
    public void SetControl(int index, float value) => TrySetControl(index, ref value);

    /// <summary>As <see cref="SetControl(int, float)"/>; false when nothing changed, else true with the value as kept.</summary>
    internal bool TrySetControl(int index, ref float value)
    {
        if (!InputControls.IsValid(index)) return false;
        if (!float.IsFinite(value)) value = 0f;
        var kind = InputControls.KindOf(index);
        value = kind == InputControlKind.Axis ? Math.Clamp(value, -1f, 1f) : Math.Clamp(value, 0f, 1f);
        // Writing what is already there changes nothing (the controls are kept consistent), so it is not news.
        if (value == _values[index]) return false;
        switch (kind)
        {
            case InputControlKind.Axis:
                WriteAxis(index, value);
                break;
            case InputControlKind.Direction:
                {
                    int axis = InputControls.LinkA(index);
                    float sign = InputControls.LinkB(index);
                    float current = _values[axis];
                    if (value > 0f) current = sign * value;
                    else if (current * sign > 0f) current = 0f;
                    WriteAxis(axis, current);
                    break;
                }
            default:
                Write(index, value);
                break;
        }
        return true;
    }

    public float GetControl(int index) => InputControls.IsValid(index) ? _values[index] : 0f;

    /// <summary>A control's value by path; 0 for paths that name no control.</summary>
    public float GetControl(string path) => GetControl(ControlIndex(path));

    /// <summary>Every control back to rest (focus lost, device unplugged).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_values);
        Array.Clear(_effective);
        Array.Clear(_consumed);
    }

    /// <summary>What the actions see: a consumed control reads as 0 until it is let go.</summary>
    internal ReadOnlySpan<float> Values => _effective;

    /// <summary>The control went past its press point at the start of this frame, and nothing has taken the press.</summary>
    public bool WasPressedThisFrame(int index) =>
        InputControls.IsValid(index) && _pressedAt[index] == UpdateCount && UpdateCount > 0 && !_consumed[index];

    /// <summary>Held past its press point, and not taken by anything.</summary>
    public bool IsHeld(int index) => InputControls.IsValid(index) && _down[index] && !_consumed[index];

    /// <summary>
    /// Takes a held control for whoever asked (a menu, a key being rebound): until it is let go the
    /// actions read it as at rest, so one press does one thing. Taken before the actions update in a
    /// frame, the press never reaches them.
    /// </summary>
    public void Consume(int index)
    {
        if (!InputControls.IsValid(index) || IsAtRest(index)) return;
        _consumed[index] = true;
        _effective[index] = 0f;
    }

    /// <summary>Takes every control that is held right now (a new scene must not act on a key pressed for the old one).</summary>
    public void ConsumeHeld()
    {
        for (int i = 0; i < _values.Length; i++) Consume(i);
    }

    /// <summary>True while the next press of a key or button is wanted by itself (rebinding a key).</summary>
    public bool Capturing => _capturing;

    /// <summary>The next key or button that goes down is taken whole, reaching neither the actions nor the menus.</summary>
    public void BeginCapture()
    {
        _capturing = true;
        _captured = -1;
    }

    public void CancelCapture()
    {
        _capturing = false;
        _captured = -1;
    }

    /// <summary>The control taken since <see cref="BeginCapture"/>, once: -1 while none has gone down yet.</summary>
    public int TakeCaptured()
    {
        int c = _captured;
        _captured = -1;
        return c;
    }

    bool IsAtRest(int index) => MathF.Abs(_values[index]) < DefaultPressPoint * ReleaseFactor;

    void WriteAxis(int axis, float value)
    {
        Write(axis, value);
        Write(InputControls.LinkA(axis), MathF.Max(0f, value));
        Write(InputControls.LinkB(axis), MathF.Max(0f, -value));
    }

    void Write(int index, float value)
    {
        if (MathF.Abs(_values[index]) < DefaultPressPoint && MathF.Abs(value) >= DefaultPressPoint) _activity = true;
        _values[index] = value;
        if (_consumed[index] && IsAtRest(index)) _consumed[index] = false;
        _effective[index] = _consumed[index] ? 0f : value;
    }

    /// <summary>Puts an action on the list updated every frame (it stays there until it is found disabled).</summary>
    internal void Activate(InputAction action)
    {
        if (action.listed) return;
        action.listed = true;
        _active.Add(action);
    }

    /// <summary>The frame's presses and releases, and the press a capture was waiting for; the actions come after the menus.</summary>
    internal void BeginFrame()
    {
        UpdateCount++;
        if (_activity)
        {
            _activity = false;
            LastDeviceFrame = _world.Time.frameCount;
            LastDeviceTime = _world.Time.unscaledTimeAsDouble;
        }
        for (int i = 0; i < _values.Length; i++)
        {
            float magnitude = MathF.Abs(_values[i]);
            if (!_down[i] && magnitude >= DefaultPressPoint)
            {
                _down[i] = true;
                _pressedAt[i] = UpdateCount;
            }
            else if (_down[i] && magnitude < DefaultPressPoint * ReleaseFactor) _down[i] = false;
        }
        if (_capturing) Capture();
    }

    void Capture()
    {
        for (int i = 0; i < _values.Length; i++)
        {
            // Keys and buttons only: a stick drifting or being steered is not a choice of button.
            if (!WasPressedThisFrame(i) || InputControls.KindOf(i) != InputControlKind.Button) continue;
            if (_captured < 0)
            {
                _captured = i;
                _capturing = false;
            }
            Consume(i); // a chord's other keys go with it
        }
    }

    /// <summary>Turns the controls written since the last frame into action values and events.</summary>
    internal void UpdateActions()
    {
        int version = BindingsVersion;
        if (!_leftStick.IsRaw) ShapeLeftStick();
        // Handlers may enable actions (appended, first updated next frame) or disable them (skipped, dropped below).
        _updating = true;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var action = _active[i];
            if (!action.enabled) continue;
            action.actionMap.asset.FollowOverrides(version);
            action.Update(_effective, UpdateCount);
        }
        _updating = false;
        Compact();
    }

    internal void EndFrame() => Compact();

    static int[] LeftStickIndices() =>
    [
        InputControls.IndexOf("<Gamepad>/leftStick/x"), InputControls.IndexOf("<Gamepad>/leftStick/y"),
        InputControls.IndexOf("<Gamepad>/leftStick/right"), InputControls.IndexOf("<Gamepad>/leftStick/left"),
        InputControls.IndexOf("<Gamepad>/leftStick/up"), InputControls.IndexOf("<Gamepad>/leftStick/down"),
    ];

    /// <summary>The actions' view of the left stick: its axes and directions from the shaped position.</summary>
    void ShapeLeftStick()
    {
        var c = LeftStickControls;
        var (x, y) = _leftStick.Apply(_values[c[0]], _values[c[1]]);
        Span<float> shaped = [x, y, MathF.Max(0f, x), MathF.Max(0f, -x), MathF.Max(0f, y), MathF.Max(0f, -y)];
        for (int i = 0; i < c.Length; i++) _effective[c[i]] = _consumed[c[i]] ? 0f : shaped[i];
    }

    /// <summary>Drops disabled actions from the update list, keeping the order of the rest.</summary>
    void Compact()
    {
        if (_updating) return;
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var action = _active[i];
            if (action.enabled) _active[kept++] = action;
            else action.listed = false;
        }
        if (kept < _active.Count) _active.RemoveRange(kept, _active.Count - kept);
    }
}
