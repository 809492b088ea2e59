/*
 * Turns JSON text into a description of maps, actions and bindings, and builds action assets from
 * it. Parse hands the root to ParseRoot, which calls ParseMap for each map; that reads the actions
 * first and then the bindings, because ParseBindings looks up action names in the finished list.
 * Each JSON object has its kind and field names checked before its values are read, and a "where"
 * text travels down so that an error can name the spot. The first mistake throws, so no half-read
 * description comes out. Assets keep a reference to their description and read its bindings again
 * when the player's overrides change.
 */
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>
/// One action's settings. When parsed, id is Guid.Empty if the text gave none, expectedControlType
/// is empty if left out, and initialStateCheck already holds its default.
/// </summary>
public sealed record InputActionDescription(string name, Guid id, InputActionType type, string expectedControlType, bool initialStateCheck);

/// <summary>
/// One map's actions and its bindings as a flat list. The order of the bindings carries meaning: a
/// composite's parts are the entries straight after it, so sorting or filtering the list would
/// detach them.
/// </summary>
public sealed record InputActionMapDescription(string name, Guid id, IReadOnlyList<InputActionDescription> actions, IReadOnlyList<InputBinding> bindings)
{
    /// <summary>
    /// Ignores case and returns the first match, or null. Parse refuses names that differ only in
    /// case, but a description made in code gets no such check, so there the earlier action wins.
    /// </summary>
    public InputActionDescription? FindAction(string actionName)
    {
        foreach (var a in actions)
            if (string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }
}

/// <summary>
/// A parsed, immutable action description: maps of actions and their bindings. Parse it once, then
/// <see cref="Build"/> as many independent action assets from it as the game needs.
/// </summary>
/// <remarks>
/// The JSON looks like this (comments and trailing commas are allowed; ids are optional GUIDs):
/// <code>
/// { "name": "Controls",
///   "maps": [ { "name": "Land", "id": "…",
///     "actions": [ { "name": "Move", "id": "…", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true } ],
///     "bindings": [
///       { "name": "Keys", "path": "2DVector", "action": "Move", "isComposite": true },
///       { "name": "up", "path": "&lt;Keyboard&gt;/w", "action": "Move", "isPartOfComposite": true } ] } ],
///   "controlSchemes": [] }
/// </code>
/// A malformed description throws a <see cref="FormatException"/> that says what is wrong and where.
/// </remarks>
public sealed class InputActionAssetDescription
{
    /// <summary>
    /// The one composite kind the parser accepts. Any casing is matched, and the binding then
    /// stores this exact spelling.
    /// </summary>
    public const string Vector2DComposite = "2DVector";

    /// <summary>
    /// Must stay lower case: a part's name is lowered before an exact lookup here.
    /// InputAction.Resolve has a case for each of these names, so a new one needs a case there too.
    /// </summary>
    static readonly string[] PartNames = ["up", "down", "left", "right"];

    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>A description made in code, such as a map's actions without any binding; <see cref="Parse"/> checks what a file gives.</summary>
    public InputActionAssetDescription(string name, IReadOnlyList<InputActionMapDescription> maps, IReadOnlyList<InputControlScheme>? controlSchemes = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(maps);
        this.name = name;
        // The list is kept, not copied. Assets find a map's bindings here again by its position,
        // so the caller must not add, remove or reorder maps once an asset has been built.
        this.maps = maps;
        this.controlSchemes = controlSchemes ?? [];
    }

    public string name { get; }
    public IReadOnlyList<InputActionMapDescription> maps { get; }
    public IReadOnlyList<InputControlScheme> controlSchemes { get; }

