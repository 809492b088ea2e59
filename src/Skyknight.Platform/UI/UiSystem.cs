using System.Numerics;

namespace Skyknight.Platform;

/// <summary>One pointer (mouse or finger) as the host saw it this frame, in window pixels, y downwards.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    /// <summary>A finger on a touch screen, not the mouse.</summary>
    public bool Touch;
}

/// <summary>
/// The interface layer: canvases, controls, sliders and the stick. Turns pointer snapshots (and
/// scripted presses by object name) into pressed and released notices, several pointers at once.
/// </summary>
public sealed partial class UiSystem
{
    const int MaxPointers = 16;
    /// <summary>The host's mouse is pointer 0; fingers have other ids and never hover.</summary>
    public const int MouseId = 0;

    struct Capture
    {
        public int Id;
        public bool Down;
        public Component? Target; // UiControl, UiSlider or Joystick
        public Vector2 Origin;
    }

    readonly World _world;
    readonly PointerState[] _pointers = new PointerState[MaxPointers];
    readonly Capture[] _captures = new Capture[MaxPointers];
    readonly List<(string name, bool press)> _scripted = new(8);
    int _pointerCount;
    bool _heldPointersConsumed;
    Vector2 _lastMouse = new(float.NaN, float.NaN);
    Vector2 _screen = new(1920f, 1080f);

    internal UiSystem(World world) => _world = world;

    public List<Canvas> Canvases { get; } = new(4);
    public List<UiControl> Controls { get; } = new(32);
    public List<UiSlider> Sliders { get; } = new(4);
    public List<Joystick> Joysticks { get; } = new(2);

