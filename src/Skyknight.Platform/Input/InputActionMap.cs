namespace Skyknight.Platform;

/// <summary>A named group of actions that is enabled and disabled together.</summary>
public sealed class InputActionMap
{
    readonly List<InputAction> _actions = new(8);
    readonly List<InputBinding> _bindings = new(16);

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        this.asset = asset;
        this.name = name;
        this.id = id;
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionAsset asset { get; }
    public IReadOnlyList<InputAction> actions => _actions;

    /// <summary>Every binding of the map in order; those the player added come last.</summary>
    public IReadOnlyList<InputBinding> bindings => _bindings;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool enabled
    {
        get
        {
            foreach (var a in _actions)
                if (a.enabled) return true;
            return false;
        }
    }

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    /// <summary>An action by name (case-insensitive) or by identifier; null when absent unless asked to fail.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in _actions)
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return a;
        if (TryParseId(nameOrId, out var id))
            foreach (var a in _actions)
                if (a.id == id) return a;
        if (throwIfNotFound) throw new ArgumentException("No action '" + nameOrId + "' in input action map '" + name + "'", nameof(nameOrId));
        return null;
    }

    public override string ToString() => asset.name + ":" + name;

    internal static bool TryParseId(string? text, out Guid id)
    {
        id = Guid.Empty;
        return text != null && Guid.TryParse(text, out id) && id != Guid.Empty;
    }

    internal InputAction AddAction(string actionName, Guid actionId, InputActionType type, string expectedControlType, bool initialStateCheck)
    {
        var a = new InputAction(this, actionName, actionId, type, expectedControlType, initialStateCheck);
        _actions.Add(a);
        return a;
    }

    internal List<InputBinding> BindingList => _bindings;

    /// <summary>Hands each action its own bindings, in map order.</summary>
    internal void DistributeBindings()
    {
        foreach (var a in _actions) a.BindingList.Clear();
        foreach (var b in _bindings)
        {
            var a = b.action != null ? FindByName(b.action) : null;
            a?.BindingList.Add(b);
        }
    }

    internal InputAction? FindByName(string actionName)
    {
        foreach (var a in _actions)
            if (string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }
}
