using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Input;

/// <summary>
/// Turns MonoGame's device snapshots into the world's input: keys and pad one by control index
/// (looked up once), the mouse and any touches as pointers. Only changes are written, so scripted
/// input set between frames is not overwritten by idle devices.
/// </summary>
internal sealed class DeviceInput
{
    const float AxisEpsilon = 0.01f;
    const int MaxPointers = 16;

    readonly ILogger _log;
    readonly Keys[] _keys;
    readonly int[] _keyIndex;
    readonly float[] _keyValue;
    readonly bool[] _keyDown;
    readonly KeyLatch _latch;
    readonly WindowKeys _windowKeys;
    readonly int[] _padIndex;
    readonly float[] _padValue;
    readonly float[] _padRead;
    readonly PointerState[] _pointers = new PointerState[MaxPointers];
    bool _padConnected;
    bool _focused = true;
    bool _touchWorks = true;
    bool _sdlMouse = true;
    Point _lastMouse = new(int.MinValue, int.MinValue);
    Point _lastGlobal = new(int.MinValue, int.MinValue);
    bool _lastLeftDown;
    bool _globalWorks = true;
    int _lastWheel = int.MinValue;
    long _mouseMovedFrame;
    float _scroll;

    /// <param name="window">The window whose key events catch taps quicker than a frame (none in tests).</param>
    public DeviceInput(World world, ILogger log, GameWindow? window)
    {
        _log = log;
        var keys = ControlMap.KeyboardKeys;
        _keys = new Keys[keys.Count];
        _keyIndex = new int[keys.Count];
        _keyValue = new float[keys.Count];
        _keyDown = new bool[keys.Count];
        int known = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            _keys[i] = keys[i].Key;
            _keyIndex[i] = world.Input.ControlIndex(ControlMap.KeyboardPrefix + keys[i].Name);
            if (_keyIndex[i] >= 0) known++;
        }
        _latch = new KeyLatch(_keys);
        if (window != null) _latch.Attach(window);
        _windowKeys = new WindowKeys(_keys);
        var pad = ControlMap.PadControls;
        _padIndex = new int[pad.Count];
        _padValue = new float[pad.Count];
        _padRead = new float[pad.Count];
        for (int i = 0; i < pad.Count; i++)
        {
            _padIndex[i] = world.Input.ControlIndex(ControlMap.PadPrefix + pad[i]);
            if (_padIndex[i] >= 0) known++;
        }
        if (known == 0) log.LogInformation("The input layer knows none of the keyboard or pad controls yet; only pointers reach the game");
    }

    /// <summary>Whether the system cursor should show: not while keys or the pad were used last.</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <summary>The keys as this frame sees them, for the host's own keys too (full screen, leaving a replay).</summary>
    public KeyLatch Latched => _latch;

    /// <summary>Takes this frame's reading of the keys: once a frame, before anything asks about them.</summary>
    public void PollKeys() => _latch.Poll(Keyboard.GetState());

    /// <summary>Reads every device into the world, before its frame runs.</summary>
    public void Update(World world, bool focused, int screenW, int screenH)
    {
        world.Ui.ScreenSize = new System.Numerics.Vector2(screenW, screenH);
        if (screenW > 0 && screenH > 0) world.Graphics.Aspect = (float)screenW / screenH;
        long frame = world.FrameCount + 1; // the frame about to run
        world.Input.WindowFocused = focused;

        if (!focused)
        {
            // Keys let go while the window was away would otherwise stay held.
            if (_focused) ReleaseAll(world);
            _focused = false;
            world.Ui.SetPointers(ReadOnlySpan<PointerState>.Empty);
            return;
        }
        _focused = true;

        ReadKeyboard(world);
        ReadPad(world);

        _scroll = 0f;
        int n = ReadPointers(frame);
        world.Ui.SetPointers(_pointers.AsSpan(0, n));
        if (_scroll != 0f) world.Ui.AddScroll(_scroll);
        long pointerFrame = Math.Max(world.Ui.LastPointerFrame, _mouseMovedFrame);
        CursorVisible = world.Input.LastDeviceFrame <= pointerFrame;
    }

    /// <summary>
    /// Starts afresh after the world was away (a replay was watched): every control of the world is
    /// let go, and what is held on the devices now counts only once it is pressed again.
    /// </summary>
    public void Resync(World world)
    {
        world.Input.ReleaseAll();
        _latch.Reset(Keyboard.GetState());
        var held = _latch.Down;
        for (int i = 0; i < _keys.Length; i++) _keyValue[i] = held[i] ? 1f : 0f;
        Array.Clear(_padValue);
        try
        {
            var pad = GamePad.GetState(PlayerIndex.One);
            if (pad.IsConnected) ControlMap.ReadPad(pad, _padValue);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The pad as it is now, in <see cref="ControlMap.PadControls"/> order, for the host's own use
    /// while no world takes it (a replay on screen); false (and all at rest) when none is connected.
    /// </summary>
    public static bool ReadPadNow(Span<float> values)
    {
        values.Clear();
        try
        {
            var pad = GamePad.GetState(PlayerIndex.One);
            if (!pad.IsConnected) return false;
            ControlMap.ReadPad(pad, values);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The mouse and any touches as they are now (window pixels), for the host's own use while no world takes them.</summary>
    public ReadOnlySpan<PointerState> ReadPointersNow(long frame) => _pointers.AsSpan(0, ReadPointers(frame));

    void ReleaseAll(World world)
    {
        world.Input.ReleaseAll();
        Array.Clear(_keyValue);
        Array.Clear(_padValue);
    }

    void ReadKeyboard(World world)
    {
        _windowKeys.Read(_latch.Down, _keyDown);
        for (int i = 0; i < _keys.Length; i++)
        {
            float v = _keyDown[i] ? 1f : 0f;
            if (v == _keyValue[i]) continue;
            _keyValue[i] = v;
            if (_keyIndex[i] < 0) continue;
            world.Input.SetControl(_keyIndex[i], v);
        }
    }

    void ReadPad(World world)
    {
        GamePadState state;
        try { state = GamePad.GetState(PlayerIndex.One); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            state = default;
        }
        bool connected = state.IsConnected;
        if (connected != _padConnected)
        {
            _padConnected = connected;
            world.Input.GamepadConnected = connected;
            _log.LogInformation(connected ? "Gamepad connected" : "Gamepad disconnected");
        }
        if (!connected)
        {
            Array.Clear(_padRead);
        }
        else ControlMap.ReadPad(state, _padRead);
        for (int i = 0; i < _padRead.Length; i++)
        {
            float v = _padRead[i];
            if (MathF.Abs(v - _padValue[i]) < AxisEpsilon && (v == 0f) == (_padValue[i] == 0f)) continue;
            _padValue[i] = v;
            if (_padIndex[i] < 0) continue;
            world.Input.SetControl(_padIndex[i], v);
        }
    }

    /// <summary>The pointer in window pixels and the left button, from SDL; MonoGame's reading where SDL cannot be reached.</summary>
    (Point Position, bool LeftDown) ReadMouse()
    {
        if (_sdlMouse)
        {
            try { return SdlMouse.Read(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _sdlMouse = false;
                _log.LogInformation("The mouse is read through MonoGame ({Reason})", e.Message);
            }
        }
        var ms = Mouse.GetState();
        return (new Point(ms.X, ms.Y), ms.LeftButton == ButtonState.Pressed);
    }

    /// <summary>
    /// The mouse has not moved on the desktop and its button is as it was: it is parked, and where it
    /// is in the window stays as it was. The window opening, moving or changing size under it (or
    /// SDL learning only now that it is over the window) is no use of the mouse, which would otherwise
    /// bring its hover back while the keys are in use.
    /// </summary>
    bool Parked(bool leftDown)
    {
        if (!_globalWorks || !_sdlMouse) return false;
        Point global;
        try { global = SdlMouse.Global(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _globalWorks = false;
            return false;
        }
        bool parked = global == _lastGlobal && leftDown == _lastLeftDown && _lastMouse.X != int.MinValue;
        _lastGlobal = global;
        return parked;
    }

    int ReadPointers(long frame)
    {
        var (pos, leftDown) = ReadMouse();
        if (Parked(leftDown)) pos = _lastMouse;
        _lastLeftDown = leftDown;
        // The wheel counts 120 to a notch; only what turned since the last frame goes in.
        int wheel = Mouse.GetState().ScrollWheelValue;
        if (_lastWheel != int.MinValue && wheel != _lastWheel) _scroll = (wheel - _lastWheel) / 120f;
        _lastWheel = wheel;
        if (pos != _lastMouse)
        {
            if (_lastMouse.X != int.MinValue) _mouseMovedFrame = frame;
            _lastMouse = pos;
        }
        if (leftDown) _mouseMovedFrame = frame;
        int n = 0;
        _pointers[n++] = new PointerState { Id = UiSystem.MouseId, Position = new System.Numerics.Vector2(pos.X, pos.Y), Down = leftDown };
        if (!_touchWorks) return n;
        try
        {
            var touches = TouchPanel.GetState();
            foreach (var t in touches)
            {
                if (n == MaxPointers) break;
                bool down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
                _pointers[n++] = new PointerState { Id = 1 + (t.Id & 0x3fffffff), Position = new System.Numerics.Vector2(t.Position.X, t.Position.Y), Down = down, Touch = true };
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or NotSupportedException)
        {
            _touchWorks = false;
            _log.LogInformation("No touch input on this system ({Reason})", e.Message);
        }
        return n;
    }
}
