namespace Skyknight.Platform;

/// <summary>What a control is, which decides how a write to it spreads to its neighbours.</summary>
public enum InputControlKind : byte
{
    /// <summary>A key or button: 0 at rest, 1 pressed (triggers anywhere in 0..1).</summary>
    Button,
    /// <summary>A stick axis in -1..1 (y up); its two directions follow it.</summary>
    Axis,
    /// <summary>One direction of a stick (0..1), derived from its axis.</summary>
    Direction,
}

/// <summary>
/// The table of controls the game can bind, by path ("&lt;Keyboard&gt;/w", "&lt;DualShockGamepad&gt;/buttonWest").
/// Paths match case-insensitively; "&lt;Gamepad&gt;" and "&lt;DualShockGamepad&gt;" name the same pad, and the
/// PlayStation face names (cross, circle, square, triangle) are the South, East, West and North buttons.
/// The table is fixed, so every world indexes its flat value array the same way.
/// </summary>
public static class InputControls
{
    public const string KeyboardLayout = "Keyboard";
    public const string GamepadLayout = "Gamepad";

    static readonly string[] KeyboardNames = BuildKeyboardNames();

    static readonly string[] GamepadButtonNames =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth",
        "leftShoulder", "rightShoulder", "leftTrigger", "rightTrigger",
        "select", "start", "leftStickPress", "rightStickPress",
        "dpad/up", "dpad/down", "dpad/left", "dpad/right",
    ];

    static readonly string[] Sticks = ["leftStick", "rightStick"];

    static readonly (string Alias, string Name)[] GamepadAliases =
    [
        ("cross", "buttonSouth"), ("circle", "buttonEast"), ("square", "buttonWest"), ("triangle", "buttonNorth"),
    ];

    static readonly string[] GamepadPrefixes = ["<Gamepad>/", "<DualShockGamepad>/"];

    static readonly string[] s_paths;
    static readonly InputControlKind[] s_kinds;
    static readonly bool[] s_gamepad;
    // For an axis: the index of its positive and negative direction. For a direction: its axis and sign.
    static readonly int[] s_linkA;
    static readonly int[] s_linkB;
    static readonly Dictionary<string, int> s_byPath = new(StringComparer.OrdinalIgnoreCase);

    static InputControls()
    {
        var paths = new List<string>(160);
        var kinds = new List<InputControlKind>(160);
        var pad = new List<bool>(160);
        var linkA = new List<int>(160);
        var linkB = new List<int>(160);

        int Add(string path, InputControlKind kind, bool isPad)
        {
            paths.Add(path);
            kinds.Add(kind);
            pad.Add(isPad);
            linkA.Add(-1);
            linkB.Add(-1);
            return paths.Count - 1;
        }

        foreach (var key in KeyboardNames) Add("<Keyboard>/" + key, InputControlKind.Button, false);
        foreach (var button in GamepadButtonNames) Add("<Gamepad>/" + button, InputControlKind.Button, true);
        foreach (var stick in Sticks)
        {
            int x = Add("<Gamepad>/" + stick + "/x", InputControlKind.Axis, true);
            int y = Add("<Gamepad>/" + stick + "/y", InputControlKind.Axis, true);
            int up = Add("<Gamepad>/" + stick + "/up", InputControlKind.Direction, true);
            int down = Add("<Gamepad>/" + stick + "/down", InputControlKind.Direction, true);
            int left = Add("<Gamepad>/" + stick + "/left", InputControlKind.Direction, true);
            int right = Add("<Gamepad>/" + stick + "/right", InputControlKind.Direction, true);
            (linkA[x], linkB[x]) = (right, left);
            (linkA[y], linkB[y]) = (up, down);
            (linkA[up], linkB[up]) = (y, 1);
            (linkA[down], linkB[down]) = (y, -1);
            (linkA[left], linkB[left]) = (x, -1);
            (linkA[right], linkB[right]) = (x, 1);
        }

        s_paths = [.. paths];
        s_kinds = [.. kinds];
        s_gamepad = [.. pad];
        s_linkA = [.. linkA];
        s_linkB = [.. linkB];

        for (int i = 0; i < s_paths.Length; i++)
        {
            if (!s_gamepad[i])
            {
                s_byPath[s_paths[i]] = i;
                continue;
            }
            string name = s_paths[i]["<Gamepad>/".Length..];
            foreach (var prefix in GamepadPrefixes) s_byPath[prefix + name] = i;
        }
        foreach (var (alias, name) in GamepadAliases)
        {
            int i = s_byPath["<Gamepad>/" + name];
            foreach (var prefix in GamepadPrefixes) s_byPath[prefix + alias] = i;
        }
    }

    static string[] BuildKeyboardNames()
    {
        var names = new List<string>(120);
        for (char c = 'a'; c <= 'z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        names.AddRange([
            "space", "enter", "escape", "tab", "backspace",
            "upArrow", "downArrow", "leftArrow", "rightArrow",
            "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt",
        ]);
        for (int f = 1; f <= 12; f++) names.Add("f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        names.AddRange([
            "minus", "equals", "comma", "period", "slash", "semicolon", "quote",
            "leftBracket", "rightBracket", "backslash", "backquote",
            "delete", "home", "end", "pageUp", "pageDown", "insert",
        ]);
        for (int n = 0; n <= 9; n++) names.Add("numpad" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [.. names];
    }

    /// <summary>Number of controls; valid indices are 0 to Count - 1.</summary>
    public static int Count => s_paths.Length;

    /// <summary>Index of a control by binding path, or -1 when the path names no control.</summary>
    public static int IndexOf(string? path) => path != null && s_byPath.TryGetValue(path, out int i) ? i : -1;

    /// <summary>The canonical path of a control ("&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/x").</summary>
    public static string PathOf(int index) => IsValid(index) ? s_paths[index] : "";

    public static InputControlKind KindOf(int index) => IsValid(index) ? s_kinds[index] : InputControlKind.Button;

    public static bool IsGamepad(int index) => IsValid(index) && s_gamepad[index];

    public static bool IsKeyboard(int index) => IsValid(index) && !s_gamepad[index];

    /// <summary>The keyboard's control names without the device ("a", "upArrow", "numpad0"), in table order.</summary>
    public static IReadOnlyList<string> KeyboardControlNames => KeyboardNames;

    /// <summary>Every canonical path, in index order.</summary>
    public static IReadOnlyList<string> Paths => s_paths;

    /// <summary>Device layout a binding path starts with ("Keyboard", "Gamepad"), or null when it names none of ours.</summary>
    public static string? LayoutOf(string? path)
    {
        if (path == null) return null;
        if (path.StartsWith("<Keyboard>/", StringComparison.OrdinalIgnoreCase)) return KeyboardLayout;
        foreach (var prefix in GamepadPrefixes)
            if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return GamepadLayout;
        return null;
    }

    internal static bool IsValid(int index) => (uint)index < (uint)s_paths.Length;

    internal static int LinkA(int index) => s_linkA[index];

    internal static int LinkB(int index) => s_linkB[index];
}
