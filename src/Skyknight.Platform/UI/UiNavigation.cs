using System.Numerics;

namespace Skyknight.Platform;

/// <summary>How keys and the pad walk the interface. A scene turns it on; every scene change turns it off again.</summary>
public sealed class UiNavigation
{
    /// <summary>Keys and the pad move the focus, press the focused control and close panels.</summary>
    public bool enabled { get; set; }

    /// <summary>Only canvases at or above this order are walked (a run's own controls stay for fingers and the mouse).</summary>
    public int minCanvasOrder { get; set; } = int.MinValue;

    /// <summary>Canvases from this order up are panels over the scene: back closes them rather than meaning "back" in the scene.</summary>
    public int panelOrder { get; set; } = 1;

    /// <summary>What Esc means when no panel is open (pause a run, ask to quit, return to the menu).</summary>
    public Action? onBack { get; set; }

    /// <summary>Asked first when a submit press comes: true when it used the press, which then presses no control.</summary>
    public Func<bool>? takeSubmit { get; set; }

    internal void Reset()
    {
        enabled = false;
        minCanvasOrder = int.MinValue;
        panelOrder = 1;
        onBack = null;
        takeSubmit = null;
    }
}

/// <summary>
/// Keys and the pad in the interface: arrows, W A S D, the d-pad and the left stick move the focus
/// (or a focused slider, in 5% steps), Enter, Space and the pad's South button press the focused
/// control, Esc and the pad's East button press the close control of the panel on top. A key the
/// interface uses is taken from the actions, so it does nothing else in the game.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Share of a slider's range that one press of Left or Right moves it.</summary>
    public const float SliderStep = 0.05f;
    const float RepeatDelay = 0.4f;
    const float RepeatEvery = 0.08f;

    static readonly string[][] DirectionPaths =
    [
        ["<Keyboard>/upArrow", "<Keyboard>/w", "<Gamepad>/dpad/up", "<Gamepad>/leftStick/up"],
        ["<Keyboard>/downArrow", "<Keyboard>/s", "<Gamepad>/dpad/down", "<Gamepad>/leftStick/down"],
        ["<Keyboard>/leftArrow", "<Keyboard>/a", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/left"],
        ["<Keyboard>/rightArrow", "<Keyboard>/d", "<Gamepad>/dpad/right", "<Gamepad>/leftStick/right"],
    ];
    static readonly Vector2[] Ways = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];
    static readonly int[][] DirectionKeys = Resolve(DirectionPaths);
    static readonly int[] SubmitKeys = Resolve([["<Keyboard>/enter", "<Keyboard>/space", "<Gamepad>/buttonSouth"]])[0];
    static readonly int[] BackKeys = Resolve([["<Keyboard>/escape", "<Gamepad>/buttonEast"]])[0];
    static readonly int EscapeKey = InputControls.IndexOf("<Keyboard>/escape");

    readonly (Canvas Canvas, Component Focus)[] _remembered = new (Canvas, Component)[8];
    int _rememberedCount;
    Canvas? _lastTop;
    int _heldWay = -1;
    float _heldFor;
    float _nextRepeat;
    Vector2 _mousePos;
    bool _mouseKnown;

    public UiNavigation Navigation { get; } = new();

    /// <summary>The control or slider that keys or a pad act on (drawn with an outline), or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>
    /// Whether the focus is outlined. A pointer press hides the outline (the control it lands on
    /// still takes the focus, so the keys carry on from there); the next use of the keys or the pad
    /// in the interface shows it again, as desktop toolkits do.
    /// </summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>The control or slider to outline: the focus while it shows, else null.</summary>
    public Component? ShownFocus => FocusVisible ? Focused : null;

    /// <summary>
    /// The control or slider under the mouse, or null. Controls keys do not walk
    /// (a run's own, under <see cref="UiNavigation.minCanvasOrder"/>) are never highlighted: in play
    /// a mouse passing over them is no news.
    /// </summary>
    public Component? Hovered { get; private set; }

    /// <summary>
    /// The hovered control to draw highlighted: only while the mouse is the device used last. A mouse
    /// left parked over a control while the keys or the pad walk the focus would otherwise make a
    /// second control look chosen.
    /// </summary>
    public Component? ShownHover => PointerInUse ? Hovered : null;

    /// <summary>Frame the mouse last moved in the window.</summary>
    public long LastPointerMoveFrame { get; private set; }

    /// <summary>The pointer, not keys or the pad, was used last: panels then open without a focus.</summary>
    public bool PointerInUse => Math.Max(LastPointerFrame, LastPointerMoveFrame) > _world.Input.LastDeviceFrame;

    static int[][] Resolve(string[][] paths)
    {
        var result = new int[paths.Length][];
        for (int d = 0; d < paths.Length; d++)
        {
            result[d] = new int[paths[d].Length];
            for (int i = 0; i < paths[d].Length; i++) result[d][i] = InputControls.IndexOf(paths[d][i]);
        }
        return result;
    }

    void TrackMouse(in PointerState p, Vector2 canvasPos)
    {
        if (_mouseKnown && p.Position != _mousePos) LastPointerMoveFrame = _world.Time.frameCount;
        _mousePos = p.Position;
        _mouseKnown = true;
        Hovered = HitTest(canvasPos) is { } hit && hit is UiControl or UiSlider && !BelowNavigation(hit) ? hit : null;
    }

    bool BelowNavigation(Component c) =>
        Navigation.enabled && CanvasOf(c.gameObject) is { } canvas && canvas.sortingOrder < Navigation.minCanvasOrder;

    void ResetNavigation()
    {
        Focused = null;
        Hovered = null;
        FocusVisible = !PointerInUse;
        _lastTop = null;
        _heldWay = -1;
        Array.Clear(_remembered);
        _rememberedCount = 0;
        Navigation.Reset();
    }

    /// <summary>The frame's menu keys, before the actions read theirs.</summary>
    internal void ProcessKeys()
    {
        var input = _world.Input;
        if (!Navigation.enabled || input.Capturing)
        {
            _heldWay = -1;
            return;
        }
        bool ad = _world.Ads.Showing != null;
        int min = ad ? AdsSdk.FullScreenOrder : Navigation.minCanvasOrder;
        var top = TopCanvasWithControls(min);
        FollowTop(top);

        int back = FirstPressed(BackKeys);
        if (back >= 0)
        {
            FocusVisible = true;
            Back(back, ad);
        }

        // Nothing to walk: the keys belong to the game (while an advertisement covers it, to nobody).
        if (top == null)
        {
            _heldWay = -1;
            if (!ad) return;
            ConsumePressed(SubmitKeys);
            foreach (var keys in DirectionKeys) ConsumePressed(keys);
            return;
        }

        int submit = FirstPressed(SubmitKeys);
        if (submit >= 0)
        {
            FocusVisible = true;
            ConsumePressed(SubmitKeys);
            if (!TakenBySubmitHook() && !Submit(min)) Focused = FirstIn(top);
        }

        for (int d = 0; d < DirectionKeys.Length; d++)
        {
            if (FirstPressed(DirectionKeys[d]) < 0) continue;
            FocusVisible = true;
            ConsumePressed(DirectionKeys[d]);
            Step(d, min);
            _heldWay = d;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
        }
        // A held direction repeats, so a slider can be run from end to end (unscaled: a pause has time 0).
        if (_heldWay >= 0)
        {
            if (!AnyDown(DirectionKeys[_heldWay])) _heldWay = -1;
            else
            {
                _heldFor += _world.Time.unscaledDeltaTime;
                if (_heldFor >= _nextRepeat)
                {
                    _nextRepeat += RepeatEvery;
                    Step(_heldWay, min);
                }
            }
        }
    }

    bool TakenBySubmitHook()
    {
        if (Navigation.takeSubmit == null) return false;
        try { return Navigation.takeSubmit(); }
        catch (Exception e)
        {
            _world.ReportException(null, e);
            return false;
        }
    }

    void Back(int key, bool ad)
    {
        var input = _world.Input;
        if (ad)
        {
            // Over an advertisement, back means its close control once it may be closed, nothing beneath.
            input.Consume(key);
            _world.Ads.TryCloseShowing();
            return;
        }
        var panel = TopCanvasWithControls(Navigation.panelOrder);
        if (panel != null)
        {
            input.Consume(key);
            // A panel without a shown close control (the consent) stays; it may have a back of its own.
            if (CancelOf(panel) is { } close) Click(close);
            else Run(panel.onBack);
            return;
        }
        if (key != EscapeKey || Navigation.onBack == null) return;
        input.Consume(key);
        Run(Navigation.onBack);
    }

    void Run(Action? back)
    {
        if (back == null) return;
        try { back(); }
        catch (Exception e) { _world.ReportException(null, e); }
    }

    void Step(int way, int min)
    {
        if (Focused is UiSlider slider && Usable(slider) && way >= 2)
        {
            StepSlider(slider, way == 3 ? 1 : -1);
            return;
        }
        Navigate(Ways[way], min);
    }

    /// <summary>
    /// Moves a slider one step (its own <see cref="UiSlider.keyStep"/>, else <see cref="SliderStep"/>
    /// of its range), landing on whole steps.
    /// </summary>
    public static void StepSlider(UiSlider slider, int direction)
    {
        float range = slider.maxValue - slider.minValue;
        if (!(range > 0f) || direction == 0) return;
        float share = slider.keyStep > 0f && float.IsFinite(slider.keyStep) ? MathF.Min(1f, slider.keyStep / range) : SliderStep;
        float steps = (slider.value - slider.minValue) / range / share;
        steps = direction > 0 ? MathF.Floor(steps + 1e-3f) + 1f : MathF.Ceiling(steps - 1e-3f) - 1f;
        slider.value = slider.minValue + Math.Clamp(steps * share, 0f, 1f) * range;
    }

    /// <summary>
    /// Moves the focus to the nearest control or slider in a direction (y up), among those of the topmost
    /// canvas that has any at or above <paramref name="minCanvasOrder"/>. With no focus yet, the canvas's
    /// first control is taken. False when there is nothing to focus.
    /// </summary>
    public bool Navigate(Vector2 direction, int minCanvasOrder = int.MinValue)
    {
        var canvas = TopCanvasWithControls(minCanvasOrder);
        if (canvas == null)
        {
            Focused = null;
            return false;
        }
        bool focusUsable = Focused != null && Usable(Focused) && CanvasOf(Focused.gameObject) == canvas;
        if (!focusUsable || !TryGetBox(Focused!.gameObject, out var fb))
        {
            Focused = FirstIn(canvas);
            return Focused != null;
        }
        var dir = direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero;
        // Up and down keep to the focus's column while it has a control that way; then any will do.
        int column = MathF.Abs(dir.Y) > MathF.Abs(dir.X) ? ColumnOf(Focused!.gameObject) : NoColumn;
        var best = Nearest(canvas, fb, dir, column);
        if (best == null && column != NoColumn) best = Nearest(canvas, fb, dir, NoColumn);
        if (best != null) Focused = best;
        return true;
    }

    /// <summary>
    /// Presses and releases the focused control, as a click would (a focused slider takes the press and
    /// does nothing). False when the focus is gone or lies under a panel that opened above it.
    /// </summary>
    public bool Submit(int minCanvasOrder = int.MinValue)
    {
        if (Focused == null || !Usable(Focused) || CanvasOf(Focused.gameObject) != TopCanvasWithControls(minCanvasOrder)) return false;
        if (Focused is UiControl c) Click(c);
        return true;
    }

    public void ClearFocus() => Focused = null;

    /// <summary>Puts the keys' focus on a control or slider that keys can use; false (and no change) otherwise.</summary>
    public bool Focus(Component control)
    {
        if (control is not (UiControl or UiSlider) || !Usable(control)) return false;
        Focused = control;
        return true;
    }

    void Click(UiControl c)
    {
        BeginPress(c, null);
        EndPress(c, over: true);
    }

    /// <summary>The control keys start on when a canvas comes on top: its chosen one, else the top-left one that is not a close control.</summary>
    Component? FirstIn(Canvas canvas)
    {
        if (canvas.firstFocus is { } chosen && Usable(chosen) && CanvasOf(chosen.gameObject) == canvas) return chosen;
        Component? best = null, bestClose = null;
        float bestScore = float.MaxValue, bestCloseScore = float.MaxValue;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? (IReadOnlyList<Component>)Controls : Sliders;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Usable(c) || CanvasOf(c.gameObject) != canvas || !TryGetBox(c.gameObject, out var box)) continue;
                float score = -box.center.Y * 4f + box.center.X;
                if (c is UiControl { cancel: true })
                {
                    if (score < bestCloseScore) (bestClose, bestCloseScore) = (c, score);
                }
                else if (score < bestScore) (best, bestScore) = (c, score);
            }
        }
        return best ?? bestClose;
    }

    UiControl? CancelOf(Canvas canvas)
    {
        foreach (var c in Controls)
            if (c.cancel && Usable(c) && CanvasOf(c.gameObject) == canvas) return c;
        return null;
    }

    static bool Usable(Component c) => c switch
    {
        UiControl control => control.interactable && control.navigable && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed && !UiSystem.IsHidden(c.gameObject),
        UiSlider slider => slider.interactable && c.gameObject.activeInHierarchy && !c.gameObject.isDestroyed && !UiSystem.IsHidden(c.gameObject),
        _ => false,
    };

    static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The topmost shown screen canvas at or above the order that has a control or slider to use.</summary>
    Canvas? TopCanvasWithControls(int minOrder)
    {
        Canvas? top = null;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? (IReadOnlyList<Component>)Controls : Sliders;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Usable(c)) continue;
                var canvas = CanvasOf(c.gameObject);
                if (canvas == null || canvas.worldSpace || !canvas.gameObject.activeInHierarchy || canvas.sortingOrder < minOrder) continue;
                if (top == null || canvas.sortingOrder > top.sortingOrder) top = canvas;
            }
        }
        return top;
    }

    int FirstPressed(int[] keys)
    {
        foreach (int k in keys)
            if (_world.Input.WasPressedThisFrame(k)) return k;
        return -1;
    }

    void ConsumePressed(int[] keys)
    {
        foreach (int k in keys)
            if (_world.Input.WasPressedThisFrame(k)) _world.Input.Consume(k);
    }

    bool AnyDown(int[] keys)
    {
        foreach (int k in keys)
            if (MathF.Abs(_world.Input.GetControl(k)) >= InputSystem.DefaultPressPoint) return true;
        return false;
    }
}