    public InputActionMapDescription? FindMap(string mapName)
    {
        foreach (var m in maps)
            if (string.Equals(m.name, mapName, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>A fresh asset of its own; given an input system it attaches to it and applies the player's binding overrides.</summary>
    public InputActionAsset Build(InputSystem? input = null)
    {
        var asset = new InputActionAsset(this);
        // Attaching comes after construction because the overrides edit binding lists that the
        // constructor has filled. Without an input system the asset keeps the described bindings
        // until AttachTo is called.
        if (input != null) asset.AttachTo(input);
        return asset;
    }

    public static InputActionAssetDescription Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // Wrapped so that bad syntax and bad content both reach the caller as FormatException;
            // the JSON error stays as the inner exception. Null text throws ArgumentNullException
            // instead.
            throw new FormatException("Input action description is not valid JSON: " + e.Message, e);
        }
        // The elements are only readable until the document is disposed, so ParseRoot has to
        // finish here and return strings, GUIDs and lists, never a JsonElement.
        using (doc) return ParseRoot(doc.RootElement);
    }

    static InputActionAssetDescription ParseRoot(JsonElement root)
    {
        const string where = "the input action description";
        Expect(root, JsonValueKind.Object, where);
        CheckKeys(root, where, "name", "maps", "controlSchemes");
        string name = RequiredString(root, "name", where);
        var maps = new List<InputActionMapDescription>();
        int index = 0;
        foreach (var m in RequiredArray(root, "maps", where))
        {
            var map = ParseMap(m, "map " + index++);
            // Map lookups ignore case, so with both "Land" and "land" a search by name would only
            // ever reach the first.
            foreach (var other in maps)
                if (string.Equals(other.name, map.name, StringComparison.OrdinalIgnoreCase))
                    throw Fail(where, "has two maps named '" + map.name + "'");
            maps.Add(map);
        }
        var schemes = new List<InputControlScheme>();
        // The field may be left out, but if it is there it must be an array; a JSON null is
        // refused.
        if (root.TryGetProperty("controlSchemes", out var list))
        {
            Expect(list, JsonValueKind.Array, where + " 'controlSchemes'");
            index = 0;
            foreach (var s in list.EnumerateArray())
            {
                string w = "control scheme " + index++;
                Expect(s, JsonValueKind.Object, w);
                CheckKeys(s, w, "name", "bindingGroup", "devices");
                string schemeName = RequiredString(s, "name", w);
                // A scheme without a binding group uses its own name as the group.
                schemes.Add(new InputControlScheme(schemeName, OptionalString(s, "bindingGroup", w) ?? schemeName));
            }
        }
        return new InputActionAssetDescription(name, maps, schemes);
    }

    static InputActionMapDescription ParseMap(JsonElement m, string where)
    {
        Expect(m, JsonValueKind.Object, where);
        CheckKeys(m, where, "name", "id", "actions", "bindings");
        // Until the name is known, errors can only cite a zero-based position such as "map 0";
        // afterwards they cite "map 'Land'".
        string name = RequiredString(m, "name", where);
        where = "map '" + name + "'";
        Guid id = OptionalId(m, where);

        var actions = new List<InputActionDescription>();
        int index = 0;
        foreach (var a in RequiredArray(m, "actions", where))
        {
            var action = ParseAction(a, where + " action " + index++);
            foreach (var other in actions)
                if (string.Equals(other.name, action.name, StringComparison.OrdinalIgnoreCase))
                    throw Fail(where, "has two actions named '" + action.name + "'");
            actions.Add(action);
        }

        var bindings = new List<InputBinding>();
        if (m.TryGetProperty("bindings", out var list))
        {
            Expect(list, JsonValueKind.Array, where + " 'bindings'");
            ParseBindings(list, actions, bindings, where);
        }
        return new InputActionMapDescription(name, id, actions, bindings);
    }

    static InputActionDescription ParseAction(JsonElement a, string where)
    {
        Expect(a, JsonValueKind.Object, where);
        CheckKeys(a, where, "name", "id", "type", "expectedControlType", "initialStateCheck", "interactions", "processors");
        string name = RequiredString(a, "name", where);
        where = "action '" + name + "'";
        // InputActionAsset.FindAction splits at the first '/', so "Fire/Alt" would be looked up as
        // action "Alt" in map "Fire" and this action would not be found by its name.
        if (name.Contains('/', StringComparison.Ordinal)) throw Fail(where, "has a '/' in its name");
        NoneOf(a, "interactions", where);
        NoneOf(a, "processors", where);
        string typeText = RequiredString(a, "type", where);
        // TryParse also accepts numbers, so "7" would pass as an undefined type; IsDefined stops
        // that.
        if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type))
            throw Fail(where, "has type '" + typeText + "'; use Value, Button or PassThrough");
        string expected = OptionalString(a, "expectedControlType", where) ?? "";
        // When the field is missing or null, the default depends on the type: true for Value,
        // false for Button and PassThrough.
        bool check = OptionalBool(a, "initialStateCheck", where) ?? type == InputActionType.Value;
        return new InputActionDescription(name, OptionalId(a, where), type, expected, check);
    }

