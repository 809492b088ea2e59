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
    readonly int[] _padIndex;
    readonly float[] _padValue;
    readonly float[] _padRead;
    readonly PointerState[] _pointers = new PointerState[MaxPointers];
    bool _padConnected;
    bool _focused = true;
    bool _touchWorks = true;
    Point _lastMouse = new(int.MinValue, int.MinValue);
    long _mouseMovedFrame;

    public DeviceInput(World world, ILogger log)
    {
        _log = log;
        var keys = ControlMap.KeyboardKeys;
        _keys = new Keys[keys.Count];
        _keyIndex = new int[keys.Count];
        _keyValue = new float[keys.Count];
        int known = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            _keys[i] = keys[i].Key;
            _keyIndex[i] = world.Input.ControlIndex(ControlMap.KeyboardPrefix + keys[i].Name);
            if (_keyIndex[i] >= 0) known++;
        }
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

        int n = ReadPointers(frame);
        world.Ui.SetPointers(_pointers.AsSpan(0, n));
        long pointerFrame = Math.Max(world.Ui.LastPointerFrame, _mouseMovedFrame);
        CursorVisible = world.Input.LastDeviceFrame <= pointerFrame;
    }

    void ReleaseAll(World world)
    {
        world.Input.ReleaseAll();
        Array.Clear(_keyValue);
        Array.Clear(_padValue);
    }

    void ReadKeyboard(World world)
    {
        var ks = Keyboard.GetState();
        for (int i = 0; i < _keys.Length; i++)
        {
            float v = ks.IsKeyDown(_keys[i]) ? 1f : 0f;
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

    int ReadPointers(long frame)
    {
        var ms = Mouse.GetState();
        var pos = new Point(ms.X, ms.Y);
        if (pos != _lastMouse)
        {
            if (_lastMouse.X != int.MinValue) _mouseMovedFrame = frame;
            _lastMouse = pos;
        }
        if (ms.LeftButton == ButtonState.Pressed) _mouseMovedFrame = frame;
        int n = 0;
        _pointers[n++] = new PointerState { Id = 0, Position = new System.Numerics.Vector2(ms.X, ms.Y), Down = ms.LeftButton == ButtonState.Pressed };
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
