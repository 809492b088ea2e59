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

    // The one table of keys: the game's name for each, and the desktop host's (its key enumeration's) where they differ.
    static readonly (string Name, string HostKey)[] Keys = BuildKeys();
    static readonly string[] KeyboardNames = Array.ConvertAll(Keys, k => k.Name);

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

    static (string, string)[] BuildKeys()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var keys = new List<(string, string)>(120);
        for (char c = 'a'; c <= 'z'; c++) keys.Add((c.ToString(), char.ToUpperInvariant(c).ToString()));
        for (char c = '0'; c <= '9'; c++) keys.Add((c.ToString(), "D" + c));
        keys.AddRange([
            ("space", "Space"), ("enter", "Enter"), ("escape", "Escape"), ("tab", "Tab"), ("backspace", "Back"),
            ("upArrow", "Up"), ("downArrow", "Down"), ("leftArrow", "Left"), ("rightArrow", "Right"),
            ("leftShift", "LeftShift"), ("rightShift", "RightShift"), ("leftCtrl", "LeftControl"), ("rightCtrl", "RightControl"),
            ("leftAlt", "LeftAlt"), ("rightAlt", "RightAlt"),
        ]);
        for (int f = 1; f <= 12; f++) keys.Add(("f" + f.ToString(inv), "F" + f.ToString(inv)));
        keys.AddRange([
            ("minus", "OemMinus"), ("equals", "OemPlus"), ("comma", "OemComma"), ("period", "OemPeriod"), ("slash", "OemQuestion"),
            ("semicolon", "OemSemicolon"), ("quote", "OemQuotes"), ("leftBracket", "OemOpenBrackets"), ("rightBracket", "OemCloseBrackets"),
            ("backslash", "OemPipe"), ("backquote", "OemTilde"),
            ("delete", "Delete"), ("home", "Home"), ("end", "End"), ("pageUp", "PageUp"), ("pageDown", "PageDown"), ("insert", "Insert"),
        ]);
        for (int n = 0; n <= 9; n++) keys.Add(("numpad" + n.ToString(inv), "NumPad" + n.ToString(inv)));
        return [.. keys];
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

    /// <summary>
    /// Every key by the game's name and by the name the desktop host's key enumeration gives it
    /// ("upArrow" is "Up", "backquote" "OemTilde"), in table order: the host reads these keys and no others.
    /// </summary>
    public static IReadOnlyList<(string Name, string HostKey)> KeyboardKeys => Keys;

    /// <summary>The pad's buttons and stick axes a host writes, without the device ("buttonSouth", "leftStick/x"), in table order.</summary>
    public static IReadOnlyList<string> GamepadControlNames { get; } =
        [.. GamepadButtonNames[..12], "leftStick/x", "leftStick/y", "rightStick/x", "rightStick/y", .. GamepadButtonNames[12..]];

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
