using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// One world's key bindings: the desktop defaults, the player's own overrides (bindings.json), and where
/// those are kept. Changes apply to every live set of controls at once and are written back.
/// </summary>
public sealed class ControlBindings
{
    readonly List<InputBindingOverride> _user;

    public ControlBindings(string? configFolder, IReadOnlyList<InputBindingOverride> defaults, IEnumerable<InputBindingOverride> user)
    {
        ConfigFolder = string.IsNullOrEmpty(configFolder) ? null : configFolder;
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
        return Changed(world);
    }

    /// <summary>Back to the defaults: the player's overrides go, and the file says so.</summary>
    public bool Reset(World world)
    {
        _user.Clear();
        return Changed(world);
    }

    bool Changed(World world)
    {
        Apply(world.Input);
        return ConfigFolder == null || KeyBindings.WriteFile(ConfigFolder, _user, world.Log);
    }
}
