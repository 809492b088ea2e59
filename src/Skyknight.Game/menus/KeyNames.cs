/*
 * Turns action names and control indices into the words a player reads. An action gets its title
 * from Rows, whose order ControlsScreen also uses to index its text arrays, so both must be
 * reordered together. A control index becomes a path through InputControls; Of drops the device
 * part and looks the rest up in Keys or Pad, with spelling rules for names that have no entry.
 * OfGroup recognises whole sets of four directions first and otherwise joins the single names from
 * Of.
 */
using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>What the controls screen calls actions, keys and pad buttons.</summary>
public static class KeyNames
{
    /// <summary>The actions in the order the controls screen lists them, with the player's words for them.</summary>
    public static readonly (string Action, string Title)[] Rows =
    [
        ("Move", "Fly"),
        ("Atack", "Sword"),
        ("apple", "Throw an apple"),
        ("Left", "Push left"),
        ("Right", "Push right"),
        ("Boost", "Boost"),
        ("Pause", "Pause"),
        ("Reload", "Restart the run"),
        ("Time_speed", "Time: fast"),
        ("Time_normal", "Time: normal"),
        ("Time_slow", "Time: slow"),
        ("Mute", "Sound on / off"),
    ];

    /// <summary>
    /// Keyed by the path without its device part. Letters, function keys and the numpad have no
    /// entry because Of derives their text.
    /// </summary>
    static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["space"] = "Space",
        ["enter"] = "Enter",
        ["escape"] = "Esc",
        ["tab"] = "Tab",
        ["backspace"] = "Backspace",
        ["upArrow"] = "Up",
        ["downArrow"] = "Down",
        ["leftArrow"] = "Left",
        ["rightArrow"] = "Right",
        ["leftShift"] = "Left Shift",
        ["rightShift"] = "Right Shift",
        ["leftCtrl"] = "Left Ctrl",
        ["rightCtrl"] = "Right Ctrl",
        ["leftAlt"] = "Left Alt",
        ["rightAlt"] = "Right Alt",
        ["minus"] = "-",
        ["equals"] = "=",
        ["comma"] = ",",
        ["period"] = ".",
        ["slash"] = "/",
        ["semicolon"] = ";",
        ["quote"] = "'",
        ["leftBracket"] = "[",
        ["rightBracket"] = "]",
        ["backslash"] = "\\",
        ["backquote"] = "`",
        ["delete"] = "Delete",
        ["home"] = "Home",
        ["end"] = "End",
        ["pageUp"] = "Page Up",
        ["pageDown"] = "Page Down",
        ["insert"] = "Insert",
    };

    /// <summary>
    /// D-pad entries keep their inner slash, since Of cuts a path only at its first one. Stick
    /// directions are left to the replacements in Of.
    /// </summary>
    static readonly IReadOnlyDictionary<string, string> Pad = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = "A",
        ["buttonEast"] = "B",
        ["buttonWest"] = "X",
        ["buttonNorth"] = "Y",
        ["leftShoulder"] = "LB",
        ["rightShoulder"] = "RB",
        ["leftTrigger"] = "LT",
        ["rightTrigger"] = "RT",
        ["select"] = "Back",
        ["start"] = "Start",
        ["leftStickPress"] = "L3",
        ["rightStickPress"] = "R3",
        ["dpad/up"] = "D-pad up",
        ["dpad/down"] = "D-pad down",
        ["dpad/left"] = "D-pad left",
        ["dpad/right"] = "D-pad right",
    };

    public static string TitleOf(string action)
    {
        foreach (var (a, title) in Rows)
            if (string.Equals(a, action, StringComparison.OrdinalIgnoreCase)) return title;
        // An action with no row is shown under its own name.
        return action;
    }

    /// <summary>A control as a player reads it: "J", "Left Shift", "F11", "X" (a pad button), "Stick up".</summary>
    public static string Of(int control)
    {
        string path = InputControls.PathOf(control);
        // The first slash ends the device part: "<Gamepad>/dpad/up" leaves "dpad/up".
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return path;
        string name = path[(slash + 1)..];
        if (InputControls.IsKeyboard(control))
        {
            if (Keys.TryGetValue(name, out var key)) return key;
            // "numpad5" becomes "Num 5".
            if (name.StartsWith("numpad", StringComparison.Ordinal)) return "Num " + name["numpad".Length..];
            // Short names are capitalised, so "j" gives "J" and "f11" gives "F11"; longer ones
            // stay as they are. The invariant culture keeps "i" from becoming a dotted capital on
            // a Turkish system.
            return name.Length <= 3 ? name.ToUpper(CultureInfo.InvariantCulture) : name;
        }
        if (Pad.TryGetValue(name, out var button)) return button;
        // Stick directions: "leftStick/up" reads "Stick up", the right one "Right stick up".
        return name.Replace("leftStick/", "Stick ", StringComparison.Ordinal).Replace("rightStick/", "Right stick ", StringComparison.Ordinal);
    }

    /// <summary>A group of four keys: "W A S D" (up, left, down, right, as players say them), "Arrows", "Stick", "D-pad".</summary>
    public static string OfGroup(int up, int down, int left, int right)
    {
        if (Is(up, "<Keyboard>/upArrow") && Is(down, "<Keyboard>/downArrow") && Is(left, "<Keyboard>/leftArrow") && Is(right, "<Keyboard>/rightArrow")) return "Arrows";
        // Up and down alone decide for the stick and the d-pad; ControlsScreen takes only keyboard
        // keys for Move.
        if (Is(up, "<Gamepad>/leftStick/up") && Is(down, "<Gamepad>/leftStick/down")) return "Stick";
        if (Is(up, "<Gamepad>/dpad/up") && Is(down, "<Gamepad>/dpad/down")) return "D-pad";
        var parts = new List<string>(4);
        // The reading order differs from the parameter order: w, s, a, d passed in comes out as "W
        // A S D". Negative slots are skipped, so four of them give an empty text.
        foreach (int c in (ReadOnlySpan<int>)[up, left, down, right])
            if (c >= 0) parts.Add(Of(c));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The range check keeps an unset, negative slot from matching a lookup that is negative too.
    /// </summary>
    static bool Is(int control, string path) => control >= 0 && control == InputControls.IndexOf(path);
}
