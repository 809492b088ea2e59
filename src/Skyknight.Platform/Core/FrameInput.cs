using System.Numerics;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform;

/// <summary>The kinds of thing the outside feeds a world before a frame.</summary>
public enum FrameInputKind : byte
{
    /// <summary>A key, pad button or stick axis: <see cref="FrameInputEvent.Index"/> (a control index), <see cref="FrameInputEvent.X"/> (its value).</summary>
    Control,
    /// <summary>Every control back to rest.</summary>
    ReleaseAll,
    /// <summary>The window gained or lost focus: <see cref="FrameInputEvent.On"/>.</summary>
    Focus,
    /// <summary>A pad was plugged in or out: <see cref="FrameInputEvent.On"/>.</summary>
    Gamepad,
    /// <summary>The pointers as they are now (window pixels): <see cref="FrameInput.PointersOf"/>.</summary>
    Pointers,
    /// <summary>The window's size in pixels: <see cref="FrameInputEvent.X"/> by <see cref="FrameInputEvent.Y"/>.</summary>
    ScreenSize,
    /// <summary>The view's width over height: <see cref="FrameInputEvent.X"/>.</summary>
    Aspect,
    /// <summary>Wheel notches turned since the last frame: <see cref="FrameInputEvent.X"/>.</summary>
    Scroll,
    /// <summary>The on-screen control on the object <see cref="FrameInputEvent.Name"/> is pressed, as by a finger.</summary>
    Press,
    /// <summary>The finger lifts from the control on the object <see cref="FrameInputEvent.Name"/>.</summary>
    Release,
    /// <summary>The on-screen stick <see cref="FrameInputEvent.Name"/> is held at (<see cref="FrameInputEvent.X"/>, <see cref="FrameInputEvent.Y"/>).</summary>
    Stick,
    /// <summary>The slider <see cref="FrameInputEvent.Name"/> takes the value <see cref="FrameInputEvent.X"/>.</summary>
    Slider,
    /// <summary>A script sets the class-level value <see cref="FrameInputEvent.Name"/> to <see cref="FrameInputEvent.Value"/>.</summary>
    Set,
    /// <summary>A switch of the window's mode asked from outside (a key the host reads): <see cref="FrameInputEvent.On"/>.</summary>
    Fullscreen,
    /// <summary>A line the outside has already logged: kept in the world's log, not logged again.</summary>
    LoggedLine,
}

