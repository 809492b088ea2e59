namespace Skyknight.Platform.Replays;

/// <summary>
/// Keeps where a recording was made out of it. A replay may be passed to other players, and the
/// text it holds (log lines, the host's messages, the cache folder) would otherwise name the
/// recorder's folders, and with them their home folder and user name. Each such folder is written
/// as a stand-in ("~" for the home folder); nothing the game plays by depends on where a folder is.
/// </summary>
public sealed class ReplayRedaction
{
    readonly (string Path, string StandIn)[] _folders;
    readonly StringComparison _comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <param name="folders">Folders and their stand-ins (a null or very short folder is left out).</param>
    public ReplayRedaction(IEnumerable<(string? Path, string StandIn)> folders)
    {
        var list = new List<(string, string)>();
        foreach (var (path, standIn) in folders)
        {
            if (path == null) continue;
            string trimmed = path.TrimEnd('/', '\\');
            // "/" or "C:" alone would blank out every path; such a folder names nobody.
            if (trimmed.Length < 3) continue;
            list.Add((trimmed, standIn));
        }
        // The longest first, so a folder inside the home folder is named as itself.
        list.Sort(static (a, b) => b.Item1.Length.CompareTo(a.Item1.Length));
        _folders = [.. list];
    }

    /// <summary>What a recording says in place of the player's data, config and cache folders.</summary>
    public const string DataFolder = "<data folder>", ConfigFolder = "<config folder>", CacheFolder = "<cache folder>";

    /// <summary>The player's own folders, named by what they are, and the home and temporary folders around them.</summary>
    public static ReplayRedaction ForFolders(string? data, string? config, string? cache) => new(
    [
        (data, DataFolder),
        (config, ConfigFolder),
        (cache, CacheFolder),
        (Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "~"),
        (Path.GetTempPath(), "<temporary folder>"),
    ]);

    /// <summary>The text with every folder replaced by its stand-in (the same string when it names none).</summary>
    public string Apply(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var (path, standIn) in _folders)
        {
            int at = text.IndexOf(path, _comparison);
            if (at < 0) continue;
            var sb = new System.Text.StringBuilder(text.Length);
            int from = 0;
            for (; at >= 0; at = text.IndexOf(path, at + 1, _comparison))
            {
                int end = at + path.Length;
                // The whole folder only: "/home/al" is not in "/home/alice".
                if (at < from || (end < text.Length && IsNameChar(text[end]))) continue;
                sb.Append(text, from, at - from).Append(standIn);
                from = end;
            }
            sb.Append(text, from, text.Length - from);
            text = sb.ToString();
        }
        return text;
    }

    // A dot after the folder is taken as the end of a sentence: "/home/al.old" says no more as "~.old".
    static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is '-' or '_';
}
