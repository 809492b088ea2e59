using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// settings.json in the configuration folder. Written atomically, the previous good file kept as
/// settings.json.bak. A bad value costs only that value (the backup's, else its default, with one
/// warning naming the key); a file that cannot be read at all gives the backup (or the defaults) and
/// one warning.
/// </summary>
public sealed class SettingsFile : ISettingsStore
{
    public const string FileName = "settings.json";

    // Far above any real settings file; a bigger one is not ours and is not read into memory.
    const int MaxFileBytes = 64 * 1024;

    public SettingsFile(string folder) => FilePath = System.IO.Path.Combine(folder, FileName);

    public string FilePath { get; }

    // Whether the file on disk may become the backup of the next save: not one that had to be mended.
    bool _mainKnownGood = true;

    /// <summary>The settings of the last launch; the defaults when there is no file. <paramref name="warnings"/> says what was wrong, if anything.</summary>
    public PlayerSettings Load(out IReadOnlyList<string> warnings) => Load(out warnings, out _);

    /// <param name="found">False when no settings file existed yet (a first launch).</param>
    public PlayerSettings Load(out IReadOnlyList<string> warnings, out bool found)
    {
        var said = new List<string>();
        warnings = said;
        found = false;
        var text = TryReadText(FilePath, out string? readProblem);
        if (text == null && readProblem == null)
        {
            _mainKnownGood = true;
            return new PlayerSettings();
        }
        found = true;
        var main = text != null ? SettingsFormat.Read(text) : null;
        if (main is { Clean: true })
        {
            _mainKnownGood = true;
            return main.Settings;
        }
        _mainKnownGood = false;

        var backupPath = AtomicFile.BackupPathOf(FilePath);
        var backupText = TryReadText(backupPath, out _);
        var backup = backupText != null ? SettingsFormat.Read(backupText) : null;
        if (backup is { Problem: not null }) backup = null;
        if (main is { Problem: null })
        {
            // Only some values are bad: the others stay as the player left them.
            SettingsFormat.Salvage(main, FilePath, backup, backupPath, said);
            return main.Settings;
        }
        string problem = readProblem ?? main?.Problem ?? "";
        if (backup != null)
        {
            said.Add("Settings: " + FilePath + " could not be used (" + problem + "); using the previous settings from " + backupPath);
            SettingsFormat.Salvage(backup, backupPath, null, null, said);
            return backup.Settings;
        }
        said.Add("Settings: " + FilePath + " could not be used (" + problem + "); using the defaults");
        return new PlayerSettings();
    }

    public bool TrySave(PlayerSettings settings, out string? failure)
    {
        // A file that had to be mended is not kept as the backup: the backup stays the last good file.
        if (!TryWriteText(FilePath, SettingsFormat.Write(settings), _mainKnownGood, out failure)) return false;
        _mainKnownGood = true;
        return true;
    }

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

    internal static bool TryWriteText(string path, string text, bool keepBackup, out string? failure)
    {
        bool ok = AtomicFile.TryWriteText(path, text, keepBackup, out var why);
        failure = why;
        return ok;
    }
}
