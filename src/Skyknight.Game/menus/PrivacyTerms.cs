using System.Text;

namespace Skyknight.Game;

/// <summary>
/// The privacy terms the consent panel asks the player to accept: what the game keeps, where, that
/// the advertisements collect nothing, and how to delete it all. Our own words, short enough to read.
/// </summary>
public static class PrivacyTerms
{
    public const string Title = "Privacy terms";

    /// <summary>Characters per line at the terms' size: every line fits its box in the game's face.</summary>
    public const int LineLength = 76;
    public const float FontSize = 34f;
    public const float LineSpacing = 1.2f;
    /// <summary>The text's box on the panel, in canvas units at 1920x1080.</summary>
    public const float TextWidth = 1180f, TextHeight = 500f;
    public const int VisibleLines = 12;

    // Where the files go when the launch did not say (tests, or no home folder): the usual places.
    const string DataDefault = "the data folder (on Linux ~/.local/share/skyknight; elsewhere Skyknight in the local application data folder)";
    const string ConfigDefault = "the config folder (on Linux ~/.config/skyknight)";
    const string CacheDefault = "the cache folder (on Linux ~/.cache/skyknight)";

    public static string Text(PlayerFolders? folders)
    {
        string data = folders?.Data is { Length: > 0 } d ? d : DataDefault;
        string config = folders?.Config is { Length: > 0 } c ? c : ConfigDefault;
        string cache = folders?.Cache is { Length: > 0 } k ? k : CacheDefault;
        return
            "WHAT SKYKNIGHT KEEPS\n" +
            "Your gold, your apples and whether you accepted these terms (prefs.json), your ten best runs with their scores and dates (scores.json), each with a backup copy, and recordings of your recent launches, so that a run can be watched again: what you pressed and clicked, with the gold, apples and settings they began with (the replays folder), in\n" +
            data + "\n\n" +
            "Your settings: volumes, screen, on-screen controls and accessibility choices (settings.json, with a backup copy), window size (window.json), key bindings (bindings.json), in\n" +
            config + "\n\n" +
            "The log of the last launch, the game's prepared pictures, the last score picture you shared and, after a failure, the recording and state it left for a bug report, in\n" +
            cache + "\n\n" +
            "Nothing else is kept, and nothing leaves this computer: the game opens no network connection.\n\n" +
            "ADVERTISEMENTS\n" +
            "The advertisements are our own, drawn in the game. They collect nothing about you, track nothing and send nothing anywhere. Watching one only adds apples to your store.\n\n" +
            "SHARING\n" +
            "Share saves a picture of the game in the cache folder and puts your score text on the clipboard. Nothing is sent: you paste it where you choose.\n\n" +
            "DELETING IT\n" +
            "Quit the game and delete the three folders above. The next launch starts afresh, with no gold, no apples and these terms asked again. Deleting only the cache folder loses nothing you need.";
    }

    /// <summary>
    /// Breaks text into lines of at most <paramref name="length"/> characters, between words where it
    /// can; a word longer than a line (a long folder path) is cut, after a slash where there is one.
    /// </summary>
    public static string[] Wrap(string text, int length)
    {
        length = Math.Max(8, length);
        var lines = new List<string>(64);
        var line = new StringBuilder(length);
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            line.Clear();
            foreach (var part in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string word = part;
                while (word.Length > length)
                {
                    if (line.Length > 0)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    int cut = word.LastIndexOf('/', length - 1, length - 1);
                    cut = cut > 0 ? cut + 1 : length;
                    lines.Add(word[..cut]);
                    word = word[cut..];
                }
                if (line.Length > 0 && line.Length + 1 + word.Length > length)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return [.. lines];
    }
}
