using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's own key bindings: an optional bindings.json in the config folder that adds bindings to
/// the actions or replaces them (the format is in docs/bindings.md), applied over the desktop defaults of
/// assets/input/desktop.json (same format). The player's file is read entry by entry: a bad entry costs
/// only itself, with one warning naming it (see <see cref="BindingsFile"/>). The controls screen writes
/// the same file, one action at a time.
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
        var file = string.IsNullOrEmpty(configFolder) ? null : BindingsFile.In(configFolder, world.Log, world.Services.Get<SetAsideFiles>());
        var user = file?.Read(world.Log) ?? [];
        var bindings = ControlBindings.Kept(file, defaults, user);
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

    /// <summary>The overrides of the good entries of the player's bindings.json in the folder (none when there is no file); problems go to <paramref name="log"/>.</summary>
    public static List<InputBindingOverride>? ReadFile(string configFolder, GameLog log) => BindingsFile.In(configFolder, log)?.Read(log);

    /// <summary>One entry of a bindings file as written: its name, its value's JSON text, the action it names (null: none) and what is wrong with it (null: nothing).</summary>
    public sealed record Entry(string Name, string Raw, string? Action, string? Problem);

    /// <summary>A bindings file read entry by entry: <see cref="Problem"/> when it is no bindings file at all, else its entries and the overrides of the good ones.</summary>
    public sealed record Parsed(string? Problem, List<Entry> Entries, List<InputBindingOverride> Overrides);

    /// <summary>Reads a bindings file entry by entry.</summary>
    public static Parsed Parse(ReadOnlyMemory<byte> json)
    {
        var entries = new List<Entry>();
        var overrides = new List<InputBindingOverride>();
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new Parsed("the file should hold one JSON object of actions", [], []);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in root.EnumerateObject())
            {
                int before = overrides.Count;
                string? problem = ReadEntry(entry, seen, overrides);
                // A bad entry gives nothing at all, not the part of it that read well.
                if (problem != null) overrides.RemoveRange(before, overrides.Count - before);
                entries.Add(new Entry(entry.Name, entry.Value.GetRawText(), FindAction(entry.Name)?.Name, problem));
            }
            return new Parsed(null, entries, overrides);
        }
        catch (JsonException e)
        {
            return new Parsed("not valid JSON (" + e.Message + ")", [], []);
        }
    }

    /// <summary>The entry that gives <paramref name="action"/> exactly <paramref name="overrides"/> (those of other actions are left out), under <paramref name="name"/>.</summary>
    public static Entry EntryOf(string name, string action, IReadOnlyList<InputBindingOverride> overrides)
    {
        var b = new System.Text.StringBuilder(64);
        b.Append('{');
        bool first = true;
        for (int pass = 0; pass < 2; pass++)
        {
            bool replace = pass == 1;
            bool any = false;
            foreach (var o in overrides)
            {
                if (o.Replace != replace || !string.Equals(o.Action, action, StringComparison.OrdinalIgnoreCase)) continue;
                if (!any)
                {
                    if (!first) b.Append(", ");
                    b.Append(replace ? "\"replace\": [" : "\"add\": [");
                    first = false;
                }
                if (string.IsNullOrEmpty(o.Path))
                {
                    any = true;
                    continue;
                }
                if (any) b.Append(", ");
                any = true;
                if (!o.IsComposite)
                {
                    AppendString(b, o.Path);
                    continue;
                }
                b.Append('{');
                string?[] parts = [o.Up, o.Down, o.Left, o.Right];
                bool firstPart = true;
                for (int p = 0; p < 4; p++)
                {
                    if (parts[p] == null) continue;
                    if (!firstPart) b.Append(", ");
                    firstPart = false;
                    AppendString(b, PartNames[p]);
                    b.Append(": ");
                    AppendString(b, parts[p]!);
                }
                b.Append('}');
            }
            if (any) b.Append(']');
        }
        b.Append('}');
        return new Entry(name, b.ToString(), action, null);
    }

    static void AppendString(System.Text.StringBuilder b, string text) =>
        b.Append('"').Append(JsonEncodedText.Encode(text, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value).Append('"');

    /// <summary>Entries as the file holds them: one object, each entry's value written as its text has it.</summary>
    public static string Format(IReadOnlyList<Entry> entries)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriteOptions))
        {
            json.WriteStartObject();
            foreach (var entry in entries)
            {
                json.WritePropertyName(entry.Name);
                // The text was read from the file (or made above); comments in it are the player's own.
                json.WriteRawValue(entry.Raw, skipInputValidation: true);
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Overrides as the file holds them: per action, what it adds and what replaces its bindings.</summary>
    public static string Format(IReadOnlyList<InputBindingOverride> overrides)
    {
        var entries = new List<Entry>();
        foreach (var o in overrides)
            if (!entries.Exists(e => string.Equals(e.Action, o.Action, StringComparison.OrdinalIgnoreCase))) entries.Add(EntryOf(o.Action, o.Action, overrides));
        return Format(entries);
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

    /// <summary>Turns the file's text into overrides, or says what is wrong with it, the first bad entry included (and returns none).</summary>
    public static bool TryParse(string json, out List<InputBindingOverride> overrides, out string error)
    {
        var parsed = Parse(System.Text.Encoding.UTF8.GetBytes(json));
        error = parsed.Problem ?? parsed.Entries.Find(e => e.Problem != null)?.Problem ?? "";
        overrides = error.Length == 0 ? parsed.Overrides : [];
        return error.Length == 0;
    }

    /// <summary>One entry of the file into <paramref name="overrides"/>; what is wrong with it, or null.</summary>
    static string? ReadEntry(JsonProperty entry, HashSet<string> seen, List<InputBindingOverride> overrides)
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
