using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A long text read through a window of a few lines: the mouse wheel, the arrow keys (or W and S),
/// Page Up and Page Down, Home and End, and the pad's d-pad or left stick move it. The window's text
/// is made only when it moves; a steady frame formats nothing.
/// </summary>
public sealed class ScrollingText : Behaviour
{
    /// <summary>A held key or stick repeats after this long, then at <see cref="RepeatEvery"/>.</summary>
    public const float RepeatDelay = 0.35f;
    public const float RepeatEvery = 0.06f;
    /// <summary>Lines moved by one notch of the wheel.</summary>
    public const int WheelLines = 3;

    static readonly string[] UpControls = ["<Keyboard>/upArrow", "<Keyboard>/w", "<DualShockGamepad>/dpad/up", "<DualShockGamepad>/leftStick/up"];
    static readonly string[] DownControls = ["<Keyboard>/downArrow", "<Keyboard>/s", "<DualShockGamepad>/dpad/down", "<DualShockGamepad>/leftStick/down"];

    public UiText? view;
    public int visibleLines = 10;
    /// <summary>The scroll bar's thumb, moved and sized within <see cref="track"/>.</summary>
    public UiRect? thumb;
    public UiRect? track;

    string[] _lines = [];
    int _top = -1;
    int[] _up = [], _down = [], _pageUp = [], _pageDown = [], _home = [], _end = [];
    int _held;          // -1 up, 1 down, 0 nothing
    float _repeatIn;
    bool _pageUpWas, _pageDownWas, _homeWas, _endWas;

    /// <summary>The first line shown.</summary>
    public int top => Math.Max(0, _top);
    public int lineCount => _lines.Length;
    public int maxTop => Math.Max(0, _lines.Length - visibleLines);

    /// <summary>Sets the lines to read and goes back to the first.</summary>
    public void SetLines(string[] lines)
    {
        _lines = lines;
        _top = -1;
        ScrollTo(0);
    }

    public override void Start()
    {
        _up = Indices(UpControls);
        _down = Indices(DownControls);
        _pageUp = Indices(["<Keyboard>/pageUp"]);
        _pageDown = Indices(["<Keyboard>/pageDown"]);
        _home = Indices(["<Keyboard>/home"]);
        _end = Indices(["<Keyboard>/end"]);
        ScrollTo(top);
    }

    public override void OnEnable()
    {
        // Opened again: from the top, and keys held while it opened do not scroll it.
        _held = 0;
        _pageUpWas = _pageDownWas = _homeWas = _endWas = true;
        if (_lines.Length > 0) ScrollTo(0);
    }

    int[] Indices(string[] paths)
    {
        var result = new int[paths.Length];
        for (int i = 0; i < paths.Length; i++) result[i] = world.Input.ControlIndex(paths[i]);
        return result;
    }

    public override void Update()
    {
        // The wheel turned away from the player scrolls back up, as everywhere on the desktop.
        float wheel = world.Ui.ScrollThisFrame;
        if (wheel != 0f)
        {
            int lines = (int)MathF.Round(wheel * WheelLines, MidpointRounding.AwayFromZero);
            ScrollBy(lines != 0 ? -lines : -Math.Sign(wheel));
        }

        int page = Math.Max(1, visibleLines - 1);
        if (Edge(_pageUp, ref _pageUpWas)) ScrollBy(-page);
        if (Edge(_pageDown, ref _pageDownWas)) ScrollBy(page);
        if (Edge(_home, ref _homeWas)) ScrollTo(0);
        if (Edge(_end, ref _endWas)) ScrollTo(maxTop);

        int held = AnyDown(_down) ? 1 : AnyDown(_up) ? -1 : 0;
        if (held == 0)
        {
            _held = 0;
            return;
        }
        float dt = Time.unscaledDeltaTime; // also while a run is paused
        if (held != _held)
        {
            _held = held;
            _repeatIn = RepeatDelay;
            ScrollBy(held);
            return;
        }
        _repeatIn -= dt;
        while (_repeatIn <= 0f)
        {
            _repeatIn += RepeatEvery;
            ScrollBy(held);
        }
    }

    public void ScrollBy(int lines) => ScrollTo(top + lines);

    public void ScrollTo(int line)
    {
        int t = Math.Clamp(line, 0, maxTop);
        if (t == _top) return;
        _top = t;
        if (view != null) view.text = string.Join('\n', _lines, t, Math.Min(visibleLines, _lines.Length - t));
        PlaceThumb();
    }

    void PlaceThumb()
    {
        if (thumb == null || track == null) return;
        float h = track.sizeDelta.Y;
        bool scrolls = _lines.Length > visibleLines;
        thumb.gameObject.SetActive(scrolls);
        track.gameObject.SetActive(scrolls);
        if (!scrolls) return;
        float size = MathF.Max(h * visibleLines / _lines.Length, h * 0.12f);
        float travel = h - size;
        thumb.sizeDelta = new System.Numerics.Vector2(thumb.sizeDelta.X, size);
        // From the track's top edge down, y upwards.
        thumb.anchoredPosition = new System.Numerics.Vector2(thumb.anchoredPosition.X, -(travel * top / Math.Max(1, maxTop)) - size * 0.5f + h * 0.5f);
    }

    bool AnyDown(int[] controls)
    {
        foreach (int c in controls)
            if (c >= 0 && world.Input.GetControl(c) >= InputSystem.DefaultPressPoint) return true;
        return false;
    }

    bool Edge(int[] controls, ref bool was)
    {
        bool down = AnyDown(controls);
        bool pressed = down && !was;
        was = down;
        return pressed;
    }
}
