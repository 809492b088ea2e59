using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Skyknight.Desktop.Host.Input;

/// <summary>
/// The keys as the game sees them, one reading a frame. The keyboard's own state is only a snapshot
/// at the frame's start, so a tap that goes down and up between two frames (a quick press on a busy
/// machine, a long frame, a tool typing) would never show; the window's key events are counted
/// between frames instead, and every press and release they saw is handed on, one change a frame:
/// a tap is down for one frame and up on the next.
/// </summary>
internal sealed class KeyLatch
{
    // More changes than this between two frames are squeezed (in pairs) so a key never lags far behind.
    const int MaxPending = 4;

    readonly Keys[] _keys;
    readonly short[] _indexOf = new short[256];
    readonly bool[] _physical;
    readonly int[] _pending;
    readonly bool[] _down;
    readonly bool[] _wasDown;

    public KeyLatch(Keys[] keys)
    {
        _keys = keys;
        Array.Fill(_indexOf, (short)-1);
        for (int i = 0; i < keys.Length; i++)
            if ((uint)keys[i] < (uint)_indexOf.Length) _indexOf[(int)keys[i]] = (short)i;
        _physical = new bool[keys.Length];
        _pending = new int[keys.Length];
        _down = new bool[keys.Length];
        _wasDown = new bool[keys.Length];
    }

    /// <summary>Listens to a window's key events (once; the handlers are kept for the window's life).</summary>
    public void Attach(GameWindow window)
    {
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
    }

    /// <summary>Each key as the game sees it this frame, in the order of the keys given.</summary>
    public ReadOnlySpan<bool> Down => _down;

    /// <summary>Whether a key is down this frame as the game sees it (false for a key not watched).</summary>
    public bool IsDown(Keys key) => Index(key) is int i and >= 0 && _down[i];

    /// <summary>Whether a key went down with this frame's reading; true once a frame, for whoever asks first.</summary>
    public bool TakePress(Keys key)
    {
        int i = Index(key);
        if (i < 0 || !_down[i] || _wasDown[i]) return false;
        _wasDown[i] = true;
        return true;
    }

    void OnKeyDown(object? sender, InputKeyEventArgs e) => Changed(e.Key, true);

    void OnKeyUp(object? sender, InputKeyEventArgs e) => Changed(e.Key, false);

    /// <summary>A press or release from the window; a press of a key already down is its auto-repeat, not news.</summary>
    public void Changed(Keys key, bool down)
    {
        int i = Index(key);
        if (i < 0 || _physical[i] == down) return;
        _physical[i] = down;
        if (++_pending[i] > MaxPending) _pending[i] -= 2;
    }

    /// <summary>Takes this frame's reading: the next change each key went through, else the keyboard as it is.</summary>
    public void Poll(in KeyboardState state)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _wasDown[i] = _down[i];
            if (_pending[i] == 0)
            {
                // Nothing came through the window: the snapshot holds (and mends any event missed).
                _down[i] = _physical[i] = state.IsKeyDown(_keys[i]);
                continue;
            }
            // Changes alternate, so the oldest one not yet handed on is known from the latest.
            bool next = (_pending[i] & 1) == 1 ? _physical[i] : !_physical[i];
            _pending[i]--;
            if (next == _down[i] && _pending[i] > 0)
            {
                // Already seen that way (the change was one the snapshot had shown): the one after it.
                next = !next;
                _pending[i]--;
            }
            _down[i] = next;
        }
    }

    /// <summary>Forgets every change not yet handed on: the keys are as the keyboard holds them now.</summary>
    public void Reset(in KeyboardState state)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _pending[i] = 0;
            _down[i] = _wasDown[i] = _physical[i] = state.IsKeyDown(_keys[i]);
        }
    }

    int Index(Keys key) => (uint)key < (uint)_indexOf.Length ? _indexOf[(int)key] : -1;
}
