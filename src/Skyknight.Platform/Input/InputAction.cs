using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skyknight.Platform;

public enum InputActionType : byte
{
    /// <summary>Follows the most actuated binding: started and performed when it leaves rest, performed on every change, canceled at rest.</summary>
    Value,
    /// <summary>A press: performed when the press point is crossed, canceled on release.</summary>
    Button,
    /// <summary>Performed on every change of the value, rest included; never started or canceled by input.</summary>
    PassThrough,
}

public enum InputActionPhase : byte { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// A named input of a map, fed by its bindings. Values and events come from the world's input update at
/// the start of each frame; a disabled action reads as zero and fires nothing.
/// </summary>
public sealed class InputAction
{
    const float InvSqrt2 = 0.70710677f;

    readonly List<InputBinding> _bindings = new(4);
    ResolvedBinding[] _resolved = [];
    bool _isVector;

    Vector2 _value;
    bool _actuated;
    bool _pressed;
    bool _waitForRest;
    long _performedFrame = -1;
    long _pressedFrame = -1;
    long _releasedFrame = -1;
    int _epoch;
    bool _faultReported;

    internal bool listed;

    internal InputAction(InputActionMap map, string name, Guid id, InputActionType type, string expectedControlType, bool initialStateCheck)
    {
        actionMap = map;
        this.name = name;
        this.id = id;
        this.type = type;
        this.expectedControlType = expectedControlType;
        this.initialStateCheck = initialStateCheck;
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionType type { get; }
    /// <summary>"Vector2", "Button", "Axis" or empty: what the action's value looks like.</summary>
    public string expectedControlType { get; }
    /// <summary>Whether a control already actuated when the action is enabled counts as going down then.</summary>
    public bool initialStateCheck { get; }
    public InputActionMap actionMap { get; }
    /// <summary>The action's bindings as they are now, the player's latest overrides included.</summary>
    public IReadOnlyList<InputBinding> bindings
    {
        get
        {
            if (actionMap.asset.input is { } input) actionMap.asset.FollowOverrides(input.BindingsVersion);
            return _bindings;
        }
    }

    public bool enabled { get; private set; }
    public InputActionPhase phase { get; private set; }

    /// <summary>Performed during this frame.</summary>
    public bool triggered => enabled && _performedFrame == CurrentFrame;

    /// <summary>Crossed the press point this frame.</summary>
    public bool WasPressedThisFrame() => enabled && _pressedFrame == CurrentFrame;

    public bool WasReleasedThisFrame() => enabled && _releasedFrame == CurrentFrame;

    /// <summary>At or past the press point now.</summary>
    public bool IsPressed() => enabled && _pressed;

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    long CurrentFrame => actionMap.asset.input?.UpdateCount ?? -2;

    /// <summary>The value as <typeparamref name="TValue"/>: float (a vector's length) or <see cref="Vector2"/> (a float as x).</summary>
    public TValue ReadValue<TValue>() where TValue : struct => Convert<TValue>(_value, _isVector);

    /// <summary>How far the action is actuated, 0 at rest.</summary>
    public float GetControlMagnitude() => _isVector ? _value.Length() : MathF.Abs(_value.X);

    public void Enable()
    {
        if (enabled || actionMap.asset.disposed) return;
        enabled = true;
        _epoch++;
        ResetState();
        phase = InputActionPhase.Waiting;
        OnAttached();
    }

    /// <summary>Joins the input update, if the asset has an input system yet.</summary>
    internal void OnAttached()
    {
        var input = actionMap.asset.input;
        if (!enabled || input == null) return;
        actionMap.asset.FollowOverrides(input.BindingsVersion);
        // Without the initial check a control held right now is ignored until it has been let go.
        _waitForRest = !initialStateCheck && !IsAtRest(Evaluate(input.Values, out _));
        input.Activate(this);
    }

    /// <summary>Disables the action; one that was actuated reports canceled as it goes.</summary>
    public void Disable()
    {
        if (!enabled) return;
        bool wasActive = _actuated || _pressed || (type == InputActionType.PassThrough && _value != Vector2.Zero);
        enabled = false;
        int epoch = ++_epoch;
        ResetState();
        if (wasActive)
        {
            phase = InputActionPhase.Canceled;
            Fire(canceled, InputActionPhase.Canceled);
        }
        if (_epoch == epoch) phase = InputActionPhase.Disabled;
    }

    public override string ToString() => actionMap.name + "/" + name;

    void ResetState()
    {
        _value = Vector2.Zero;
        _actuated = false;
        _pressed = false;
        _waitForRest = false;
        _performedFrame = -1;
        _pressedFrame = -1;
        _releasedFrame = -1;
    }

    /// <summary>One frame's update: the most actuated binding sets the value; phase changes fire the events.</summary>
    internal void Update(ReadOnlySpan<float> values, long frame)
    {
        float magnitude = Evaluate(values, out var value);
        if (_waitForRest)
        {
            if (!IsAtRest(magnitude)) return;
            _waitForRest = false;
        }
        int epoch = _epoch;
        TrackPress(magnitude, frame);
        switch (type)
        {
            case InputActionType.Button:
                if (!_actuated)
                {
                    _value = value;
                    if (_pressed) Begin(frame, epoch);
                }
                else if (!_pressed) End(value);
                else _value = value;
                break;
            case InputActionType.Value:
                if (magnitude > 0f)
                {
                    if (!_actuated)
                    {
                        _value = value;
                        Begin(frame, epoch);
                    }
                    else if (value != _value)
                    {
                        _value = value;
                        Perform(frame);
                    }
                }
                else if (_actuated) End(Vector2.Zero);
                break;
            default:
                if (value != _value)
                {
                    _value = value;
                    Perform(frame);
                }
                break;
        }
    }

    void TrackPress(float magnitude, long frame)
    {
        if (!_pressed && magnitude >= InputSystem.DefaultPressPoint)
        {
            _pressed = true;
            _pressedFrame = frame;
        }
        else if (_pressed && magnitude < InputSystem.DefaultPressPoint * InputSystem.ReleaseFactor)
        {
            _pressed = false;
            _releasedFrame = frame;
        }
    }

    void Begin(long frame, int epoch)
    {
        _actuated = true;
        phase = InputActionPhase.Started;
        Fire(started, InputActionPhase.Started);
        if (_epoch != epoch) return; // a handler disabled or re-enabled the action
        Perform(frame);
    }

    void Perform(long frame)
    {
        _performedFrame = frame;
        phase = InputActionPhase.Performed;
        Fire(performed, InputActionPhase.Performed);
    }

    void End(Vector2 value)
    {
        int epoch = _epoch;
        _actuated = false;
        _value = value;
        phase = InputActionPhase.Canceled;
        Fire(canceled, InputActionPhase.Canceled);
        if (_epoch == epoch) phase = InputActionPhase.Waiting;
    }

    void Fire(Action<CallbackContext>? handlers, InputActionPhase at)
    {
        if (handlers == null) return;
        try
        {
            handlers(new CallbackContext(this, at, at == InputActionPhase.Canceled ? Vector2.Zero : _value, _isVector));
        }
        catch (Exception e)
        {
            // A broken handler must not stop the other actions; say so once per action.
            if (_faultReported) return;
            _faultReported = true;
            actionMap.asset.input?.Log.Error("Input: a handler of action '" + this + "' failed: " + e);
        }
    }

    bool IsAtRest(float magnitude) =>
        type == InputActionType.Button ? magnitude < InputSystem.DefaultPressPoint * InputSystem.ReleaseFactor : magnitude <= 0f;

    /// <summary>The value of the most actuated binding and its magnitude; on a tie the first binding wins.</summary>
    float Evaluate(ReadOnlySpan<float> values, out Vector2 value)
    {
        value = Vector2.Zero;
        float best = 0f;
        var resolved = _resolved;
        for (int i = 0; i < resolved.Length; i++)
        {
            ref readonly var b = ref resolved[i];
            float magnitude;
            Vector2 v;
            if (b.composite)
            {
                float x = Part(values, b.right) - Part(values, b.left);
                float y = Part(values, b.up) - Part(values, b.down);
                if (x == 0f && y == 0f) continue;
                v = x != 0f && y != 0f ? new Vector2(x * InvSqrt2, y * InvSqrt2) : new Vector2(x, y);
                magnitude = 1f;
            }
            else
            {
                float f = values[b.control];
                magnitude = MathF.Abs(f);
                v = new Vector2(f, 0f);
            }
            if (magnitude > best)
            {
                best = magnitude;
                value = v;
            }
        }
        return best;
    }

    static float Part(ReadOnlySpan<float> values, int control) =>
        control >= 0 && values[control] >= InputSystem.DefaultPressPoint ? 1f : 0f;

    internal static TValue Convert<TValue>(Vector2 value, bool isVector) where TValue : struct
    {
        if (typeof(TValue) == typeof(float))
        {
            float f = isVector ? value.Length() : value.X;
            return Unsafe.As<float, TValue>(ref f);
        }
        if (typeof(TValue) == typeof(Vector2)) return Unsafe.As<Vector2, TValue>(ref value);
        if (typeof(TValue) == typeof(double))
        {
            double d = isVector ? value.Length() : value.X;
            return Unsafe.As<double, TValue>(ref d);
        }
        if (typeof(TValue) == typeof(bool))
        {
            bool pressed = (isVector ? value.Length() : MathF.Abs(value.X)) >= InputSystem.DefaultPressPoint;
            return Unsafe.As<bool, TValue>(ref pressed);
        }
        throw new InvalidOperationException("An input action's value cannot be read as " + typeof(TValue).Name + "; read float or Vector2");
    }

    // ----- bindings -----

    internal List<InputBinding> BindingList => _bindings;

    /// <summary>Turns the bindings into control indices, honouring the asset's binding mask and devices.</summary>
    internal void Resolve(InputBinding? mask, IReadOnlyList<InputDevice>? devices)
    {
        var list = new List<ResolvedBinding>(_bindings.Count);
        _isVector = string.Equals(expectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase);
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.isPartOfComposite) continue; // an orphan part; parts are read with their composite
            if (!b.isComposite)
            {
                if (mask is { } m && !m.Matches(b)) continue;
                int control = DeviceAllows(devices, b.effectivePath) ? InputControls.IndexOf(b.effectivePath) : -1;
                if (control >= 0) list.Add(new ResolvedBinding { control = control, up = -1, down = -1, left = -1, right = -1 });
                continue;
            }
            _isVector = true;
            var r = new ResolvedBinding { composite = true, control = -1, up = -1, down = -1, left = -1, right = -1 };
            bool included = mask is not { } mask2 || mask2.Matches(b);
            int j = i + 1;
            for (; j < _bindings.Count && _bindings[j].isPartOfComposite; j++)
            {
                var part = _bindings[j];
                if (mask is { } m && m.Matches(part)) included = true;
                int control = DeviceAllows(devices, part.effectivePath) ? InputControls.IndexOf(part.effectivePath) : -1;
                switch (part.name?.ToUpperInvariant())
                {
                    case "UP": r.up = control; break;
                    case "DOWN": r.down = control; break;
                    case "LEFT": r.left = control; break;
                    case "RIGHT": r.right = control; break;
                }
            }
            i = j - 1;
            if (included && (r.up >= 0 || r.down >= 0 || r.left >= 0 || r.right >= 0)) list.Add(r);
        }
        _resolved = [.. list];
    }

    static bool DeviceAllows(IReadOnlyList<InputDevice>? devices, string? path)
    {
        if (devices == null) return true;
        string? layout = InputControls.LayoutOf(path);
        foreach (var d in devices)
            if (d.layout == layout) return true;
        return false;
    }

    struct ResolvedBinding
    {
        public bool composite;
        public int control;
        public int up, down, left, right;
    }

    /// <summary>What a handler receives: the action, the phase that fired and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        readonly Vector2 _value;
        readonly bool _isVector;

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, bool isVector)
        {
            this.action = action;
            this.phase = phase;
            _value = value;
            _isVector = isVector;
        }

        public InputAction action { get; }
        public InputActionPhase phase { get; }
        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;

        public TValue ReadValue<TValue>() where TValue : struct => Convert<TValue>(_value, _isVector);

        public bool ReadValueAsButton() => Convert<bool>(_value, _isVector);

        public override string ToString() => action + " " + phase;
    }
}
