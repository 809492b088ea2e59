using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyknight.Game;

/// <summary>
/// The settings file's format: one JSON object with a format number, e.g.
/// <c>{"format": 1, "musicVolume": 0.3, "effectsVolume": 0.4, "musicMuted": false, "soundMuted": false, "fullscreen": false, "touchControls": "auto", "firstStrikeMade": true,
/// "reduceFlashing": false, "reduceMotion": false, "textScale": 1.25, "gameSpeed": 0.75,
/// "damageTaken": 100, "invincible": false, "gentlerRamp": false, "endlessApples": false, "skipIntro": false,
/// "stickDeadZone": 0.15, "stickSensitivity": 1, "swordToggle": false, "boostToggle": false}</c>.
/// Keys it does not know are ignored, so a file from a newer game still gives what this one understands.
/// </summary>
public static class SettingsFormat
{
    public const int Version = 1;

    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static string Write(PlayerSettings s)
    {
        var b = new StringBuilder(256);
        b.Append("{\n  \"format\": ").Append(Version.ToString(CultureInfo.InvariantCulture));
        b.Append(",\n  \"musicVolume\": ").Append(Number(s.MusicVolume));
        b.Append(",\n  \"effectsVolume\": ").Append(Number(s.EffectsVolume));
        b.Append(",\n  \"musicMuted\": ").Append(Bool(s.MusicMuted));
        b.Append(",\n  \"soundMuted\": ").Append(Bool(s.SoundMuted));
        b.Append(",\n  \"fullscreen\": ").Append(Bool(s.Fullscreen));
        b.Append(",\n  \"touchControls\": \"").Append(NameOf(s.TouchControls)).Append('"');
        b.Append(",\n  \"firstStrikeMade\": ").Append(Bool(s.FirstStrikeMade));
        b.Append(",\n  \"reduceFlashing\": ").Append(Bool(s.ReduceFlashing));
        b.Append(",\n  \"reduceMotion\": ").Append(Bool(s.ReduceMotion));
        b.Append(",\n  \"textScale\": ").Append(Number(s.TextScale));
        b.Append(",\n  \"gameSpeed\": ").Append(Number(s.GameSpeed));
        b.Append(",\n  \"damageTaken\": ").Append(s.DamageTaken.ToString(CultureInfo.InvariantCulture));
        b.Append(",\n  \"invincible\": ").Append(Bool(s.Invincible));
        b.Append(",\n  \"gentlerRamp\": ").Append(Bool(s.GentlerRamp));
        b.Append(",\n  \"endlessApples\": ").Append(Bool(s.EndlessApples));
        b.Append(",\n  \"skipIntro\": ").Append(Bool(s.SkipIntro));
        b.Append(",\n  \"stickDeadZone\": ").Append(Number(s.StickDeadZone));
        b.Append(",\n  \"stickSensitivity\": ").Append(Number(s.StickSensitivity));
        b.Append(",\n  \"swordToggle\": ").Append(Bool(s.SwordToggle));
        b.Append(",\n  \"boostToggle\": ").Append(Bool(s.BoostToggle));
        b.Append("\n}\n");
        return b.ToString();
    }

