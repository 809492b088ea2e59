/*
 * Turns the bytes of a script into a Script in one pass, or throws at the first problem found.
 * Load reads the file and hands its bytes to the byte overload of Parse, which the string overload
 * also ends in. That overload checks the encoding, walks the array with a Utf8JsonReader, and
 * gives each element to ReadEvent as a small JsonDocument. ReadEvent checks the keys and appends
 * one or more ScriptEvents to a shared list, which Script then orders by frame. The helpers below
 * either return a checked value or throw, so no half-read script is ever returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Skyknight.Platform.Scripting;

/// <summary>
/// Reads a script: a JSON array of events such as <c>{"frame": 30, "down": "&lt;Keyboard&gt;/w"}</c>.
/// Every problem is reported as a <see cref="ScriptFormatException"/> naming the file and the event,
/// before anything runs. Whether a binding path, object or class member exists is only known to a
/// running world, so those are checked by <see cref="ScriptPlayer"/>.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// These names must match the cases of the switch in ReadEvent: a name listed here without a
    /// case would be accepted and yield no event. The error messages list them in this order.
    /// </summary>
    static readonly string[] ActionKeys = ["down", "up", "press", "release", "stick", "slider", "set", "dump"];

    /// <summary>
    /// Skipping comments means the reader never yields a comment token, so the loop in Parse has
    /// only values and the closing bracket to handle.
    /// </summary>
    static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The most a script file may hold: scripts are written by hand or by tools and run to a few
    /// thousand events, so this is far more than any needs, and larger than the 1 MiB of settings files.
    /// </summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Reads and parses a script file (a regular file of at most <see cref="MaxFileBytes"/>; a pipe or device is refused without waiting).</summary>
    public static Script Load(string path)
    {
        // Both failures concern the file as a whole, hence the index -1; any other outcome goes on
        // to Parse with the bytes that were read.
        switch (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var refused))
        {
            case ReadOutcome.Missing:
                throw new ScriptFormatException(path, -1, "file not found");
            case ReadOutcome.Refused:
                throw new ScriptFormatException(path, -1, "cannot be read: " + refused);
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// The default UTF-8 encoder replaces unpaired surrogates with U+FFFD, so text given this way
    /// passes the UTF-8 check of the byte overload.
    /// </summary>
    public static Script Parse(string json, string source) => Parse(Encoding.UTF8.GetBytes(json), source);

    /// <summary>Line and byte of the first byte that is not UTF-8, for the one-line message.</summary>
    static string WhereNotUtf8(ReadOnlySpan<byte> utf8)
    {
        // Decodes rune by rune until one fails; good is then the length of the valid start and the
        // offset of the first bad byte.
        int good = 0;
        while (good < utf8.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8[good..], out _, out int used) != System.Buffers.OperationStatus.Done) break;
            good += used;
        }
        int line = 1, lineStart = 0;
        for (int i = 0; i < good; i++)
        {
            if (utf8[i] != (byte)'\n') continue;
            line++;
            lineStart = i + 1;
        }
        return "line " + line.ToString(CultureInfo.InvariantCulture) + ", byte " + (good - lineStart + 1).ToString(CultureInfo.InvariantCulture);
    }

    public static Script Parse(ReadOnlySpan<byte> utf8, string source)
    {
        // Utf8JsonReader does not accept a byte order mark, so it is cut off first. Positions in
        // messages therefore count from the byte after it.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new ScriptFormatException(source, -1, "is not UTF-8 text (" + WhereNotUtf8(utf8) + ")");
        // Without this test an empty script would be reported as broken JSON, which says less
        // about the cause.
        if (IsBlank(utf8)) throw new ScriptFormatException(source, -1, "is empty; expected a JSON array of events");
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var events = new List<ScriptEvent>();
        int index = 0;
        int at = -1; // the event being read, for messages about broken JSON
        bool closed = false;
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new ScriptFormatException(source, -1, "expected a JSON array of events, found " + Describe(reader.TokenType));
            while (true)
            {
                // Set before the read, so a syntax error between events is charged to the event
                // about to start: in "[{...}, oops" that is event[1].
                at = index;
                if (!reader.Read()) throw new ScriptFormatException(source, index, "the array is not closed");
                if (reader.TokenType == JsonTokenType.EndArray) break;
                // ParseValue consumes exactly one element and leaves the reader on its last token.
                // The document is disposed right after, so ReadEvent must copy out strings and
                // numbers and keep no JsonElement.
                using (var doc = JsonDocument.ParseValue(ref reader))
                    ReadEvent(doc.RootElement, source, index, events);
                // Counts elements of the array, not ScriptEvents: a "set" with two members adds
                // two events but moves the index by one.
                index++;
            }
            // Both are set before the last read, because that read throws on trailing text, and
            // the handler then has to blame the whole script and not an event. Trailing white
            // space or comments just make it return false.
            at = -1;
            closed = true;
            if (reader.Read()) throw new ScriptFormatException(source, -1, "unexpected text after the array of events");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? " at line " + (line + 1).ToString(CultureInfo.InvariantCulture)
                  + ", byte " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
                : "";
            throw new ScriptFormatException(source, at, (closed ? "unexpected text after the array of events" : "not valid JSON") + where);
        }
        return new Script(source, events);
    }

    static bool IsBlank(ReadOnlySpan<byte> utf8)
    {
        // These four are the only white space JSON allows; an empty span counts as blank too.
        foreach (byte b in utf8)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    /// <summary>
    /// Checks one array element and appends its events. The action and its argument are only
    /// remembered during the key loop and read after it, so "frame" may stand before or after the
    /// action.
    /// </summary>
    static void ReadEvent(JsonElement e, string source, int index, List<ScriptEvent> events)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Fail(source, index, "expected an object like {\"frame\": 1, \"down\": \"<Keyboard>/w\"}, found " + Describe(e.ValueKind));

        long frame = 0;
        bool hasFrame = false;
        string? action = null;
        JsonElement argument = default;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // JsonDocument keeps repeated keys, so they have to be caught here or the last one
            // would win unnoticed. Names compare by exact case: "Frame" is an unknown key.
            if (!seen.Add(p.Name)) throw Fail(source, index, "\"" + p.Name + "\" is given twice");
            if (p.Name == "frame")
            {
                // The kind is tested first because TryGetInt64 throws on anything but a number. It
                // returns false for 1.5, for 30.0 and for values beyond a long, so these are
                // refused as well.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out frame) || frame < 1)
                    throw Fail(source, index, "\"frame\" must be a whole number from 1 up, found " + Show(p.Value));
                hasFrame = true;
            }
            else if (Array.IndexOf(ActionKeys, p.Name) >= 0)
            {
                if (action != null) throw Fail(source, index, "has both \"" + action + "\" and \"" + p.Name + "\"; give one action per event");
                action = p.Name;
                argument = p.Value;
            }
            else throw Fail(source, index, "unknown key \"" + p.Name + "\" (expected \"frame\" and one of " + string.Join(", ", ActionKeys) + ")");
        }
        if (!hasFrame) throw Fail(source, index, "has no \"frame\"");
        if (action == null) throw Fail(source, index, "has no action (one of " + string.Join(", ", ActionKeys) + ")");

        switch (action)
        {
            case "down":
            case "up":
                events.Add(new ScriptEvent
                {
                    Index = index,
                    Frame = frame,
                    Action = action == "down" ? ScriptAction.Down : ScriptAction.Up,
                    Target = BindingPath(argument, action, source, index),
                });
                break;
            case "press":
            case "release":
                events.Add(new ScriptEvent
                {
                    Index = index,
                    Frame = frame,
                    Action = action == "press" ? ScriptAction.Press : ScriptAction.Release,
                    Target = NonEmptyString(argument, action, "an object name", source, index),
                });
                break;
            case "dump":
                events.Add(new ScriptEvent
                {
                    Index = index,
                    Frame = frame,
                    Action = ScriptAction.Dump,
                    Target = NonEmptyString(argument, action, "a file name", source, index),
                });
                break;
            case "stick":
                events.Add(new ScriptEvent
                {
                    Index = index,
                    Frame = frame,
                    Action = ScriptAction.Stick,
                    // The player knows which object is the on-screen stick.
                    Target = "",
                    Axes = Axes(argument, source, index),
                });
                break;
            case "slider":
                // Each entry becomes its own event with the same index and frame, in the order
                // written. Only finiteness is checked; the slider's range plays no part here.
                foreach (var (name, value) in Entries(argument, action, "{\"ObjectName\": 0.5}", source, index))
                {
                    if (name.Length == 0) throw Fail(source, index, "\"slider\" has an empty object name");
                    if (!TryFinite(value, out float number))
                        throw Fail(source, index, "\"slider\" value of \"" + name + "\" must be a number, found " + Show(value));
                    events.Add(new ScriptEvent { Index = index, Frame = frame, Action = ScriptAction.Slider, Target = name, Number = number });
                }
                break;
            case "set":
                foreach (var (name, value) in Entries(argument, action, "{\"Class.member\": 1}", source, index))
                {
                    // Exactly one dot with text on both sides: "Game.score" has its dot at 4 of 10
                    // and passes, while ".score", "Game." and "A.b.c" each fail one of the three
                    // tests.
                    int dot = name.IndexOf('.', StringComparison.Ordinal);
                    if (dot <= 0 || dot == name.Length - 1 || name.IndexOf('.', dot + 1) >= 0)
                        throw Fail(source, index, "\"set\" key \"" + name + "\" must look like \"Class.member\"");
                    events.Add(new ScriptEvent { Index = index, Frame = frame, Action = ScriptAction.Set, Target = name, Value = Plain(value, name, source, index) });
                }
                break;
        }
    }

    static string BindingPath(JsonElement value, string action, string source, int index)
    {
        string path = NonEmptyString(value, action, "a binding path like \"<Keyboard>/w\"", source, index);
        int close = path.IndexOf('>', StringComparison.Ordinal);
        // Wants a non-empty name in angle brackets, a slash, and at least one more character. For
        // "<Keyboard>/w" close is 9 and 11 < 12 holds; "<>/w" fails on close, "<Keyboard>/" on the
        // length. The length test must precede the index close + 1.
        bool wellFormed = path[0] == '<' && close >= 2 && close + 2 < path.Length && path[close + 1] == '/';
        if (!wellFormed)
            throw Fail(source, index, "\"" + action + "\" must be a binding path like \"<Keyboard>/w\", found \"" + path + "\"");
        return path;
    }

    /// <summary>
    /// Text of white space alone is refused, but spaces around other text are kept, since the
    /// string is returned untrimmed.
    /// </summary>
    static string NonEmptyString(JsonElement value, string action, string what, string source, int index)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } s || string.IsNullOrWhiteSpace(s))
            throw Fail(source, index, "\"" + action + "\" must be " + what + ", found " + Show(value));
        return s;
    }

    static Vector2 Axes(JsonElement value, string source, int index)
    {
        // The kind comes first, as GetArrayLength throws on other kinds. The axes may be any
        // finite numbers; [2, 0] is accepted.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && TryFinite(value[0], out float x) && TryFinite(value[1], out float y))
            return new Vector2(x, y);
        throw Fail(source, index, "\"stick\" must be two numbers [x, y], found " + Show(value));
    }

    /// <summary>
    /// Lists the members in file order, at least one and none repeated. The elements still belong
    /// to the event's document, so the caller must read them before Parse disposes it.
    /// </summary>
    static List<(string name, JsonElement value)> Entries(JsonElement value, string action, string example, string source, int index)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Fail(source, index, "\"" + action + "\" must be an object like " + example + ", found " + Show(value));
        var list = new List<(string, JsonElement)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in value.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fail(source, index, "\"" + action + "\" names \"" + p.Name + "\" twice");
            list.Add((p.Name, p.Value));
        }
        if (list.Count == 0) throw Fail(source, index, "\"" + action + "\" is empty; expected an object like " + example);
        return list;
    }

    /// <summary>
    /// The double only proves the number finite; the raw text is what is kept. 9007199254740993
    /// would become 9007199254740992 as a double, but stays exact as text. Objects and arrays fall
    /// through to the error.
    /// </summary>
    static ScriptValue Plain(JsonElement value, string name, string source, int index) => value.ValueKind switch
    {
        JsonValueKind.True => ScriptValue.Of(true),
        JsonValueKind.False => ScriptValue.Of(false),
        JsonValueKind.Null => ScriptValue.Null,
        JsonValueKind.String => ScriptValue.Of(value.GetString()!),
        JsonValueKind.Number when value.TryGetDouble(out double d) && double.IsFinite(d) => ScriptValue.Number(value.GetRawText()),
        _ => throw Fail(source, index, "\"set\" value of \"" + name + "\" must be true, false, a number, a string or null, found " + Show(value)),
    };

    /// <summary>
    /// A number too large for a float, such as 1e39, becomes infinity and is refused. The value in
    /// number means something only when the result is true.
    /// </summary>
    static bool TryFinite(JsonElement value, out float number)
    {
        number = 0f;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out number) && float.IsFinite(number);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside a switch expression, as Plain does.
    /// </summary>
    static ScriptFormatException Fail(string source, int index, string problem) => new(source, index, problem);

    /// <summary>
    /// Numbers, true, false and null appear as written in the script; objects and arrays are only
    /// named, which keeps the message to one short line.
    /// </summary>
    static string Show(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "\"" + Clip(e.GetString() ?? "") + "\"",
        _ => Clip(e.GetRawText()),
    };

    /// <summary>
    /// Forty characters pass unchanged; 41 become the first 40 plus three dots.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>
    /// Used when the script's first token does not open an array, with the same wording as the
    /// overload for elements.
    /// </summary>
    static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
