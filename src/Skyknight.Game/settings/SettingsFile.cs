using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// settings.json in the configuration folder, kept by the rules of <see cref="KeptDocument"/>:
/// written atomically, the previous good file kept as settings.json.bak, anything unusable at its
/// name set aside once as settings.json.bad-N (the backup, or the defaults, then used with one
/// warning), a missing file restored from its backup. A bad value costs only that value (the
/// backup's, else its default, with one warning naming the key).
/// </summary>
public sealed class SettingsFile : ISettingsStore
{
    public const string FileName = "settings.json";

    readonly KeptDocument _document;

    /// <param name="folder">The configuration folder.</param>
    /// <param name="setAside">Told when a damaged file is set aside.</param>
    public SettingsFile(string folder, SetAsideFiles? setAside = null)
    {
        FilePath = System.IO.Path.Combine(folder, FileName);
        _document = new KeptDocument(FilePath, setAside)
        {
            RestoredWords = "using the previous settings from " + AtomicFile.BackupPathOf(FilePath),
            FreshWords = "using the defaults",
        };
    }

    public string FilePath { get; }

    /// <summary>The settings of the last launch; the defaults when there is no file. <paramref name="warnings"/> says what was wrong, if anything.</summary>
    public PlayerSettings Load(out IReadOnlyList<string> warnings) => Load(out warnings, out _);

    /// <param name="found">False when no settings file existed yet (a first launch).</param>
    public PlayerSettings Load(out IReadOnlyList<string> warnings, out bool found)
    {
        var said = new List<string>();
        warnings = said;
        var read = _document.Read(Check);
        found = read.Source != DocumentSource.None || read.Warning != null;
        if (read.Warning != null) said.Add("Settings: " + read.Warning);
        if (read.Bytes == null || Reading(read.Bytes) is not { Problem: null } reading) return new PlayerSettings();
        if (!read.Partly) return reading.Settings;
        // Only some values are bad: the others stay as the player left them.
        var backupPath = _document.BackupPath;
        if (read.Source == DocumentSource.Backup) SettingsFormat.Salvage(reading, backupPath, null, null, said);
        else SettingsFormat.Salvage(reading, FilePath, read.Backup is { } b ? Reading(b) : null, backupPath, said);
        return reading.Settings;
    }

    static DocumentCheck Check(byte[] bytes) => Reading(bytes) switch
    {
        null => DocumentCheck.Damaged("it is not UTF-8 text"),
        { Problem: { } problem } => DocumentCheck.Damaged(problem),
        { Clean: true } => DocumentCheck.Usable,
        _ => DocumentCheck.PartlyUsable,
    };

    /// <summary>The file's settings value by value; null when its bytes are not UTF-8 text.</summary>
    static SettingsReading? Reading(byte[] bytes)
    {
        string text;
        try
        {
            // Made here, not kept: the game holds no state of its own outside a world.
            text = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        return SettingsFormat.Read(text);
    }

    public bool TrySave(PlayerSettings settings, out string? failure)
    {
        // A file that had to be mended is not kept as the backup: the backup stays the last good file.
        bool ok = _document.TryWriteText(SettingsFormat.Write(settings), out var why, Check);
        failure = why;
        return ok;
    }
}