    /// <summary>
    /// Reads the bindings in order while tracking the open composite. For example, a composite for
    /// Move, "up", "down" and then a plain binding is valid, but a "left" part after that plain
    /// binding fails, because the plain binding closed the composite.
    /// </summary>
    static void ParseBindings(JsonElement list, List<InputActionDescription> actions, List<InputBinding> bindings, string mapWhere)
    {
        string? compositeAction = null;
        string? compositeName = null;
        var parts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int index = 0;

        // Ends the open composite, if any, and refuses one that gathered no parts. It must run
        // before another composite or a plain binding is handled and once after the loop;
        // otherwise an empty composite would go unnoticed.
        void CloseComposite()
        {
            if (compositeAction != null && parts.Count == 0)
                throw Fail(mapWhere, "has the composite '" + compositeName + "' of '" + compositeAction + "' without parts");
            compositeAction = null;
        }

        foreach (var b in list.EnumerateArray())
        {
            string where = mapWhere + " binding " + index++;
            Expect(b, JsonValueKind.Object, where);
            CheckKeys(b, where, "name", "id", "path", "action", "groups", "isComposite", "isPartOfComposite", "interactions", "processors");
            NoneOf(b, "interactions", where);
            NoneOf(b, "processors", where);
            string path = RequiredString(b, "path", where);
            string actionText = RequiredString(b, "action", where);
            string? action = null;
            // Takes the spelling of the declared action, so "move" becomes "Move". The exact
            // comparison of a part's action with its composite's action below depends on this.
            foreach (var a in actions)
                if (string.Equals(a.name, actionText, StringComparison.OrdinalIgnoreCase)) action = a.name;
            if (action == null) throw Fail(where, "names the action '" + actionText + "', which the map does not have");
            bool isComposite = OptionalBool(b, "isComposite", where) ?? false;
            bool isPart = OptionalBool(b, "isPartOfComposite", where) ?? false;
            string? name = OptionalString(b, "name", where);
            // An empty name or group list is stored as null, so both count as absent.
            if (name?.Length == 0) name = null;
            string? groups = OptionalString(b, "groups", where);
            if (groups?.Length == 0) groups = null;

            if (isComposite && isPart) throw Fail(where, "cannot be a composite and a part at once");
            if (isComposite)
            {
                CloseComposite();
                if (!string.Equals(path, Vector2DComposite, StringComparison.OrdinalIgnoreCase))
                    throw Fail(where, "is a composite of kind '" + path + "'; only " + Vector2DComposite + " is supported");
                path = Vector2DComposite;
                compositeAction = action;
                compositeName = name ?? "";
                // Cleared on opening, not on closing, so each composite counts its own parts from
                // zero.
                parts.Clear();
            }
            else if (isPart)
            {
                if (compositeAction == null) throw Fail(where, "is a composite part with no composite before it");
                if (compositeAction != action) throw Fail(where, "is a part for '" + action + "' inside a composite of '" + compositeAction + "'");
                if (name == null || Array.IndexOf(PartNames, name.ToLowerInvariant()) < 0)
                    throw Fail(where, "is a part named '" + name + "'; use up, down, left or right");
                // The set ignores case, so "Up" after "up" is a repeat. Let through, the later one
                // would replace the earlier in InputAction.Resolve.
                if (!parts.Add(name)) throw Fail(where, "repeats the part '" + name + "' of composite '" + compositeName + "'");
                if (InputControls.IndexOf(path) < 0) throw Fail(where, "has the unknown control path '" + path + "'");
            }
            else
            {
                CloseComposite();
                // A negative index means the path names no known control. Resolve drops such
                // bindings silently, so a typo has to be reported here.
                if (InputControls.IndexOf(path) < 0) throw Fail(where, "has the unknown control path '" + path + "'");
            }
            bindings.Add(new InputBinding
            {
                name = name,
                id = OptionalId(b, where),
                path = path,
                action = action,
                groups = groups,
                isComposite = isComposite,
                isPartOfComposite = isPart,
            });
        }
        // A composite that ends the list has no following binding to close it.
        CloseComposite();
    }

    // ----- small readers that say where a description went wrong -----

    static FormatException Fail(string where, string what) => new("Input action description: " + where + " " + what);

    static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Fail(where, "should be a JSON " + kind.ToString().ToLowerInvariant() + ", not " + e.ValueKind.ToString().ToLowerInvariant());
    }

    static void CheckKeys(JsonElement obj, string where, params string[] known)
    {
        // Names are compared exactly, case included, so a misspelt optional field such as "Groups"
        // gives an error instead of being ignored.
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Fail(where, "has the unknown field '" + p.Name + "' (known: " + string.Join(", ", known) + ")");
    }

    static string RequiredString(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) throw Fail(where, "lacks '" + key + "'");
        Expect(v, JsonValueKind.String, where + " '" + key + "'");
        string s = v.GetString()!;
        // Text of only white space counts as empty, but other text is returned untrimmed.
        if (s.Trim().Length == 0) throw Fail(where, "has an empty '" + key + "'");
        return s;
    }

    static string? OptionalString(JsonElement obj, string key, string where)
    {
        // A missing field and a JSON null both give null, which lets callers supply defaults with
        // ??. A value of another kind still throws.
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        Expect(v, JsonValueKind.String, where + " '" + key + "'");
        return v.GetString();
    }

    static bool? OptionalBool(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // JSON true and false are two separate value kinds, so Expect, which takes a single kind,
        // cannot check this.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, "'" + key + "' should be true or false");
        return v.GetBoolean();
    }

    static Guid OptionalId(JsonElement obj, string where)
    {
        string? text = OptionalString(obj, "id", where);
        // Guid.Empty stands for "no id"; nothing is generated, and ids are not compared for
        // duplicates.
        if (string.IsNullOrEmpty(text)) return Guid.Empty;
        if (!Guid.TryParse(text, out var id)) throw Fail(where, "has the id '" + text + "', which is not a GUID");
        return id;
    }

    /// <summary>
    /// The array must be present but may be empty, so a map without actions is accepted.
    /// </summary>
    static JsonElement.ArrayEnumerator RequiredArray(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) throw Fail(where, "lacks '" + key + "'");
        Expect(v, JsonValueKind.Array, where + " '" + key + "'");
        return v.EnumerateArray();
    }

    /// <summary>We have no interactions or processors: an empty field is accepted, anything else is refused.</summary>
    static void NoneOf(JsonElement obj, string key, string where)
    {
        string? text = OptionalString(obj, key, where);
        if (!string.IsNullOrWhiteSpace(text)) throw Fail(where, "uses " + key + " ('" + text + "'), which are not supported");
    }
}
