using System.Globalization;
using System.Text.Json;

namespace Skyknight.Platform.Replays;

/// <summary>
/// What decides a launch besides its input: the seed, the first scene, the store as it was
/// loaded, the key bindings in effect, the settings that change how the game plays, and the log
/// lines written before the first scene. Kept as JSON so later versions can add values under the
/// same format number; unknown values are ignored when read.
/// </summary>
public sealed class ReplayHeader
{
    public string Game { get; set; } = "skyknight";
    /// <summary>The version of the game that recorded it (shown, not checked).</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>The name the recording is kept under (null when it is not kept).</summary>
    public string? Id { get; set; }
    /// <summary>When the launch began; the game's clock counts from it.</summary>
    public DateTime StartedUtc { get; set; } = WorldOptions.DefaultStart;
    public ulong Seed { get; set; } = 1;
    public string Scene { get; set; } = "";
    public bool Headless { get; set; }
    /// <summary>The integer store as the launch found it.</summary>
    public SortedDictionary<string, int> Prefs { get; } = new(StringComparer.Ordinal);
    /// <summary>The player's binding changes in effect at the start.</summary>
    public List<InputBindingOverride> Bindings { get; } = [];
    /// <summary>Settings that change how the game plays, by name; the game says which and reads them back.</summary>
    public SortedDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    /// <summary>The game's log lines written before the recording began.</summary>
    public List<(GameLogLevel Level, string Text)> Log { get; } = [];

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("game", Game);
        w.WriteString("gameVersion", GameVersion);
        if (Id != null) w.WriteString("id", Id);
        w.WriteString("started", StartedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        w.WriteNumber("seed", Seed);
        w.WriteString("scene", Scene);
        w.WriteBoolean("headless", Headless);
        w.WriteStartObject("prefs");
        foreach (var (k, v) in Prefs) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartArray("bindings");
        foreach (var b in Bindings)
        {
            w.WriteStartObject();
            w.WriteString("action", b.Action);
            w.WriteString("path", b.Path);
            w.WriteBoolean("replace", b.Replace);
            if (b.Up != null) w.WriteString("up", b.Up);
            if (b.Down != null) w.WriteString("down", b.Down);
            if (b.Left != null) w.WriteString("left", b.Left);
            if (b.Right != null) w.WriteString("right", b.Right);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("settings");
        foreach (var (k, v) in Settings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteStartArray("log");
        foreach (var (level, text) in Log)
        {
            w.WriteStartObject();
            w.WriteNumber("level", (int)level);
            w.WriteString("text", text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a header, checking every value against what a recording can hold; the problem (one line) when it is not one.</summary>
    internal static ReplayHeader Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the header is not a JSON object");
        var h = new ReplayHeader
        {
            Game = Name(root, "game") ?? "",
            GameVersion = Name(root, "gameVersion") ?? "",
            Id = Name(root, "id"),
            Scene = Name(root, "scene") ?? throw new FormatException("the header names no first scene"),
            Headless = root.TryGetProperty("headless", out var hl) && hl.ValueKind == JsonValueKind.True,
        };
        if (h.Game != "skyknight") throw new FormatException("it was not made by Skyknight");
        if (!root.TryGetProperty("seed", out var seed) || !seed.TryGetUInt64(out ulong s)) throw new FormatException("the header has no seed");
        h.Seed = s;
        if (Name(root, "started") is { } started)
        {
            if (!DateTime.TryParse(started, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                throw new FormatException("the start time '" + started + "' is not a date");
            when = DateTime.SpecifyKind(when, DateTimeKind.Utc);
            // Any moment a clock can be set to plays (the game's clock stops at the end of time); before clocks kept games, none.
            if (when < ReplayFormat.EarliestStart) throw new FormatException("the start time '" + started + "' is before " + ReplayFormat.EarliestStart.Year.ToString(CultureInfo.InvariantCulture));
            h.StartedUtc = when;
        }
        if (root.TryGetProperty("prefs", out var prefs))
        {
            if (prefs.ValueKind != JsonValueKind.Object) throw new FormatException("\"prefs\" is not an object");
            foreach (var p in prefs.EnumerateObject())
            {
                CheckName(p.Name, "a stored value's name");
                if (!p.Value.TryGetInt32(out int v)) throw new FormatException("the stored value \"" + p.Name + "\" is not a whole number");
                h.Prefs[p.Name] = v;
                if (h.Prefs.Count > ReplayFormat.MaxHeaderEntries) throw new FormatException("the header stores more than " + ReplayFormat.MaxHeaderEntries + " values");
            }
        }
        if (root.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Array) throw new FormatException("\"bindings\" is not a list");
            if (bindings.GetArrayLength() > ReplayFormat.MaxHeaderEntries) throw new FormatException("the header holds " + bindings.GetArrayLength() + " bindings");
            foreach (var b in bindings.EnumerateArray())
            {
                string action = Name(b, "action") ?? throw new FormatException("a binding names no action");
                string path = Name(b, "path") ?? throw new FormatException("a binding names no path");
                h.Bindings.Add(new InputBindingOverride(action, path, b.ValueKind == JsonValueKind.Object && b.TryGetProperty("replace", out var r) && r.ValueKind == JsonValueKind.True)
                {
                    Up = Name(b, "up"),
                    Down = Name(b, "down"),
                    Left = Name(b, "left"),
                    Right = Name(b, "right"),
                });
            }
        }
        if (root.TryGetProperty("settings", out var settings))
        {
            if (settings.ValueKind != JsonValueKind.Object) throw new FormatException("\"settings\" is not an object");
            foreach (var p in settings.EnumerateObject())
            {
                CheckName(p.Name, "a setting's name");
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("the setting \"" + p.Name + "\" is not text");
                h.Settings[p.Name] = Checked(p.Value.GetString()!, ReplayFormat.MaxHeaderTextLength, "the setting \"" + p.Name + "\"");
                if (h.Settings.Count > ReplayFormat.MaxHeaderEntries) throw new FormatException("the header holds more than " + ReplayFormat.MaxHeaderEntries + " settings");
            }
        }
        if (root.TryGetProperty("log", out var log) && log.ValueKind == JsonValueKind.Array)
        {
            // The game keeps its last lines only; so does its replay.
            int skip = Math.Max(0, log.GetArrayLength() - GameLog.Capacity);
            foreach (var line in log.EnumerateArray())
            {
                int level = line.ValueKind == JsonValueKind.Object && line.TryGetProperty("level", out var l) && l.TryGetInt32(out int lv) ? lv : 0;
                if (level is < 0 or > (int)GameLogLevel.Error) throw new FormatException("a log line of level " + level);
                string text = Str(line, "text") is { } t ? Checked(t, ReplayFormat.MaxHeaderTextLength, "a log line") : "";
                if (skip > 0)
                {
                    skip--;
                    continue;
                }
                h.Log.Add(((GameLogLevel)level, text));
            }
        }
        return h;
    }

    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A short text of the header (a name), checked for its length.</summary>
    static string? Name(JsonElement e, string name) => Str(e, name) is { } text ? Checked(text, ReplayFormat.MaxNameLength, "\"" + name + "\"") : null;

    static void CheckName(string name, string what) => Checked(name, ReplayFormat.MaxNameLength, what);

    static string Checked(string text, int most, string what) =>
        text.Length > most ? throw new FormatException(what + " is " + text.Length + " characters long (at most " + most + ")") : text;
}

/// <summary>A moment the game marked in a recording (a run began, its results showed).</summary>
public readonly record struct ReplayMark(long Frame, string Kind, int Number);

/// <summary>What the end of a replay file says about it: how long it is and what it holds.</summary>
public sealed class ReplaySummary
{
    public ReplayHeader Header { get; init; } = new();
    /// <summary>Frames recorded.</summary>
    public long Frames { get; init; }
    /// <summary>The recording stopped early (it grew too large); it replays up to <see cref="Frames"/>.</summary>
    public bool Truncated { get; init; }
    public IReadOnlyList<ReplayMark> Marks { get; init; } = [];

    /// <summary>The frame a mark of this kind and number was made in, or -1.</summary>
    public long FrameOf(string kind, int number)
    {
        foreach (var m in Marks)
            if (m.Number == number && m.Kind == kind) return m.Frame;
        return -1;
    }

    /// <summary>How many marks of this kind the recording holds.</summary>
    public int Count(string kind)
    {
        int n = 0;
        foreach (var m in Marks)
            if (m.Kind == kind) n++;
        return n;
    }
}
