/*
 * Ties MonoGame's keys and pad readings to the control names the game's input layer looks up.
 * DeviceInput reads both name lists once, joins each name to its prefix and keeps the control
 * index it gets back, so a name here matters only as part of that path. After that, keys and pad
 * values are matched by position alone: ReadPad fills a span whose slots line up with PadControls.
 * The class holds no changing state, so its methods can be called in any order.
 */
using Microsoft.Xna.Framework.Input;

namespace Skyknight.Desktop.Host.Input;

/// <summary>Which MonoGame key or pad input feeds which of the game's control paths.</summary>
internal static class ControlMap
{
    /// <summary>
    /// Joined directly to a name, so the slash belongs here: "a" becomes "&lt;Keyboard&gt;/a".
    /// DeviceInput sends nothing for a path whose index comes back negative.
    /// </summary>
    public const string KeyboardPrefix = "<Keyboard>/";
    public const string PadPrefix = "<DualShockGamepad>/";

    /// <summary>Every key the game can bind, with the control name it is known by.</summary>
    public static IReadOnlyList<(Keys Key, string Name)> KeyboardKeys { get; } = BuildKeys();

    static (Keys, string)[] BuildKeys()
    {
        var keys = new List<(Keys, string)>(128);
        // Relies on the enum's letters being consecutive: i = 25 gives Keys.Z and "z".
        for (int i = 0; i < 26; i++) keys.Add((Keys.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) keys.Add((Keys.D0 + i, ((char)('0' + i)).ToString()));
        // Names count from 1 while i counts from 0, so i = 11 pairs Keys.F12 with "f12".
        for (int i = 0; i < 12; i++) keys.Add((Keys.F1 + i, "f" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (int i = 0; i < 10; i++) keys.Add((Keys.NumPad0 + i, "numpad" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // These keys have no run to count through, so each is paired by hand. Punctuation goes by
        // its unshifted character on a US layout: OemPlus is "equals".
        keys.AddRange(
        [
            (Keys.Space, "space"), (Keys.Enter, "enter"), (Keys.Escape, "escape"), (Keys.Tab, "tab"), (Keys.Back, "backspace"),
            (Keys.Up, "upArrow"), (Keys.Down, "downArrow"), (Keys.Left, "leftArrow"), (Keys.Right, "rightArrow"),
            (Keys.LeftShift, "leftShift"), (Keys.RightShift, "rightShift"), (Keys.LeftControl, "leftCtrl"), (Keys.RightControl, "rightCtrl"),
            (Keys.LeftAlt, "leftAlt"), (Keys.RightAlt, "rightAlt"),
            (Keys.OemMinus, "minus"), (Keys.OemPlus, "equals"), (Keys.OemComma, "comma"), (Keys.OemPeriod, "period"),
            (Keys.OemQuestion, "slash"), (Keys.OemSemicolon, "semicolon"), (Keys.OemQuotes, "quote"),
            (Keys.OemOpenBrackets, "leftBracket"), (Keys.OemCloseBrackets, "rightBracket"), (Keys.OemPipe, "backslash"), (Keys.OemTilde, "backquote"),
            (Keys.Delete, "delete"), (Keys.Home, "home"), (Keys.End, "end"), (Keys.PageUp, "pageUp"), (Keys.PageDown, "pageDown"), (Keys.Insert, "insert"),
        ]);
        return [.. keys];
    }

    /// <summary>The pad's controls in a fixed order; <see cref="ReadPad"/> reads them in the same order.</summary>
    public static IReadOnlyList<string> PadControls { get; } =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth",
        "leftShoulder", "rightShoulder", "leftTrigger", "rightTrigger",
        "select", "start", "leftStickPress", "rightStickPress",
        "leftStick/x", "leftStick/y", "rightStick/x", "rightStick/y",
        "dpad/up", "dpad/down", "dpad/left", "dpad/right",
    ];

    /// <summary>The pad's values in <see cref="PadControls"/> order (sticks y up, -1 to 1; triggers 0 to 1).</summary>
    public static void ReadPad(in GamePadState s, Span<float> values)
    {
        // The span needs at least 20 slots, or an index below throws. Adding or moving a control
        // means changing PadControls and these indices together.
        values[0] = B(s.Buttons.A);
        values[1] = B(s.Buttons.B);
        values[2] = B(s.Buttons.X);
        values[3] = B(s.Buttons.Y);
        values[4] = B(s.Buttons.LeftShoulder);
        values[5] = B(s.Buttons.RightShoulder);
        // Triggers stay analogue, so a half pull gives about 0.5, unlike the shoulder buttons' 0
        // or 1.
        values[6] = Math.Clamp(s.Triggers.Left, 0f, 1f);
        values[7] = Math.Clamp(s.Triggers.Right, 0f, 1f);
        values[8] = B(s.Buttons.Back);
        values[9] = B(s.Buttons.Start);
        values[10] = B(s.Buttons.LeftStick);
        values[11] = B(s.Buttons.RightStick);
        values[12] = Math.Clamp(s.ThumbSticks.Left.X, -1f, 1f);
        values[13] = Math.Clamp(s.ThumbSticks.Left.Y, -1f, 1f);
        values[14] = Math.Clamp(s.ThumbSticks.Right.X, -1f, 1f);
        values[15] = Math.Clamp(s.ThumbSticks.Right.Y, -1f, 1f);
        values[16] = B(s.DPad.Up);
        values[17] = B(s.DPad.Down);
        values[18] = B(s.DPad.Left);
        values[19] = B(s.DPad.Right);
    }

    /// <summary>
    /// Gives buttons the same float form as the axes, so DeviceInput can compare and send every
    /// slot alike.
    /// </summary>
    static float B(ButtonState b) => b == ButtonState.Pressed ? 1f : 0f;
}
