using Microsoft.Xna.Framework.Input;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Input;

/// <summary>
/// Which MonoGame key or pad input feeds which of the game's control paths. The keys and their
/// names come from the game's one table (<see cref="InputControls.KeyboardKeys"/>); here they are
/// only looked up in MonoGame's key enumeration.
/// </summary>
internal static class ControlMap
{
    public const string KeyboardPrefix = "<Keyboard>/";
    public const string PadPrefix = "<DualShockGamepad>/";

    /// <summary>Every key the game can bind, with the control name it is known by.</summary>
    public static IReadOnlyList<(Keys Key, string Name)> KeyboardKeys { get; } = BuildKeys(out s_unknown);

    static readonly string[] s_unknown;

    /// <summary>Names of the table whose key MonoGame does not have (none, unless the table and MonoGame part ways).</summary>
    public static IReadOnlyList<string> UnknownKeys => s_unknown;

    static (Keys, string)[] BuildKeys(out string[] unknown)
    {
        var table = InputControls.KeyboardKeys;
        var keys = new List<(Keys, string)>(table.Count);
        var missing = new List<string>();
        foreach (var (name, hostKey) in table)
        {
            if (Enum.TryParse(hostKey, ignoreCase: false, out Keys key) && Enum.IsDefined(key) && !char.IsAsciiDigit(hostKey[0])) keys.Add((key, name));
            else missing.Add(name);
        }
        unknown = [.. missing];
        return [.. keys];
    }

    /// <summary>The pad's controls in a fixed order; <see cref="ReadPad"/> writes them in the same order.</summary>
    public static IReadOnlyList<string> PadControls => InputControls.GamepadControlNames;

    // Where each of the pad's inputs goes in that order.
    static readonly int South = Slot("buttonSouth"), East = Slot("buttonEast"), West = Slot("buttonWest"), North = Slot("buttonNorth");
    static readonly int LeftShoulder = Slot("leftShoulder"), RightShoulder = Slot("rightShoulder");
    static readonly int LeftTrigger = Slot("leftTrigger"), RightTrigger = Slot("rightTrigger");
    static readonly int Select = Slot("select"), Start = Slot("start"), LeftStickPress = Slot("leftStickPress"), RightStickPress = Slot("rightStickPress");
    static readonly int LeftX = Slot("leftStick/x"), LeftY = Slot("leftStick/y"), RightX = Slot("rightStick/x"), RightY = Slot("rightStick/y");
    static readonly int DpadUp = Slot("dpad/up"), DpadDown = Slot("dpad/down"), DpadLeft = Slot("dpad/left"), DpadRight = Slot("dpad/right");

    /// <summary>Where a pad control is in <see cref="PadControls"/>; a name the table lacks is a fault of this build.</summary>
    public static int Slot(string name)
    {
        var controls = InputControls.GamepadControlNames;
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] == name) return i;
        throw new InvalidOperationException("the pad control '" + name + "' is not in the game's table");
    }

    /// <summary>The pad's values in <see cref="PadControls"/> order (sticks y up, -1 to 1; triggers 0 to 1).</summary>
    public static void ReadPad(in GamePadState s, Span<float> values)
    {
        values[South] = B(s.Buttons.A);
        values[East] = B(s.Buttons.B);
        values[West] = B(s.Buttons.X);
        values[North] = B(s.Buttons.Y);
        values[LeftShoulder] = B(s.Buttons.LeftShoulder);
        values[RightShoulder] = B(s.Buttons.RightShoulder);
        values[LeftTrigger] = Math.Clamp(s.Triggers.Left, 0f, 1f);
        values[RightTrigger] = Math.Clamp(s.Triggers.Right, 0f, 1f);
        values[Select] = B(s.Buttons.Back);
        values[Start] = B(s.Buttons.Start);
        values[LeftStickPress] = B(s.Buttons.LeftStick);
        values[RightStickPress] = B(s.Buttons.RightStick);
        values[LeftX] = Math.Clamp(s.ThumbSticks.Left.X, -1f, 1f);
        values[LeftY] = Math.Clamp(s.ThumbSticks.Left.Y, -1f, 1f);
        values[RightX] = Math.Clamp(s.ThumbSticks.Right.X, -1f, 1f);
        values[RightY] = Math.Clamp(s.ThumbSticks.Right.Y, -1f, 1f);
        values[DpadUp] = B(s.DPad.Up);
        values[DpadDown] = B(s.DPad.Down);
        values[DpadLeft] = B(s.DPad.Left);
        values[DpadRight] = B(s.DPad.Right);
    }

    static float B(ButtonState b) => b == ButtonState.Pressed ? 1f : 0f;
}
