using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's own key bindings: an optional bindings.json in the config folder that adds bindings to
/// the actions or replaces them (the format is in docs/bindings.md), applied over the desktop defaults of
/// assets/input/desktop.json (same format). A file that is wrong anywhere is ignored as a whole, with
/// one warning, so a typo never leaves the game half rebound. The controls screen writes the same file.
/// </summary>
public static class KeyBindings
{
    public const string FileName = "bindings.json";
    /// <summary>The desktop's keys on top of the input descriptions, in assets/input.</summary>
    public const string DefaultsFileName = "desktop.json";

    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    static readonly string[] PartNames = ["up", "down", "left", "right"];

    // The file is for people too: "<Keyboard>/j", not "\u003CKeyboard\u003E/j".
    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The desktop defaults of the world's launch: the keys a desktop player expects that the input descriptions lack.</summary>
    public static IReadOnlyList<InputBindingOverride> DefaultsOf(World world) => GameAssets.Of(world).DefaultKeys.Overrides;

    /// <summary>
    /// Sets the world's bindings to the desktop defaults plus the player's bindings.json in
    /// <paramref name="configFolder"/> (none: the defaults alone), and keeps both for the controls screen.
    /// </summary>
    public static ControlBindings Setup(World world, string? configFolder)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The shipped defaults are read once per launch; a world only copies them.
        var (defaults, problem) = GameAssets.Of(world).DefaultKeys;
        if (problem != null) world.Log.Warning(problem);
        var user = string.IsNullOrEmpty(configFolder) ? [] : ReadFile(configFolder, world.Log) ?? [];
        var bindings = new ControlBindings(configFolder, defaults, user);
        world.Services.Set(bindings);
        bindings.Apply(world.Input);
        return bindings;
    }

    /// <summary>Reads the folder's bindings.json into the world's binding overrides; the number of overrides added.</summary>
    public static int Load(World world, string configFolder) => Load(world.Input, configFolder, world.Log);

    /// <summary>Reads the folder's bindings.json into <see cref="InputSystem.BindingOverrides"/>; problems go to <paramref name="log"/> (the world's log when none).</summary>
    public static int Load(InputSystem input, string configFolder, GameLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        log ??= input.Log;
        if (string.IsNullOrEmpty(configFolder)) return 0;
        var overrides = ReadFile(configFolder, log);
        if (overrides == null || overrides.Count == 0) return 0;
        input.SetBindingOverrides(Compose(input.BindingOverrides, overrides));
        return overrides.Count;
    }

    /// <summary>
    /// The player's bindings.json in the folder: its overrides, an empty list when there is no file, or
    /// null (with one warning) when it cannot be read or is wrong.
    /// </summary>
    public static List<InputBindingOverride>? ReadFile(string configFolder, GameLog log)
    {
        string path;
        try
        {
            path = Path.Combine(configFolder, FileName);
        }
        catch (ArgumentException e)
        {
            log.Warning("Key bindings: cannot read " + FileName + " in " + configFolder + " (" + e.Message + "); using the default bindings");
            return null;
        }
        switch (SafeFile.TryReadText(path, SafeFile.SmallFileLimit, out var text, out var refused))
        {
            case ReadOutcome.Missing:
                return [];
            case ReadOutcome.Refused:
                log.Warning("Key bindings: " + path + " ignored: " + refused + "; using the default bindings");
                return null;
        }
        if (!TryParse(text, out var overrides, out string error))
        {
            log.Warning("Key bindings: " + path + " ignored: " + error + "; using the default bindings");
            return null;
        }
        return overrides;
    }

    /// <summary>
    /// Writes the player's overrides to the folder's bindings.json, atomically; false (with one warning)
    /// when it could not be written, the old file then being untouched.
    /// </summary>
    public static bool WriteFile(string configFolder, IReadOnlyList<InputBindingOverride> overrides, GameLog log)
    {
        string path;
        try { path = Path.Combine(configFolder, FileName); }
        catch (ArgumentException e)
        {
            log.Warning("Key bindings: cannot write " + FileName + " in " + configFolder + " (" + e.Message + ")");
            return false;
        }
        if (AtomicFile.TryWriteText(path, Format(overrides), keepBackup: false, out var failure)) return true;
        log.Warning("Key bindings: cannot write " + path + " (" + failure + "); the change holds until the game ends");
        return false;
    }

    /// <summary>Overrides as the file holds them: per action, what it adds and what replaces its bindings.</summary>
    public static string Format(IReadOnlyList<InputBindingOverride> overrides)
    {
        var order = new List<string>();
        foreach (var o in overrides)
            if (!order.Exists(a => string.Equals(a, o.Action, StringComparison.OrdinalIgnoreCase))) order.Add(o.Action);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriteOptions))
        {
            json.WriteStartObject();
            foreach (var action in order)
            {
                json.WriteStartObject(action);
                for (int pass = 0; pass < 2; pass++)
                {
                    bool replace = pass == 1;
                    bool any = false;
                    foreach (var o in overrides)
                    {
                        if (o.Replace != replace || !string.Equals(o.Action, action, StringComparison.OrdinalIgnoreCase)) continue;
                        if (!any) json.WriteStartArray(replace ? "replace" : "add");
                        any = true;
                        if (string.IsNullOrEmpty(o.Path)) continue;
                        if (!o.IsComposite)
                        {
                            json.WriteStringValue(o.Path);
                            continue;
                        }
                        json.WriteStartObject();
                        string?[] parts = [o.Up, o.Down, o.Left, o.Right];
                        for (int p = 0; p < 4; p++)
                            if (parts[p] != null) json.WriteString(PartNames[p], parts[p]);
                        json.WriteEndObject();
                    }
                    if (any) json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Later overrides over earlier ones: an action the later ones replace loses what the earlier ones gave
    /// it (the player's "replace" takes the desktop defaults away too); additions stack.
    /// </summary>
    public static List<InputBindingOverride> Compose(IReadOnlyList<InputBindingOverride> earlier, IReadOnlyList<InputBindingOverride> later)
    {
        var result = new List<InputBindingOverride>(earlier.Count + later.Count);
        foreach (var e in earlier)
        {
            bool replaced = false;
            foreach (var l in later)
                if (l.Replace && SameAction(l.Action, e.Action)) replaced = true;
            if (!replaced) result.Add(e);
        }
        result.AddRange(later);
        return result;
    }

    static bool SameAction(string a, string b)
    {
        static string Bare(string s) => s.IndexOf('/', StringComparison.Ordinal) is int i and >= 0 ? s[(i + 1)..] : s;
        return string.Equals(Bare(a), Bare(b), StringComparison.OrdinalIgnoreCase);
    }

    internal static (List<InputBindingOverride>, string?) ReadDefaults(string path)
    {
        if (SafeFile.TryReadText(path, SafeFile.SmallFileLimit, out var text, out var refused) != ReadOutcome.Read)
            return ([], "Key bindings: cannot read " + path + " (" + (refused.Length > 0 ? refused : "it is missing") + "); the keyboard has no sword, apple, boost or push keys");
        if (TryParse(text, out var overrides, out string error)) return (overrides, null);
        return ([], "Key bindings: " + path + " ignored: " + error + "; the keyboard has no sword, apple, boost or push keys");
    }

    /// <summary>An action of the game by name, without regard to case: one of "Land" or of the desktop's own.</summary>
    public static (string Name, InputActionType Type, string Control)? FindAction(string name)
    {
        foreach (var a in PlayerControler.Actions)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        foreach (var a in DesktopControls.Actions)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in root.EnumerateObject())
        {
            var found = FindAction(entry.Name);
            if (found is not { } action) return "unknown action '" + entry.Name + "' (the actions are " + ActionList() + ")";
            if (!seen.Add(action.Name)) return "the action '" + action.Name + "' appears twice";
            if (entry.Value.ValueKind != JsonValueKind.Object)
                return "'" + action.Name + "' should be an object with \"add\" or \"replace\"";
            bool vector = string.Equals(action.Control, "Vector2", StringComparison.OrdinalIgnoreCase);
            int before = overrides.Count;
            foreach (var how in entry.Value.EnumerateObject())
            {
                bool replace = how.NameEquals("replace");
                if (!replace && !how.NameEquals("add"))
                    return "'" + action.Name + "' has \"" + how.Name + "\"; use \"add\" or \"replace\"";
                if (how.Value.ValueKind != JsonValueKind.Array)
                    return "'" + action.Name + "' \"" + how.Name + "\" should be a list";
                foreach (var item in how.Value.EnumerateArray())
                {
                    string? problem = vector ? ReadComposite(action.Name, item, replace, overrides) : ReadPath(action.Name, item, replace, overrides);
                    if (problem != null) return problem;
                }
                // "replace": [] takes every binding off the action; it still has to reach the asset.
                if (replace && how.Value.GetArrayLength() == 0) overrides.Add(new InputBindingOverride(action.Name, "", Replace: true));
            }
            if (overrides.Count == before) return "'" + action.Name + "' neither adds nor replaces a binding";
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
        var names = new List<string>(PlayerControler.Actions.Length + DesktopControls.Actions.Length);
        foreach (var a in PlayerControler.Actions) names.Add(a.Name);
        foreach (var a in DesktopControls.Actions) names.Add(a.Name);
        return string.Join(", ", names);
    }
}
