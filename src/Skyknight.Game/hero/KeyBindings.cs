using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's own key bindings: an optional bindings.json in the config folder that adds bindings to
/// the actions of "Land" or replaces them (the format is in docs/bindings.md). The host loads it once at
/// start-up, before any controls are built. A file that is wrong anywhere is ignored as a whole, with one
/// warning, so a typo never leaves the game half rebound.
/// </summary>
public static class KeyBindings
{
    public const string FileName = "bindings.json";

    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    static readonly string[] PartNames = ["up", "down", "left", "right"];

    /// <summary>Reads the folder's bindings.json into the world's binding overrides; the number of overrides added.</summary>
    public static int Load(World world, string configFolder) => Load(world.Input, configFolder, world.Log);

    /// <summary>Reads the folder's bindings.json into <see cref="InputSystem.BindingOverrides"/>; problems go to <paramref name="log"/> (the world's log when none).</summary>
    public static int Load(InputSystem input, string configFolder, GameLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        log ??= input.Log;
        if (string.IsNullOrEmpty(configFolder)) return 0;
        string path;
        try
        {
            path = Path.Combine(configFolder, FileName);
        }
        catch (ArgumentException e)
        {
            log.Warning("Key bindings: cannot read " + FileName + " in " + configFolder + " (" + e.Message + "); using the default bindings");
            return 0;
        }
        switch (SafeFile.TryReadText(path, SafeFile.SmallFileLimit, out var text, out var refused))
        {
            case ReadOutcome.Missing:
                return 0;
            case ReadOutcome.Refused:
                log.Warning("Key bindings: " + path + " ignored: " + refused + "; using the default bindings");
                return 0;
        }
        if (!TryParse(text, out var overrides, out string error))
        {
            log.Warning("Key bindings: " + path + " ignored: " + error + "; using the default bindings");
            return 0;
        }
        input.BindingOverrides.AddRange(overrides);
        return overrides.Count;
    }

    /// <summary>Turns the file's text into overrides, or says what is wrong with it (and returns none).</summary>
    public static bool TryParse(string json, out List<InputBindingOverride> overrides, out string error)
    {
        overrides = [];
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            error = Read(doc.RootElement, overrides) ?? "";
        }
        catch (JsonException e)
        {
            error = "not valid JSON (" + e.Message + ")";
        }
        if (error.Length == 0) return true;
        overrides.Clear();
        return false;
    }

    static string? Read(JsonElement root, List<InputBindingOverride> overrides)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the file should hold one JSON object of actions";
        var map = PlayerControler.Description.FindMap(PlayerControler.MapName);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in root.EnumerateObject())
        {
            var action = map?.FindAction(entry.Name);
            if (action == null) return "unknown action '" + entry.Name + "' (the actions are " + ActionList() + ")";
            if (!seen.Add(action.name)) return "the action '" + action.name + "' appears twice";
            if (entry.Value.ValueKind != JsonValueKind.Object)
                return "'" + action.name + "' should be an object with \"add\" or \"replace\"";
            bool vector = string.Equals(action.expectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase);
            int before = overrides.Count;
            foreach (var how in entry.Value.EnumerateObject())
            {
                bool replace = how.NameEquals("replace");
                if (!replace && !how.NameEquals("add"))
                    return "'" + action.name + "' has \"" + how.Name + "\"; use \"add\" or \"replace\"";
                if (how.Value.ValueKind != JsonValueKind.Array)
                    return "'" + action.name + "' \"" + how.Name + "\" should be a list";
                foreach (var item in how.Value.EnumerateArray())
                {
                    string? problem = vector ? ReadComposite(action.name, item, replace, overrides) : ReadPath(action.name, item, replace, overrides);
                    if (problem != null) return problem;
                }
                // "replace": [] takes every binding off the action; it still has to reach the asset.
                if (replace && how.Value.GetArrayLength() == 0) overrides.Add(new InputBindingOverride(action.name, "", Replace: true));
            }
            if (overrides.Count == before) return "'" + action.name + "' neither adds nor replaces a binding";
        }
        return null;
    }

    static string? ReadPath(string action, JsonElement item, bool replace, List<InputBindingOverride> overrides)
    {
        if (item.ValueKind != JsonValueKind.String)
            return "'" + action + "' takes control paths such as \"<Keyboard>/j\"";
        string path = item.GetString()!;
        if (InputControls.IndexOf(path) < 0) return "unknown control path '" + path + "' for '" + action + "'";
        overrides.Add(new InputBindingOverride(action, path, replace));
        return null;
    }

    static string? ReadComposite(string action, JsonElement item, bool replace, List<InputBindingOverride> overrides)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "'" + action + "' takes groups of four keys such as {\"up\": \"<Keyboard>/i\", \"down\": \"<Keyboard>/k\", \"left\": \"<Keyboard>/j\", \"right\": \"<Keyboard>/l\"}";
        var parts = new string?[4];
        foreach (var p in item.EnumerateObject())
        {
            int slot = Array.IndexOf(PartNames, p.Name.ToLowerInvariant());
            if (slot < 0) return "'" + action + "' has the part \"" + p.Name + "\"; use up, down, left and right";
            if (parts[slot] != null) return "'" + action + "' names the part \"" + p.Name + "\" twice";
            if (p.Value.ValueKind != JsonValueKind.String) return "'" + action + "' part \"" + p.Name + "\" should be a control path";
            string path = p.Value.GetString()!;
            if (InputControls.IndexOf(path) < 0) return "unknown control path '" + path + "' for '" + action + "' " + p.Name;
            parts[slot] = path;
        }
        if (Array.TrueForAll(parts, p => p == null)) return "'" + action + "' has an empty group of keys";
        overrides.Add(InputBindingOverride.Vector2D(action, parts[0], parts[1], parts[2], parts[3], replace));
        return null;
    }

    static string ActionList()
    {
        var names = new string[PlayerControler.Actions.Length];
        for (int i = 0; i < names.Length; i++) names[i] = PlayerControler.Actions[i].Name;
        return string.Join(", ", names);
    }
}
