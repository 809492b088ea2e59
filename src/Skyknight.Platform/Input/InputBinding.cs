namespace Skyknight.Platform;

/// <summary>
/// One binding of an action: a control path, or the head of a composite ("2DVector") followed by its
/// parts (named "up", "down", "left", "right"). Also used as a mask, where only the fields that are set must match.
/// </summary>
public readonly record struct InputBinding
{
    public InputBinding(string path, string? action = null)
    {
        this.path = path;
        this.action = action;
    }

    /// <summary>Composite name ("Keys") for a composite, part name ("up") for a part, else usually none.</summary>
    public string? name { get; init; }
    public Guid id { get; init; }
    /// <summary>Control path ("&lt;Keyboard&gt;/w"), or the composite's kind ("2DVector") for a composite.</summary>
    public string? path { get; init; }
    /// <summary>A path that replaces <see cref="path"/> at run time.</summary>
    public string? overridePath { get; init; }
    /// <summary>Name of the action the binding feeds.</summary>
    public string? action { get; init; }
    /// <summary>Binding groups (control scheme names), separated by ';'.</summary>
    public string? groups { get; init; }
    public bool isComposite { get; init; }
    public bool isPartOfComposite { get; init; }

    public string? effectivePath => overridePath ?? path;

    /// <summary>
    /// True when this binding, read as a mask, matches <paramref name="binding"/>: every field set here agrees
    /// (paths by the control they name, names case-insensitively, groups when they share one).
    /// </summary>
    public bool Matches(InputBinding binding)
    {
        if (path != null && !PathsMatch(path, binding.effectivePath)) return false;
        if (action != null && !string.Equals(action, binding.action, StringComparison.OrdinalIgnoreCase)) return false;
        if (name != null && !string.Equals(name, binding.name, StringComparison.OrdinalIgnoreCase)) return false;
        if (id != Guid.Empty && id != binding.id) return false;
        if (groups != null && !GroupsOverlap(groups, binding.groups)) return false;
        return true;
    }

    static bool PathsMatch(string a, string? b)
    {
        if (b == null) return false;
        int ia = InputControls.IndexOf(a);
        if (ia >= 0) return ia == InputControls.IndexOf(b);
        return string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    static bool GroupsOverlap(string mask, string? groups)
    {
        if (string.IsNullOrEmpty(groups)) return false;
        foreach (var m in mask.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            foreach (var g in groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (string.Equals(m, g, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString()
    {
        string shown = isComposite ? (name ?? "") + ":" + path : isPartOfComposite ? (name ?? "") + ":" + effectivePath : effectivePath ?? "";
        return action != null ? action + ":" + shown : shown;
    }
}

/// <summary>
/// A change the player made to the bindings: add <see cref="Path"/> to the named action ("Atack", or
/// "Land/Atack" for one map only), or with <see cref="Replace"/> put it in place of the action's own bindings.
/// A path of "2DVector" adds a composite from <see cref="Up"/>, <see cref="Down"/>, <see cref="Left"/> and <see cref="Right"/>;
/// an empty path that replaces takes every binding off the action.
/// </summary>
public readonly record struct InputBindingOverride(string Action, string Path, bool Replace = false)
{
    public const string Vector2DComposite = "2DVector";

    public string? Up { get; init; }
    public string? Down { get; init; }
    public string? Left { get; init; }
    public string? Right { get; init; }

    public bool IsComposite => string.Equals(Path, Vector2DComposite, StringComparison.OrdinalIgnoreCase);

    public static InputBindingOverride Vector2D(string action, string? up, string? down, string? left, string? right, bool replace = false) =>
        new(action, Vector2DComposite, replace) { Up = up, Down = down, Left = left, Right = right };
}

/// <summary>A kind of device bindings can be limited to (see <see cref="InputActionAsset.devices"/>).</summary>
public sealed class InputDevice
{
    public static readonly InputDevice Keyboard = new("Keyboard", InputControls.KeyboardLayout);
    public static readonly InputDevice Gamepad = new("Gamepad", InputControls.GamepadLayout);

    InputDevice(string name, string layout)
    {
        this.name = name;
        this.layout = layout;
    }

    public string name { get; }
    public string layout { get; }

    public override string ToString() => name;
}

/// <summary>A named set of devices; bindings join one through their groups.</summary>
public readonly record struct InputControlScheme(string name, string bindingGroup);
