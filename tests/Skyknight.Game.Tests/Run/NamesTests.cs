/*
 * Keeps the tables of name constants free of doubles. Constants collects each table's public
 * string constants by reflection, so a new constant is covered without touching the tests, but a
 * new table has to be added to the list of cases.
 */
using System.Reflection;

namespace Skyknight.Game.Tests.Run;

public class NamesTests
{
    /// <summary>
    /// IsLiteral is true for const fields only, so static readonly strings are left out.
    /// </summary>
    static IEnumerable<FieldInfo> Constants(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string));

    [Theory]
    [InlineData(typeof(Tags))]
    [InlineData(typeof(SoundNames))]
    [InlineData(typeof(ObjectNames))]
    [InlineData(typeof(Scenes))]
    [InlineData(typeof(PrefKeys))]
    public void A_table_of_names_holds_each_name_once_and_no_two_members_differ_only_by_case(Type table)
    {
        var fields = Constants(table).ToList();
        Assert.NotEmpty(fields);
        // Hero beside hero reads as one name twice; the reader cannot tell which is meant.
        var members = fields.GroupBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(f => f.Name)));
        Assert.Empty(members);
        // Values are compared with case, unlike member names, so "Hero" and "hero" may stand side
        // by side as two tags.
        var values = fields.GroupBy(f => (string)f.GetRawConstantValue()!, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(values);
    }

    [Fact]
    public void The_hero_and_what_crates_test_for_are_two_tags()
    {
        Assert.Equal("Hero", Tags.HeroBody);
        Assert.Equal("hero", Tags.HeroForCrates);
    }
}
