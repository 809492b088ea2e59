/*
 * Searches the source text of this test project for classes that carry a CollectionAttribute and
 * fails if one of them names a game world or the static run state. Reflection finds the classes,
 * and SharedState is matched against each one's stretch of source. The test needs the source tree
 * on disk, above the folder it runs from.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Skyknight.Game.Tests.Run;

public partial class CollectionTests
{
    /// <summary>What makes a game world or touches the class-level values, as the tests write it.</summary>
    [GeneratedRegex(@"\b(GameWorld|SkyknightGame|GameState|Scenes\.|MonsterManager\.|IngameScore\.|health\.|apple_count\.|coin_counter\.|gold_inposition\.|total_gold\.|LeftBtn\.|RightBtn\.|attack\.move|hero\.boost|pauseBtn\.|AudioManager\.|GameManager\.|\w+\.speed\b)")]
    private static partial Regex SharedState();

    [Fact]
    public void Test_classes_that_run_beside_the_rest_make_no_game_world()
    {
        // Climbs from the output folder to the one holding the solution. GetDirectoryName gives
        // null at the top of the drive, which ends the search with an exception instead of an
        // endless loop.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Skyknight.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Skyknight.sln above " + AppContext.BaseDirectory);
        string tests = Path.Combine(root, "tests", "Skyknight.Game.Tests");
        var beside = typeof(CollectionTests).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CollectionAttribute>() != null)
            .ToList();
        // Without such a class the scan below would pass with nothing checked.
        Assert.NotEmpty(beside);
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            foreach (var type in beside)
            {
                // The class's body: from its declaration to the next top-level declaration.
                var start = Regex.Match(text, @"^(public |internal )?(sealed |static |partial )*class " + type.Name + @"\b", RegexOptions.Multiline);
                if (!start.Success) continue;
                // Matches only at the start of a line, so indented attributes and nested classes
                // do not end the body early.
                var next = Regex.Match(text[(start.Index + start.Length)..], @"^(\[|(public |internal )?(sealed |static |partial )*class )", RegexOptions.Multiline);
                // next.Index counts from the end of the declaration, so the declaration's length
                // is added: 30 characters and a match at 200 give a body of 230.
                string body = next.Success ? text.Substring(start.Index, start.Length + next.Index) : text[start.Index..];
                foreach (Match m in SharedState().Matches(body))
                    offenders.Add(type.Name + ": " + m.Value);
            }
        }
        Assert.True(offenders.Count == 0, "classes outside the shared collection touch the shared run state: " + string.Join("; ", offenders));
    }
}
