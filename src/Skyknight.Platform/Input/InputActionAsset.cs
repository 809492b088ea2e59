using System.Collections;

namespace Skyknight.Platform;

/// <summary>
/// A set of action maps with their own enabled state and values. Built from a description; once attached
/// to a world's <see cref="InputSystem"/> its enabled actions are updated at the start of every frame.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    readonly List<InputActionMap> _maps = new(2);
    InputBinding? _bindingMask;
    InputDevice[]? _devices;
    int _overridesVersion;

    internal InputActionAsset(InputActionAssetDescription description)
    {
        this.description = description;
        name = description.name;
        foreach (var md in description.maps)
        {
            var map = new InputActionMap(this, md.name, md.id);
            foreach (var ad in md.actions) map.AddAction(ad.name, ad.id, ad.type, ad.expectedControlType, ad.initialStateCheck);
            map.BindingList.AddRange(md.bindings);
            map.DistributeBindings();
            _maps.Add(map);
        }
        ResolveAll();
    }

    /// <summary>Parses and builds an asset that is not attached to any world yet (see <see cref="AttachTo"/>).</summary>
    public static InputActionAsset FromJson(string json) => InputActionAssetDescription.Parse(json).Build();

    /// <summary>Parses and builds an asset for this world's input, with the player's binding overrides applied.</summary>
    public static InputActionAsset FromJson(string json, InputSystem input) => InputActionAssetDescription.Parse(json).Build(input);

    public string name { get; }
    public InputActionAssetDescription description { get; }
    /// <summary>The input system that updates this asset; none until attached.</summary>
    public InputSystem? input { get; private set; }
    public bool disposed { get; private set; }
    public IReadOnlyList<InputActionMap> actionMaps => _maps;
    public IReadOnlyList<InputControlScheme> controlSchemes => description.controlSchemes;

    /// <summary>Only bindings that match this mask take part; none means all of them.</summary>
    public InputBinding? bindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = value;
            ResolveAll();
        }
    }

    /// <summary>Only bindings to these devices take part; none means every device.</summary>
    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        set
        {
            _devices = value == null ? null : [.. value];
            ResolveAll();
        }
    }

    public IEnumerable<InputBinding> bindings
    {
        get
        {
            foreach (var map in _maps)
                foreach (var b in map.bindings)
                    yield return b;
        }
    }

    /// <summary>True while any action of the asset is enabled.</summary>
    public bool enabled
    {
        get
        {
            foreach (var m in _maps)
                if (m.enabled) return true;
            return false;
        }
    }

    /// <summary>
    /// Joins a world's input: the player's binding overrides are applied now, and enabled actions start being updated.
    /// An asset belongs to one input system for good.
    /// </summary>
    public void AttachTo(InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (input == system) return;
        if (input != null) throw new InvalidOperationException("The input action asset '" + name + "' already belongs to another world");
        input = system;
        _overridesVersion = system.BindingsVersion;
        ApplyOverrides(system.BindingOverrides);
        ResolveAll();
        foreach (var map in _maps)
            foreach (var a in map.actions)
                a.OnAttached();
    }

    /// <summary>
    /// Rebuilds the bindings from the description and the player's current overrides when they changed
    /// since this asset last looked (the controls screen rebinds live); costs one comparison otherwise.
    /// </summary>
    internal void FollowOverrides(int version)
    {
        if (version == _overridesVersion || input == null) return;
        _overridesVersion = version;
        for (int m = 0; m < _maps.Count; m++)
        {
            var list = _maps[m].BindingList;
            list.Clear();
            list.AddRange(description.maps[m].bindings);
            _maps[m].DistributeBindings();
        }
        ApplyOverrides(input.BindingOverrides);
        ResolveAll();
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return m;
        if (InputActionMap.TryParseId(nameOrId, out var id))
            foreach (var m in _maps)
                if (m.id == id) return m;
        if (throwIfNotFound) throw new ArgumentException("No action map '" + nameOrId + "' in input action asset '" + name + "'", nameof(nameOrId));
        return null;
    }

    /// <summary>An action by "Map/Action", by name in any map (first map first) or by identifier.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(actionNameOrId);
        int slash = actionNameOrId.IndexOf('/', StringComparison.Ordinal);
        InputAction? found = null;
        if (slash >= 0)
            found = FindActionMap(actionNameOrId[..slash])?.FindAction(actionNameOrId[(slash + 1)..]);
        else
        {
            foreach (var m in _maps)
                if ((found = m.FindAction(actionNameOrId)) != null) break;
        }
        if (found == null && throwIfNotFound)
            throw new ArgumentException("No action '" + actionNameOrId + "' in input action asset '" + name + "'", nameof(actionNameOrId));
        return found;
    }

    /// <summary>The first binding that matches the mask: its index in its action's bindings, and the action; -1 and none when no binding matches.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        foreach (var m in _maps)
            foreach (var a in m.actions)
                for (int i = 0; i < a.bindings.Count; i++)
                    if (mask.Matches(a.bindings[i]))
                    {
                        action = a;
                        return i;
                    }
        action = null;
        return -1;
    }

    public bool Contains(InputAction? action) => action != null && action.actionMap.asset == this;

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in _maps)
            foreach (var a in m.actions)
                yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>Disables everything for good; the input system lets go of the actions at the end of the frame.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Disable();
        disposed = true;
    }

    public override string ToString() => name;

    void ResolveAll()
    {
        foreach (var m in _maps)
            foreach (var a in m.actions)
                a.Resolve(_bindingMask, _devices);
    }

    void ApplyOverrides(List<InputBindingOverride> overrides)
    {
        if (overrides.Count == 0) return;
        foreach (var map in _maps)
        {
            bool changed = false;
            // The action's own bindings go once, however many replacing entries name it.
            foreach (var o in overrides)
            {
                if (!o.Replace || Target(map, o.Action) is not { } a) continue;
                map.BindingList.RemoveAll(b => string.Equals(b.action, a.name, StringComparison.OrdinalIgnoreCase));
                changed = true;
            }
            foreach (var o in overrides)
            {
                if (Target(map, o.Action) is not { } a) continue;
                changed = true;
                if (string.IsNullOrEmpty(o.Path)) continue;
                if (!o.IsComposite)
                {
                    map.BindingList.Add(new InputBinding(o.Path, a.name));
                    continue;
                }
                map.BindingList.Add(new InputBinding(InputBindingOverride.Vector2DComposite, a.name) { name = "Custom", isComposite = true });
                AddPart(map, a, "up", o.Up);
                AddPart(map, a, "down", o.Down);
                AddPart(map, a, "left", o.Left);
                AddPart(map, a, "right", o.Right);
            }
            if (changed) map.DistributeBindings();
        }
    }

    static void AddPart(InputActionMap map, InputAction a, string part, string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        map.BindingList.Add(new InputBinding(path, a.name) { name = part, isPartOfComposite = true });
    }

    /// <summary>The action of this map an override names ("Atack" or "Land/Atack"), if any.</summary>
    static InputAction? Target(InputActionMap map, string? actionRef)
    {
        if (string.IsNullOrEmpty(actionRef)) return null;
        int slash = actionRef.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return map.FindByName(actionRef);
        if (!string.Equals(actionRef[..slash], map.name, StringComparison.OrdinalIgnoreCase)) return null;
        return map.FindByName(actionRef[(slash + 1)..]);
    }
}