    /// <summary>
    /// Reads a file value by value: a known key with a wrong value is listed and left at its default,
    /// the others are kept. Only a file that is not a settings file at all (not JSON, not one object,
    /// no format number) is bad as a whole.
    /// </summary>
    public static SettingsReading Read(string json)
    {
        var reading = new SettingsReading();
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            reading.Problem = Read(doc.RootElement, reading);
        }
        catch (JsonException e)
        {
            reading.Problem = "not valid JSON (" + e.Message + ")";
        }
        if (reading.Problem != null)
        {
            reading.Settings = new PlayerSettings();
            reading.Found.Clear();
            reading.BadValues.Clear();
        }
        return reading;
    }

    static string? Read(JsonElement root, SettingsReading reading)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the file should hold one JSON object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version < 1)
            return "no format number";
        var s = reading.Settings;
        foreach (var p in root.EnumerateObject())
        {
            var entry = Find(p.Name);
            if (entry == null) continue;
            // The last of a key written twice counts, as in any JSON reader.
            if (entry.TryApply(p.Value, s))
            {
                reading.Found.Add(entry.Key);
                reading.BadValues.Remove(entry.Key);
            }
            else
            {
                reading.Found.Remove(entry.Key);
                reading.BadValues[entry.Key] = "is " + Shown(p.Value) + ", not " + entry.Expected;
            }
        }
        // A bad value is the default's until something better is found for it.
        var defaults = new PlayerSettings();
        foreach (var key in reading.BadValues.Keys) Find(key)!.Copy(defaults, s);
        return null;
    }

    /// <summary>
    /// Mends a reading with bad values: each takes the backup's value where the backup holds a good
    /// one, else keeps its default; one warning for each, naming the key.
    /// </summary>
    public static void Salvage(SettingsReading reading, string path, SettingsReading? backup, string? backupPath, List<string> warnings)
    {
        foreach (var (key, problem) in reading.BadValues)
        {
            var entry = Find(key)!;
            string what = "Settings: \"" + key + "\" in " + path + " " + problem;
            if (backup is { Problem: null } b && b.Found.Contains(key))
            {
                entry.Copy(b.Settings, reading.Settings);
                warnings.Add(what + "; using the previous value " + entry.Show(reading.Settings) + " from " + backupPath);
            }
            else warnings.Add(what + "; using the default " + entry.Show(reading.Settings));
        }
    }

    /// <summary>A value as the file has it, short enough for a log line.</summary>
    static string Shown(JsonElement v)
    {
        const int Longest = 40;
        var raw = v.GetRawText();
        return raw.Length <= Longest ? raw : raw[..Longest] + "...";
    }

    /// <summary>One setting of the file: how it is read, what it should be, and how it is copied from other settings.</summary>
    internal sealed record Entry(string Key, string Expected, Func<JsonElement, PlayerSettings, bool> TryApply, Action<PlayerSettings, PlayerSettings> Copy, Func<PlayerSettings, string> Show);

    /// <summary>The setting a key of the file names; null for a key this game does not know.</summary>
    internal static Entry? Find(string key) => key switch
    {
        "musicVolume" => NumberEntry(key, 0, 1, "a number from 0 to 1", s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        "effectsVolume" => NumberEntry(key, 0, 1, "a number from 0 to 1", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        "musicMuted" => FlagEntry(key, s => s.MusicMuted, (s, v) => s.MusicMuted = v),
        "soundMuted" => FlagEntry(key, s => s.SoundMuted, (s, v) => s.SoundMuted = v),
        "fullscreen" => FlagEntry(key, s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        "touchControls" => new(key, "\"auto\", \"always\" or \"never\"",
            (v, s) =>
            {
                if (v.ValueKind != JsonValueKind.String || !TryMode(v.GetString()!, out var mode)) return false;
                s.TouchControls = mode;
                return true;
            },
            (from, to) => to.TouchControls = from.TouchControls, s => "\"" + NameOf(s.TouchControls) + "\""),
        "firstStrikeMade" => FlagEntry(key, s => s.FirstStrikeMade, (s, v) => s.FirstStrikeMade = v),
        "reduceFlashing" => FlagEntry(key, s => s.ReduceFlashing, (s, v) => s.ReduceFlashing = v),
        "reduceMotion" => FlagEntry(key, s => s.ReduceMotion, (s, v) => s.ReduceMotion = v),
        "textScale" => NumberEntry(key, 1, 1.5, "1, 1.25 or 1.5", s => s.TextScale, (s, v) => s.TextScale = v),
        "gameSpeed" => NumberEntry(key, PlayerSettings.SlowestGameSpeed, 1, "a number from 0.5 to 1", s => s.GameSpeed, (s, v) => s.GameSpeed = v),
        "damageTaken" => new(key, "100, 75, 50 or 25",
            (v, s) =>
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int percent) || Array.IndexOf(PlayerSettings.DamageSteps, percent) < 0) return false;
                s.DamageTaken = percent;
                return true;
            },
            (from, to) => to.DamageTaken = from.DamageTaken, s => s.DamageTaken.ToString(CultureInfo.InvariantCulture)),
        "invincible" => FlagEntry(key, s => s.Invincible, (s, v) => s.Invincible = v),
        "gentlerRamp" => FlagEntry(key, s => s.GentlerRamp, (s, v) => s.GentlerRamp = v),
        "endlessApples" => FlagEntry(key, s => s.EndlessApples, (s, v) => s.EndlessApples = v),
        "skipIntro" => FlagEntry(key, s => s.SkipIntro, (s, v) => s.SkipIntro = v),
        "stickDeadZone" => NumberEntry(key, 0, 0.4, "a number from 0 to 0.4", s => s.StickDeadZone, (s, v) => s.StickDeadZone = v),
        "stickSensitivity" => NumberEntry(key, 0.5, 2, "a number from 0.5 to 2", s => s.StickSensitivity, (s, v) => s.StickSensitivity = v),
        "swordToggle" => FlagEntry(key, s => s.SwordToggle, (s, v) => s.SwordToggle = v),
        "boostToggle" => FlagEntry(key, s => s.BoostToggle, (s, v) => s.BoostToggle = v),
        _ => null,
    };

    static Entry FlagEntry(string key, Func<PlayerSettings, bool> get, Action<PlayerSettings, bool> set) => new(key, "true or false",
        (v, s) =>
        {
            if (!TryBool(v, out bool b)) return false;
            set(s, b);
            return true;
        },
        (from, to) => set(to, get(from)), s => Bool(get(s)));

    static Entry NumberEntry(string key, double min, double max, string expected, Func<PlayerSettings, float> get, Action<PlayerSettings, float> set) => new(key, expected,
        (v, s) =>
        {
            if (!TryNumber(v, min, max, out float n)) return false;
            set(s, n);
            return true;
        },
        (from, to) => set(to, get(from)), s => Number(get(s)));

    public static string NameOf(TouchControlsMode mode) => mode switch
    {
        TouchControlsMode.Always => "always",
        TouchControlsMode.Never => "never",
        _ => "auto",
    };

    static bool TryMode(string name, out TouchControlsMode mode)
    {
        mode = TouchControlsMode.Auto;
        switch (name)
        {
            case "auto": return true;
            case "always": mode = TouchControlsMode.Always; return true;
            case "never": mode = TouchControlsMode.Never; return true;
            default: return false;
        }
    }

    static bool TryNumber(JsonElement v, double min, double max, out float number)
    {
        number = 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max) return false;
        number = (float)d;
        return true;
    }

    static bool TryBool(JsonElement v, out bool b)
    {
        b = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    // Whole percent is all a slider shows; more digits would only be noise in the file.
    static string Number(float v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    static string Bool(bool b) => b ? "true" : "false";
}

/// <summary>What a settings file gave: the settings, and what could not be used of it.</summary>
public sealed class SettingsReading
{
    /// <summary>The file's settings; a bad or missing value has its default here.</summary>
    public PlayerSettings Settings { get; internal set; } = new();

    /// <summary>Why the file as a whole cannot be used (then <see cref="Settings"/> are the defaults), or null.</summary>
    public string? Problem { get; internal set; }

    /// <summary>Each known key with a wrong value, with what is wrong with it.</summary>
    public Dictionary<string, string> BadValues { get; } = new(StringComparer.Ordinal);

    /// <summary>The known keys the file gave a good value for.</summary>
    public HashSet<string> Found { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the whole file could be used as it is.</summary>
    public bool Clean => Problem == null && BadValues.Count == 0;
}
