using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's bindings.json, which people edit by hand: kept by the rules of
/// <see cref="KeptDocument"/> (atomic writes, a backup, a damaged file set aside), read entry by
/// entry, and rewritten one action at a time. A bad entry costs only itself (one warning naming it;
/// it stays in the file for its author to mend); every other entry is written back as the file had
/// it, so a rebind in the controls screen never loses a hand-written line.
/// </summary>
public sealed class BindingsFile
{
    readonly KeptDocument _document;
    // The file's entries in their order, as written: the name, the value's text, and the action it gives.
    readonly List<KeyBindings.Entry> _entries = [];
    bool _read;

    /// <param name="path">The file.</param>
    /// <param name="setAside">Told when a damaged file is set aside.</param>
    public BindingsFile(string path, SetAsideFiles? setAside = null) =>
        _document = new KeptDocument(path, setAside) { FreshWords = "using the default bindings" };

    /// <summary>bindings.json in <paramref name="configFolder"/>; null (with one warning) when that makes no usable path.</summary>
    public static BindingsFile? In(string configFolder, GameLog log, SetAsideFiles? setAside = null)
    {
        try
        {
            return new BindingsFile(System.IO.Path.Combine(configFolder, KeyBindings.FileName), setAside);
        }
        catch (ArgumentException e)
        {
            log.Warning("Key bindings: cannot use " + KeyBindings.FileName + " in " + configFolder + " (" + e.Message + "); using the default bindings");
            return null;
        }
    }

    public string Path => _document.Path;

    /// <summary>The overrides of the file's good entries (none when there is no file); a warning for each bad entry and for a file set aside.</summary>
    public List<InputBindingOverride> Read(GameLog log)
    {
        _read = true;
        _entries.Clear();
        var read = _document.Read(static bytes =>
        {
            var parsed = KeyBindings.Parse(bytes);
            return parsed.Problem != null ? DocumentCheck.Damaged(parsed.Problem)
                : parsed.Entries.Exists(e => e.Problem != null) ? DocumentCheck.PartlyUsable : DocumentCheck.Usable;
        });
        if (read.Warning != null) log.Warning("Key bindings: " + read.Warning);
        if (read.Bytes == null) return [];
        var file = KeyBindings.Parse(read.Bytes);
        if (file.Problem != null) return [];
        _entries.AddRange(file.Entries);
        foreach (var entry in file.Entries)
            if (entry.Problem != null)
                log.Warning("Key bindings: in " + (read.Source == DocumentSource.Backup ? _document.BackupPath : Path) + ", the entry " + Quote(entry.Name) + " is left out (" + entry.Problem + "); the other bindings apply");
        return file.Overrides;
    }

    /// <summary>
    /// Writes <paramref name="action"/>'s bindings (<paramref name="overrides"/>, of that action only)
    /// in place of its entry, or after the others when it had none; every other entry stays as it was.
    /// False (with one warning) when the file could not be written.
    /// </summary>
    public bool Rewrite(string action, IReadOnlyList<InputBindingOverride> overrides, GameLog log)
    {
        if (!_read) Read(log);
        var kept = new List<KeyBindings.Entry>(_entries.Count + 1);
        bool placed = false;
        foreach (var entry in _entries)
        {
            if (entry.Action == null || !string.Equals(entry.Action, action, StringComparison.OrdinalIgnoreCase))
            {
                kept.Add(entry);
                continue;
            }
            // The action's first entry takes the new bindings (under the name as the player spelt it); a second one goes.
            if (placed) continue;
            placed = true;
            kept.Add(KeyBindings.EntryOf(entry.Name, action, overrides));
        }
        if (!placed) kept.Add(KeyBindings.EntryOf(action, action, overrides));
        return Write(kept, log);
    }

    /// <summary>Back to the defaults: every entry goes, the file says so.</summary>
    public bool Clear(GameLog log)
    {
        _read = true;
        return Write([], log);
    }

    bool Write(List<KeyBindings.Entry> entries, GameLog log)
    {
        if (!_document.TryWriteText(KeyBindings.Format(entries), out var failure))
        {
            log.Warning("Key bindings: cannot write " + Path + " (" + failure + "); the change holds until the game ends");
            return false;
        }
        _entries.Clear();
        _entries.AddRange(entries);
        return true;
    }

    /// <summary>An entry's name as a warning shows it: short, without control characters.</summary>
    static string Quote(string name)
    {
        const int Longest = 40;
        var shown = name.Length > Longest ? name[..Longest] + "..." : name;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return "'" + new string(chars) + "'";
    }
}
