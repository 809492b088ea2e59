/*
 * Reads the platform project's C# sources as plain text and fails if a line outside the top-level
 * Replays folder contains one of the recording or playback words, so a mention in a comment counts
 * too.
 */
using System.Text.RegularExpressions;

namespace Skyknight.Platform.Tests.Core;

/// <summary>What the engine's systems may know of the outside: a frame's input and one outside, never whether they are recorded or replayed.</summary>
public partial class BoundaryTests
{
    /// <summary>
    /// Whole words only: Recorder does not match inside ReplayRecorder, which therefore has its own
    /// entry.
    /// </summary>
    [GeneratedRegex(@"\b(Recorder|Playback|Simulating|ReplayRecorder|ReplayPlayer)\b")]
    private static partial Regex ReplayWords();

    static string SourceRoot()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder; GetDirectoryName gives null past the root, which
        // ends the search with the exception.
        while (!File.Exists(Path.Combine(root, "Skyknight.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Skyknight.sln above " + AppContext.BaseDirectory);
        return Path.Combine(root, "src", "Skyknight.Platform");
    }

    [Fact]
    public void No_system_outside_the_replay_folder_knows_of_recording_or_playing_back()
    {
        var root = SourceRoot();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            // The trailing separator keeps a sibling such as ReplaysExtra from being skipped.
            if (relative.StartsWith("Replays" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            int line = 0;
            foreach (var text in File.ReadLines(file))
            {
                line++;
                if (ReplayWords().IsMatch(text)) found.Add(relative + ":" + line + ": " + text.Trim());
            }
        }
        // Hits are gathered first, so one failure lists them all.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