    /// <summary>Window size in pixels; the host sets it every frame.</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set => TrySetScreenSize(ref value);
    }

    /// <summary>As setting <see cref="ScreenSize"/>; false when nothing changed, else true with the size as kept.</summary>
    internal bool TrySetScreenSize(ref Vector2 value)
    {
        var size = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
        if (size == _screen) return false;
        _screen = value = size;
        return true;
    }

    /// <summary>Text colour of a label that sets none, until the game chooses one: plain black.</summary>
    public static readonly Color NeutralTextColor = Color.Black;

    /// <summary>The pictures and colours the interface's own parts are drawn with (the game sets them).</summary>
    public UiStyle Style { get; } = new();

    /// <summary>The colour of labels that set none (the game sets its ink here).</summary>
    public Color DefaultTextColor { get; set; } = NeutralTextColor;

    /// <summary>The largest share the player can set interface text to.</summary>
    public const float MaxTextScale = 2f;

    float _textScale = 1f;

    /// <summary>
    /// Interface text is drawn this much larger (1 to <see cref="MaxTextScale"/>), as far as each
    /// label's box has room: words wrap onto more lines first, and a label that cannot grow that
    /// much grows as far as it can. Never smaller than at 1.
    /// </summary>
    public float textScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, MaxTextScale) : _textScale;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => MathF.Min(_screen.X / Canvas.ReferenceWidth, _screen.Y / Canvas.ReferenceHeight);

    /// <summary>The canvas area in canvas units (at least 1920x1080, wider or taller to fill the window).</summary>
    public UiBox Root => new(0f, 0f, _screen.X / Scale, _screen.Y / Scale);

    /// <summary>Last pointer activity came from a pointer (not keys or pad); the host uses it for the cursor.</summary>
    public long LastPointerFrame { get; private set; }

    /// <summary>Real seconds into the world when a finger last touched the screen (negative infinity: never).</summary>
    public double LastTouchTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Real seconds into the world when the mouse last moved or was pressed while no finger was down (negative infinity: never).</summary>
    public double LastMouseTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the last pointer press landed on a control, slider or stick (false: on nothing pressable).</summary>
    public bool LastPressHit { get; private set; }

    float _scrollPending;

    /// <summary>Turns of the mouse wheel in this frame, in notches (positive: away from the player).</summary>
    public float ScrollThisFrame { get; private set; }

    /// <summary>The host (or a test) reports wheel notches turned since the last frame.</summary>
    public void AddScroll(float notches) => TryAddScroll(notches);

    internal bool TryAddScroll(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0f) return false;
        _scrollPending += notches;
        return true;
    }

    /// <summary>The pointers as the host sees them now; they stay as they are until the next call.</summary>
    public void SetPointers(ReadOnlySpan<PointerState> pointers) => TrySetPointers(pointers);

    /// <summary>As <see cref="SetPointers"/>; false when they are as they were.</summary>
    internal bool TrySetPointers(ReadOnlySpan<PointerState> pointers)
    {
        int n = Math.Min(pointers.Length, MaxPointers);
        pointers = pointers[..n];
        if (n == _pointerCount && Same(pointers)) return false;
        _pointerCount = n;
        pointers.CopyTo(_pointers);
        return true;
    }

    /// <summary>How many pointers of a snapshot are kept.</summary>
    internal static int KeptPointers(int count) => Math.Min(count, MaxPointers);

    bool Same(ReadOnlySpan<PointerState> pointers)
    {
        for (int i = 0; i < pointers.Length; i++)
        {
            ref readonly var a = ref pointers[i];
            ref readonly var b = ref _pointers[i];
            if (a.Id != b.Id || a.Down != b.Down || a.Position != b.Position) return false;
        }
        return true;
    }

    /// <summary>
    /// Pointers down at the next snapshot press nothing until they are lifted and pressed again (a
    /// screen that comes up under a held click or finger does not take it).
    /// </summary>
    public void ConsumeHeldPointers() => _heldPointersConsumed = true;

    /// <summary>Presses the on-screen control (or slider, or stick) on the named object, as a finger would.</summary>
    public void Press(string objectName) => _scripted.Add((objectName, true));

    public void Release(string objectName) => _scripted.Add((objectName, false));

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = Scale;
        return new Vector2(screen.X / s, (_screen.Y - screen.Y) / s);
    }

    /// <summary>The box of an element in canvas units, walking up its parents; false when not under a canvas.</summary>
    public bool TryGetBox(GameObject go, out UiBox box)
    {
        var rect = go.GetComponent<UiRect>();
        var parent = go.transform.parent;
        if (go.GetComponent<Canvas>() is { } canvas)
        {
            box = canvas.worldSpace ? new UiBox(0f, 0f, canvas.referenceSize.X, canvas.referenceSize.Y) : Root;
            return true;
        }
        if (parent == null || !TryGetBox(parent.gameObject, out var parentBox))
        {
            box = default;
            return false;
        }
        box = rect != null ? rect.Compute(parentBox) : parentBox;
        return true;
    }

    internal void Add(Canvas c) => Canvases.Add(c);
    internal void Remove(Canvas c) => Canvases.Remove(c);
    internal void Add(UiControl c) => Controls.Add(c);
    internal void Remove(UiControl c) => Controls.Remove(c);
    internal void Add(UiSlider s) => Sliders.Add(s);
    internal void Remove(UiSlider s) => Sliders.Remove(s);
    internal void Add(Joystick j) => Joysticks.Add(j);
    internal void Remove(Joystick j) => Joysticks.Remove(j);

    internal void OnSceneChanged()
    {
        ResetNavigation();
        for (int i = 0; i < _captures.Length; i++) _captures[i].Target = null;
        _scripted.Clear();
    }

    internal void ProcessPointers()
    {
        ScrollThisFrame = _scrollPending;
        _scrollPending = 0f;

        // Scripted presses first: they stand for a finger that lands on the control itself.
        for (int i = 0; i < _scripted.Count; i++)
        {
            var (name, press) = _scripted[i];
            var target = FindTarget(name);
            if (target == null) continue;
            if (press) FocusVisible = false;
            if (press && target is UiControl { navigable: true } or UiSlider) Focused = target;
            if (press) BeginPress(target, null);
            else EndPress(target, over: true);
        }
        _scripted.Clear();

        NoteDevices();
        bool mouseSeen = false;
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == MouseId) mouseSeen = true;
        if (!mouseSeen) Hovered = null;

        for (int i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            int slot = CaptureSlot(p.Id);
            ref var cap = ref _captures[slot];
            var pos = ScreenToCanvas(p.Position);
            if (p.Id == MouseId) TrackMouse(p, pos);
            if (p.Down && !cap.Down && _heldPointersConsumed)
            {
                // Held from before: down on nothing until it lifts.
                cap.Down = true;
                cap.Origin = pos;
                cap.Target = null;
            }
            else if (p.Down && !cap.Down)
            {
                cap.Down = true;
                cap.Origin = pos;
                cap.Target = HitTest(pos);
                LastPointerFrame = _world.Time.frameCount;
                LastPressHit = cap.Target != null;
                FocusVisible = false;
                // A click focuses what it lands on, as desktop toolkits do; the keys carry on from there.
                if (cap.Target is UiControl { navigable: true } or UiSlider) Focused = cap.Target;
                if (cap.Target != null) BeginPress(cap.Target, pos);
            }
            else if (p.Down && cap.Down)
            {
                if (cap.Target != null) Drag(cap.Target, pos);
            }
            else if (!p.Down && cap.Down)
            {
                cap.Down = false;
                if (cap.Target != null)
                {
                    bool over = cap.Target.gameObject.activeInHierarchy && TryGetBox(cap.Target.gameObject, out var box) && box.Contains(pos);
                    EndPress(cap.Target, over);
                }
                cap.Target = null;
            }
        }
        _heldPointersConsumed = false;
        // Pointers that vanished from the snapshot (window lost, device gone) count as lifted.
        for (int s = 0; s < _captures.Length; s++)
        {
            ref var cap = ref _captures[s];
            if (!cap.Down) continue;
            bool seen = false;
            for (int i = 0; i < _pointerCount; i++) if (_pointers[i].Id == cap.Id) { seen = true; break; }
            if (seen) continue;
            cap.Down = false;
            if (cap.Target != null) EndPress(cap.Target, over: false);
            cap.Target = null;
        }
    }

    /// <summary>Which kind of pointer was used this frame. Systems that also move the mouse for a finger do it while the finger is down, so that mouse counts as touch.</summary>
    void NoteDevices()
    {
        double now = _world.Time.unscaledTimeAsDouble;
        bool touched = false;
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Touch) touched = true;
        if (touched) LastTouchTime = now;
        for (int i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            if (p.Touch) continue;
            bool moved = !float.IsNaN(_lastMouse.X) && p.Position != _lastMouse;
            _lastMouse = p.Position;
            if (!touched && (moved || p.Down)) LastMouseTime = now;
        }
    }

    int CaptureSlot(int id)
    {
        int free = -1;
        for (int i = 0; i < _captures.Length; i++)
        {
            if (_captures[i].Down && _captures[i].Id == id) return i;
            if (!_captures[i].Down && free < 0) free = i;
        }
        if (free < 0) free = 0;
        _captures[free].Id = id;
        return free;
    }

    Component? FindTarget(string name)
    {
        foreach (var c in Controls) if (c.gameObject.name == name && c.gameObject.activeInHierarchy) return c;
        foreach (var s in Sliders) if (s.gameObject.name == name && s.gameObject.activeInHierarchy) return s;
        foreach (var j in Joysticks) if (j.gameObject.name == name && j.gameObject.activeInHierarchy) return j;
        return null;
    }

    void BeginPress(Component target, Vector2? pos)
    {
        switch (target)
        {
            case UiControl c:
                if (!c.interactable) return;
                c.pressed = true;
                c.pressCount++;
                Safe(c.onPressed, c);
                Notify(c.gameObject, down: true);
                break;
            case UiSlider s when pos.HasValue:
                Drag(s, pos.Value);
                break;
            case Joystick j:
                j.held = true;
                if (pos.HasValue) Drag(j, pos.Value);
                break;
        }
    }

    void EndPress(Component target, bool over)
    {
        switch (target)
        {
            case UiControl c:
                if (!c.pressed) return;
                c.pressed = false;
                Safe(c.onReleased, c);
                Notify(c.gameObject, down: false);
                if (over && c.interactable && c.gameObject.activeInHierarchy) Safe(c.onClick, c);
                break;
            case Joystick j:
                j.held = false;
                j.Set(Vector2.Zero);
                break;
        }
    }

    void Drag(Component target, Vector2 pos)
    {
        if (!TryGetBox(target.gameObject, out var box)) return;
        switch (target)
        {
            case UiSlider s when s.interactable && box.width > 0f:
                s.value = s.minValue + Math.Clamp((pos.X - box.x) / box.width, 0f, 1f) * (s.maxValue - s.minValue);
                break;
            case Joystick j when j.radius > 0f:
                j.Set((pos - box.center) / j.radius);
                break;
        }
    }

    /// <summary>True when the element or one of its parents is <see cref="UiRect.hidden"/>.</summary>
    public static bool IsHidden(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UiRect>() is { hidden: true }) return true;
        return false;
    }

    /// <summary>Sets the stick as a script or the autoplayer would hold it.</summary>
    public void SetStick(string objectName, Vector2 axes) => TrySetStick(objectName, axes);

    /// <summary>As <see cref="SetStick"/>; false when every stick of that name was held so already.</summary>
    internal bool TrySetStick(string objectName, Vector2 axes)
    {
        // Holding the stick where it already is changes nothing; only a change is news for a recording.
        bool change = false;
        foreach (var j in Joysticks)
        {
            if (j.gameObject.name != objectName) continue;
            bool held = axes != Vector2.Zero;
            var before = new Vector2(j.Horizontal, j.Vertical);
            j.Set(axes);
            if (j.held != held || before != new Vector2(j.Horizontal, j.Vertical)) change = true;
            j.held = held;
        }
        return change;
    }

    /// <summary>The shown slider of that name, else a hidden one (a settings panel not open yet).</summary>
    public static UiSlider? FindSlider(World world, string name)
    {
        UiSlider? hidden = null;
        foreach (var s in world.Ui.Sliders)
        {
            if (s.gameObject.name != name) continue;
            if (s.gameObject.activeInHierarchy) return s;
            hidden ??= s;
        }
        return hidden;
    }

    void Notify(GameObject go, bool down)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (down) b.OnPointerDown();
                else b.OnPointerUp();
            }
            catch (Exception e) { _world.ReportException(b, e); }
        }
    }

    void Safe(Action? a, Component c)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { _world.ReportException(null, e); }
    }

    /// <summary>The topmost interactive element under a canvas point, or null.</summary>
    public Component? HitTest(Vector2 canvasPoint)
    {
        Component? best = null;
        int bestOrder = int.MinValue;
        var root = Root;
        foreach (var canvas in Canvases)
        {
            if (canvas.worldSpace || !canvas.gameObject.activeInHierarchy || canvas.sortingOrder < bestOrder) continue;
            var hit = HitTree(canvas.gameObject, root, canvasPoint, null);
            if (hit != null)
            {
                best = hit;
                bestOrder = canvas.sortingOrder;
            }
        }
        return best == null || best is UiImage ? null : best;
    }

    Component? HitTree(GameObject go, UiBox parentBox, Vector2 p, Component? hit)
    {
        if (!go.activeSelf) return hit;
        var rect = go.GetComponent<UiRect>();
        if (rect != null && rect.hidden) return hit;
        var box = rect != null && go.GetComponent<Canvas>() == null ? rect.Compute(parentBox) : parentBox;
        if (box.Contains(p))
        {
            Component? mine = go.GetComponent<UiControl>() is { interactable: true } c ? c
                : go.GetComponent<UiSlider>() is { interactable: true } s ? s
                : go.GetComponent<Joystick>() is { } j ? j
                : go.GetComponent<UiImage>() is { raycastTarget: true } img ? img
                : null;
            if (mine != null) hit = mine;
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) hit = HitTree(children[i].gameObject, box, p, hit);
        return hit;
    }
}