/// <summary>One thing fed to the world; which fields count depends on <see cref="Kind"/>.</summary>
public readonly struct FrameInputEvent
{
    public FrameInputKind Kind { get; init; }
    /// <summary>A control index; for pointers, the first of them in the input's pointer list; for a log line, its level.</summary>
    public int Index { get; init; }
    /// <summary>How many pointers.</summary>
    public int Count { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public bool On { get; init; }
    public string? Name { get; init; }
    public ScriptValue Value { get; init; }
    /// <summary>Where a <see cref="FrameInputKind.Set"/> looks the value up.</summary>
    public StaticsRegistry? Statics { get; init; }
}

/// <summary>
/// Everything the outside feeds a world for one frame, in the order it happened: keys, pad
/// buttons and sticks, pointers with the window size, the wheel, focus, a pad plugged in or out,
/// on-screen presses by name, a script's events, and the frame's real time. The host fills one
/// (and reuses it: <see cref="Clear"/>), the world takes it in <see cref="World.Update(FrameInput)"/>.
/// A new kind of input is a new <see cref="FrameInputKind"/>, a method and its case here, and its
/// case in the recording's codec (Replays/FrameInputCodec.cs).
/// </summary>
public sealed class FrameInput
{
    readonly List<FrameInputEvent> _events = new(32);
    PointerState[] _pointers = new PointerState[16];
    int _pointerCount;

    /// <summary>The frame's real time in seconds, before the world cuts a long frame short.</summary>
    public float RealSeconds { get; set; }

    public int Count => _events.Count;

    public FrameInputEvent this[int index] => _events[index];

    /// <summary>The pointers of a <see cref="FrameInputKind.Pointers"/> event.</summary>
    public ReadOnlySpan<PointerState> PointersOf(in FrameInputEvent e) =>
        e.Kind == FrameInputKind.Pointers ? _pointers.AsSpan(e.Index, e.Count) : ReadOnlySpan<PointerState>.Empty;

    /// <summary>Empties the input for the next frame (the real time is kept).</summary>
    public void Clear()
    {
        _events.Clear();
        _pointerCount = 0;
    }

    /// <summary>Sets a control by index (see <see cref="InputSystem.SetControl(int, float)"/>).</summary>
    public void Control(int index, float value) => Add(new FrameInputEvent { Kind = FrameInputKind.Control, Index = index, X = value });

    /// <summary>Sets a control by binding path; false (nothing added) for a path that names no control.</summary>
    public bool Control(string path, float value)
    {
        int index = InputControls.IndexOf(path);
        if (index < 0) return false;
        Control(index, value);
        return true;
    }

    public void ReleaseAll() => Add(new FrameInputEvent { Kind = FrameInputKind.ReleaseAll });

    public void Focus(bool focused) => Add(new FrameInputEvent { Kind = FrameInputKind.Focus, On = focused });

    public void Gamepad(bool connected) => Add(new FrameInputEvent { Kind = FrameInputKind.Gamepad, On = connected });

    public void Pointers(ReadOnlySpan<PointerState> pointers)
    {
        if (_pointerCount + pointers.Length > _pointers.Length)
            Array.Resize(ref _pointers, Math.Max(_pointers.Length * 2, _pointerCount + pointers.Length));
        pointers.CopyTo(_pointers.AsSpan(_pointerCount));
        Add(new FrameInputEvent { Kind = FrameInputKind.Pointers, Index = _pointerCount, Count = pointers.Length });
        _pointerCount += pointers.Length;
    }

    public void ScreenSize(Vector2 size) => Add(new FrameInputEvent { Kind = FrameInputKind.ScreenSize, X = size.X, Y = size.Y });

    public void Aspect(float aspect) => Add(new FrameInputEvent { Kind = FrameInputKind.Aspect, X = aspect });

    public void Scroll(float notches) => Add(new FrameInputEvent { Kind = FrameInputKind.Scroll, X = notches });

    public void Press(string objectName) => Add(new FrameInputEvent { Kind = FrameInputKind.Press, Name = objectName });

    public void Release(string objectName) => Add(new FrameInputEvent { Kind = FrameInputKind.Release, Name = objectName });

    public void Stick(string objectName, Vector2 axes) => Add(new FrameInputEvent { Kind = FrameInputKind.Stick, Name = objectName, X = axes.X, Y = axes.Y });

    public void Slider(string objectName, float value) => Add(new FrameInputEvent { Kind = FrameInputKind.Slider, Name = objectName, X = value });

    public void Set(StaticsRegistry statics, string key, ScriptValue value) =>
        Add(new FrameInputEvent { Kind = FrameInputKind.Set, Statics = statics, Name = key, Value = value });

    public void Fullscreen(bool on) => Add(new FrameInputEvent { Kind = FrameInputKind.Fullscreen, On = on });

    public void LoggedLine(GameLogLevel level, string text) => Add(new FrameInputEvent { Kind = FrameInputKind.LoggedLine, Index = (int)level, Name = text });

    void Add(in FrameInputEvent e) => _events.Add(e);

    /// <summary>Where each kind of input reaches the world's systems; false when it changed nothing (the event then as the world kept it).</summary>
    internal bool ApplyTo(World world, ref FrameInputEvent e)
    {
        switch (e.Kind)
        {
            case FrameInputKind.Control:
                {
                    float value = e.X;
                    if (!world.Input.TrySetControl(e.Index, ref value)) return false;
                    e = e with { X = value };
                    return true;
                }
            case FrameInputKind.ReleaseAll:
                world.Input.ReleaseAll();
                return true;
            case FrameInputKind.Focus: return world.Input.TrySetFocus(e.On);
            case FrameInputKind.Gamepad: return world.Input.TrySetGamepad(e.On);
            case FrameInputKind.Pointers:
                {
                    var pointers = PointersOf(e);
                    if (!world.Ui.TrySetPointers(pointers)) return false;
                    e = e with { Count = UiSystem.KeptPointers(pointers.Length) };
                    return true;
                }
            case FrameInputKind.ScreenSize:
                {
                    var size = new Vector2(e.X, e.Y);
                    if (!world.Ui.TrySetScreenSize(ref size)) return false;
                    e = e with { X = size.X, Y = size.Y };
                    return true;
                }
            case FrameInputKind.Aspect: return world.Graphics.TrySetAspect(e.X);
            case FrameInputKind.Scroll: return world.Ui.TryAddScroll(e.X);
            case FrameInputKind.Press:
                world.Ui.Press(e.Name ?? "");
                return true;
            case FrameInputKind.Release:
                world.Ui.Release(e.Name ?? "");
                return true;
            case FrameInputKind.Stick: return world.Ui.TrySetStick(e.Name ?? "", new Vector2(e.X, e.Y));
            case FrameInputKind.Slider:
                if (UiSystem.FindSlider(world, e.Name ?? "") is { } slider) slider.value = e.X;
                return true;
            case FrameInputKind.Set:
                e.Statics?.TrySet(e.Name ?? "", e.Value, out _);
                return true;
            case FrameInputKind.Fullscreen: return world.Display.TrySetFullscreen(e.On);
            case FrameInputKind.LoggedLine:
                world.Log.KeepLogged((GameLogLevel)e.Index, e.Name ?? "");
                return false;
            default:
                return false;
        }
    }
}
