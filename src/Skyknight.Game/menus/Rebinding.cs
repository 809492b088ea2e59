using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// One world's bindings as the controls screen reads and changes them: a new key replaces an action's
/// keys, a new pad button its pad buttons, and a key another action has is refused.
/// </summary>
public sealed class Rebinding
{
    readonly World _world;
    // Never enabled: they are read for the bindings every set of controls has right now.
    readonly PlayerControler _land;
    readonly DesktopControls _desk;

    public Rebinding(World world)
    {
        _world = world;
        _land = new PlayerControler(world.Input);
        _desk = new DesktopControls(world.Input);
    }

    public InputAction? Action(string name) => _land.FindAction(name) ?? _desk.asset.FindAction(name);

    /// <summary>Why a control can never be bound, or null: Esc and F11 belong to the menus and the window.</summary>
    public static string? Reserved(int control)
    {
        if (control == InputControls.IndexOf("<Keyboard>/escape")) return "Esc closes menus";
        if (control == InputControls.IndexOf("<Keyboard>/f11")) return "F11 switches full screen";
        return null;
    }

    /// <summary>The action that has the control now, other than <paramref name="except"/>, or null.</summary>
    public string? OwnerOf(int control, string? except)
    {
        foreach (var asset in (ReadOnlySpan<InputActionAsset>)[_land.asset, _desk.asset])
            foreach (var action in asset)
            {
                if (string.Equals(action.name, except, StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var b in action.bindings)
                    if (!b.isComposite && InputControls.IndexOf(b.effectivePath) == control) return action.name;
            }
        return null;
    }

    /// <summary>The action's keys as the screen shows them ("Space, J"; "W A S D, Arrows"), or "none".</summary>
    public string KeysText(string action) => Text(action, pad: false);

    /// <summary>The action's pad buttons ("X"; "Stick, D-pad"), or "none".</summary>
    public string PadText(string action) => Text(action, pad: true);

    string Text(string actionName, bool pad)
    {
        var action = Action(actionName);
        if (action == null) return "none";
        var parts = new List<string>(4);
        var bindings = action.bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.isComposite)
            {
                var (up, down, left, right, next) = PartsOf(bindings, i);
                i = next - 1;
                int any = up >= 0 ? up : down >= 0 ? down : left >= 0 ? left : right;
                if (any >= 0 && InputControls.IsGamepad(any) == pad) parts.Add(KeyNames.OfGroup(up, down, left, right));
                continue;
            }
            if (b.isPartOfComposite) continue;
            int c = InputControls.IndexOf(b.effectivePath);
            if (c >= 0 && InputControls.IsGamepad(c) == pad) parts.Add(KeyNames.Of(c));
        }
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>The control takes the place of the action's keys (a key) or of its pad buttons (a pad button).</summary>
    public bool Bind(string actionName, int control)
    {
        var action = Action(actionName) ?? throw new ArgumentException("No action " + actionName, nameof(actionName));
        bool pad = InputControls.IsGamepad(control);
        var keys = new List<InputBindingOverride>(4);
        var buttons = new List<InputBindingOverride>(4);
        foreach (var b in action.bindings)
        {
            if (b.isComposite || b.isPartOfComposite) continue;
            int c = InputControls.IndexOf(b.effectivePath);
            if (c < 0 || InputControls.IsGamepad(c) == pad) continue;
            (pad ? keys : buttons).Add(new InputBindingOverride(action.name, b.effectivePath!));
        }
        (pad ? buttons : keys).Add(new InputBindingOverride(action.name, InputControls.PathOf(control)));
        return ControlBindings.Of(_world).Replace(_world, action.name, [.. keys, .. buttons]);
    }

    /// <summary>Four keys take the place of the first group of keys that steers; the other groups (arrows, stick, d-pad) stay.</summary>
    public bool BindGroup(string actionName, int up, int down, int left, int right)
    {
        var action = Action(actionName) ?? throw new ArgumentException("No action " + actionName, nameof(actionName));
        var fresh = InputBindingOverride.Vector2D(action.name, InputControls.PathOf(up), InputControls.PathOf(down), InputControls.PathOf(left), InputControls.PathOf(right));
        var groups = new List<InputBindingOverride>(4);
        bool replaced = false;
        var bindings = action.bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            if (!bindings[i].isComposite) continue;
            var (u, d, l, r, next) = PartsOf(bindings, i);
            i = next - 1;
            int any = u >= 0 ? u : d >= 0 ? d : l >= 0 ? l : r;
            if (!replaced && any >= 0 && InputControls.IsKeyboard(any))
            {
                groups.Add(fresh);
                replaced = true;
                continue;
            }
            groups.Add(InputBindingOverride.Vector2D(action.name, PathOrNull(u), PathOrNull(d), PathOrNull(l), PathOrNull(r)));
        }
        if (!replaced) groups.Insert(0, fresh);
        return ControlBindings.Of(_world).Replace(_world, action.name, groups);
    }

    public bool Reset() => ControlBindings.Of(_world).Reset(_world);

    static string? PathOrNull(int control) => control >= 0 ? InputControls.PathOf(control) : null;

    /// <summary>A composite's four parts (-1 where missing) and the index just past them.</summary>
    static (int Up, int Down, int Left, int Right, int Next) PartsOf(IReadOnlyList<InputBinding> bindings, int head)
    {
        int up = -1, down = -1, left = -1, right = -1;
        int j = head + 1;
        for (; j < bindings.Count && bindings[j].isPartOfComposite; j++)
        {
            int c = InputControls.IndexOf(bindings[j].effectivePath);
            switch (bindings[j].name?.ToUpperInvariant())
            {
                case "UP": up = c; break;
                case "DOWN": down = c; break;
                case "LEFT": left = c; break;
                case "RIGHT": right = c; break;
            }
        }
        return (up, down, left, right, j);
    }
}
