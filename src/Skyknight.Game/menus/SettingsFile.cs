using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings file's format: one JSON object with a format number, e.g.
/// <c>{"format": 1, "musicVolume": 0.3, "effectsVolume": 0.4, "musicMuted": false, "fullscreen": false, "touchControls": "auto", "firstStrikeMade": true,
/// "reduceFlashing": false, "reduceMotion": false, "textScale": 1.25, "gameSpeed": 0.75}</c>.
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
        b.Append(",\n  \"fullscreen\": ").Append(Bool(s.Fullscreen));
        b.Append(",\n  \"touchControls\": \"").Append(NameOf(s.TouchControls)).Append('"');
        b.Append(",\n  \"firstStrikeMade\": ").Append(Bool(s.FirstStrikeMade));
        b.Append(",\n  \"reduceFlashing\": ").Append(Bool(s.ReduceFlashing));
        b.Append(",\n  \"reduceMotion\": ").Append(Bool(s.ReduceMotion));
        b.Append(",\n  \"textScale\": ").Append(Number(s.TextScale));
        b.Append(",\n  \"gameSpeed\": ").Append(Number(s.GameSpeed));
        b.Append("\n}\n");
        return b.ToString();
    }

    /// <summary>Reads a whole file; false with what is wrong when any known key holds a wrong value (the file then counts as bad).</summary>
    public static bool TryRead(string json, out PlayerSettings settings, out string? problem)
    {
        settings = new PlayerSettings();
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            problem = Read(doc.RootElement, settings);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON (" + e.Message + ")";
        }
        if (problem == null) return true;
        settings = new PlayerSettings();
        return false;
    }

    static string? Read(JsonElement root, PlayerSettings s)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the file should hold one JSON object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version < 1)
            return "no format number";
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "musicVolume":
                    if (!TryVolume(v, out float music)) return "musicVolume should be a number from 0 to 1";
                    s.MusicVolume = music;
                    break;
                case "effectsVolume":
                    if (!TryVolume(v, out float effects)) return "effectsVolume should be a number from 0 to 1";
                    s.EffectsVolume = effects;
                    break;
                case "musicMuted":
                    if (!TryBool(v, out bool muted)) return "musicMuted should be true or false";
                    s.MusicMuted = muted;
                    break;
                case "fullscreen":
                    if (!TryBool(v, out bool full)) return "fullscreen should be true or false";
                    s.Fullscreen = full;
                    break;
                case "touchControls":
                    if (v.ValueKind != JsonValueKind.String || !TryMode(v.GetString()!, out var mode)) return "touchControls should be \"auto\", \"always\" or \"never\"";
                    s.TouchControls = mode;
                    break;
                case "firstStrikeMade":
                    if (!TryBool(v, out bool struck)) return "firstStrikeMade should be true or false";
                    s.FirstStrikeMade = struck;
                    break;
                case "reduceFlashing":
                    if (!TryBool(v, out bool calm)) return "reduceFlashing should be true or false";
                    s.ReduceFlashing = calm;
                    break;
                case "reduceMotion":
                    if (!TryBool(v, out bool still)) return "reduceMotion should be true or false";
                    s.ReduceMotion = still;
                    break;
                case "textScale":
                    if (!TryNumber(v, 1, 1.5, out float text)) return "textScale should be 1, 1.25 or 1.5";
                    s.TextScale = text;
                    break;
                case "gameSpeed":
                    if (!TryNumber(v, PlayerSettings.SlowestGameSpeed, 1, out float speed)) return "gameSpeed should be a number from 0.5 to 1";
                    s.GameSpeed = speed;
                    break;
            }
        }
        return null;
    }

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

    static bool TryVolume(JsonElement v, out float volume)
    {
        volume = 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0 || d > 1) return false;
        volume = (float)d;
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

/// <summary>
/// settings.json in the configuration folder. Written atomically, the previous good file kept as
/// settings.json.bak; a bad file gives the backup (or the defaults) and one warning.
/// </summary>
public sealed class SettingsFile : ISettingsStore
{
    public const string FileName = "settings.json";

    // Far above any real settings file; a bigger one is not ours and is not read into memory.
    const int MaxFileBytes = 64 * 1024;

    public SettingsFile(string folder) => FilePath = System.IO.Path.Combine(folder, FileName);

    public string FilePath { get; }

    /// <summary>The settings of the last launch; the defaults when there is no file. <paramref name="warning"/> says what was wrong, if anything.</summary>
    public PlayerSettings Load(out string? warning) => Load(out warning, out _);

    /// <param name="found">False when no settings file existed yet (a first launch).</param>
    public PlayerSettings Load(out string? warning, out bool found)
    {
        warning = null;
        found = false;
        var main = TryReadText(FilePath, out string? readProblem);
        if (main == null && readProblem == null) return new PlayerSettings();
        found = true;
        string problem = readProblem ?? "";
        if (main != null)
        {
            if (SettingsFormat.TryRead(main, out var settings, out var formatProblem)) return settings;
            problem = formatProblem ?? "";
        }

        var backupPath = AtomicFile.BackupPathOf(FilePath);
        var backup = TryReadText(backupPath, out _);
        if (backup != null && SettingsFormat.TryRead(backup, out var saved, out _))
        {
            warning = "Settings: " + FilePath + " could not be used (" + problem + "); using the previous settings from " + backupPath;
            return saved;
        }
        warning = "Settings: " + FilePath + " could not be used (" + problem + "); using the defaults";
        return new PlayerSettings();
    }

    public bool TrySave(PlayerSettings settings, out string? failure) => TryWriteText(FilePath, SettingsFormat.Write(settings), out failure);

    /// <summary>The file's text; null with no problem when there is no file, null with the problem when it cannot be read.</summary>
    internal static string? TryReadText(string path, out string? problem)
    {
        problem = null;
        // Never waits on a pipe or a device in the file's place, nor reads more than a settings file can be.
        switch (SafeFile.TryReadText(path, MaxFileBytes, out var text, out var refused))
        {
            case ReadOutcome.Read:
                return text;
            case ReadOutcome.Refused:
                problem = refused;
                return null;
            default:
                return null;
        }
    }

    internal static bool TryWriteText(string path, string text, out string? failure)
    {
        bool ok = AtomicFile.TryWriteText(path, text, keepBackup: true, out var why);
        failure = why;
        return ok;
    }
}
