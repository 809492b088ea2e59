using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// One world's key bindings: the desktop defaults, the player's own overrides (bindings.json), and where
/// those are kept. Changes apply to every live set of controls at once and are written back.
/// </summary>
public sealed class ControlBindings
{
    readonly List<InputBindingOverride> _user;

    readonly BindingsFile? _file;

    /// <param name="configFolder">Where bindings.json is written; null or empty keeps changes for this launch only.</param>
    /// <param name="defaults">The desktop defaults.</param>
    /// <param name="user">The player's own overrides.</param>
    public ControlBindings(string? configFolder, IReadOnlyList<InputBindingOverride> defaults, IEnumerable<InputBindingOverride> user)
        : this(string.IsNullOrEmpty(configFolder) ? null : new BindingsFile(Path.Combine(configFolder, KeyBindings.FileName)), defaults, user, 0)
    {
    }

    /// <summary>The bindings of a bindings.json already read (null keeps changes for this launch only), over the desktop defaults.</summary>
    public static ControlBindings Kept(BindingsFile? file, IReadOnlyList<InputBindingOverride> defaults, IEnumerable<InputBindingOverride> user) =>
        new(file, defaults, user, 0);

    ControlBindings(BindingsFile? file, IReadOnlyList<InputBindingOverride> defaults, IEnumerable<InputBindingOverride> user, int _)
    {
        _file = file;
        ConfigFolder = file != null ? Path.GetDirectoryName(file.Path) : null;
        Defaults = defaults;
        _user = [.. user];
    }

    /// <summary>The world's bindings; a world set up without any gets the desktop defaults, kept in memory.</summary>
    public static ControlBindings Of(World world) => world.Services.Get<ControlBindings>() ?? KeyBindings.Setup(world, null);

    /// <summary>Where bindings.json is written; null keeps changes for this launch only.</summary>
    public string? ConfigFolder { get; }

    public IReadOnlyList<InputBindingOverride> Defaults { get; }

    /// <summary>The player's own overrides, as bindings.json holds them.</summary>
    public IReadOnlyList<InputBindingOverride> User => _user;

    public void Apply(InputSystem input) => input.SetBindingOverrides(KeyBindings.Compose(Defaults, _user));

    /// <summary>Puts <paramref name="bindings"/> in place of everything the action had, applies it and saves; false when saving failed.</summary>
    public bool Replace(World world, string action, IReadOnlyList<InputBindingOverride> bindings)
    {
        _user.RemoveAll(o => string.Equals(o.Action, action, StringComparison.OrdinalIgnoreCase));
        if (bindings.Count == 0) _user.Add(new InputBindingOverride(action, "", Replace: true));
        foreach (var b in bindings) _user.Add(b with { Action = action, Replace = true });
        Apply(world.Input);
        // Only this action's entry changes in the file: the player's other lines stay as written.
        return _file == null || _file.Rewrite(action, _user, world.Log);
    }

    /// <summary>Back to the defaults: the player's overrides go, and the file says so.</summary>
    public bool Reset(World world)
    {
        _user.Clear();
        Apply(world.Input);
        return _file == null || _file.Clear(world.Log);
    }
}
