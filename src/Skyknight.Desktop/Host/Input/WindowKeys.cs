using Microsoft.Xna.Framework.Input;

namespace Skyknight.Desktop.Host.Input;

/// <summary>
/// The window's own keys (F11 and Alt+Enter switch full screen) belong to the host: the game never
/// sees them, so Alt+Enter is not also an Enter that presses a focused control. A key taken this way
/// stays taken until it is let go.
/// </summary>
internal sealed class WindowKeys
{
    readonly Keys[] _keys;
    readonly bool[] _taken;
    readonly bool[] _seen;
    readonly int _enter = -1;
    readonly int _f11 = -1;
    readonly int _leftAlt = -1;
    readonly int _rightAlt = -1;

    public WindowKeys(Keys[] keys)
    {
        _keys = keys;
        _taken = new bool[keys.Length];
        _seen = new bool[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == Keys.Enter) _enter = i;
            if (keys[i] == Keys.F11) _f11 = i;
            if (keys[i] == Keys.LeftAlt) _leftAlt = i;
            if (keys[i] == Keys.RightAlt) _rightAlt = i;
        }
    }

    /// <summary>
    /// Whether each key is down as far as the game is concerned, written into <paramref name="down"/>,
    /// from whether it is held (<paramref name="held"/>, in the order of the keys given).
    /// </summary>
    public void Read(ReadOnlySpan<bool> held, Span<bool> down)
    {
        bool alt = Held(held, _leftAlt) || Held(held, _rightAlt);
        if (Held(held, _f11)) _taken[_f11] = true;
        // An Enter the game already holds stays the game's; one that comes with Alt is the host's.
        if (alt && Held(held, _enter) && !_seen[_enter]) _taken[_enter] = true;
        for (int i = 0; i < _keys.Length; i++)
        {
            bool pressed = held[i];
            if (!pressed) _taken[i] = false;
            down[i] = pressed && !_taken[i];
            _seen[i] = down[i];
        }
    }

    static bool Held(ReadOnlySpan<bool> held, int i) => i >= 0 && held[i];
}
