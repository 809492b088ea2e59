/*
 * Checks how StaticsRegistry lists, reads and sets the static fields of the types it is given,
 * under keys of the form "Type.field". TallyState and Zeta supply those fields, some of which must
 * be listed and some left out. As the values belong to the process, TallyStateCollection keeps the
 * test classes that touch them from running at the same time, and the constructor resets them
 * before each test. The two theory tables hold values a field must accept and values it must
 * refuse.
 */
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Scripting;

/// <summary>
/// The names and their order appear in the expected error text "holds one of Calm, Angry".
/// </summary>
public enum ScriptMood { Calm, Angry }

#pragma warning disable CA1823, IDE0051, CS0414 // unused on purpose: the registry must not list them
/// <summary>Class-level values as the game declares them; only tests of one collection touch them.</summary>
public static class TallyState
{
    public static int score;
    public static bool gameover;
    public static float speed = -3f;
    public static double ratio;
    public static long big;
    public static string label = "start";
    public static ScriptMood mood;
    /// <summary>
    /// Read-only at run time but still a field, so it is listed and can be read, while setting it
    /// is refused.
    /// </summary>
    public static readonly int Locked = 7;
    /// <summary>
    /// The const, the object reference, the array, the private field and the property below are
    /// each a kind of member that must stay out of the keys.
    /// </summary>
    public const int Fixed = 3;
    public static GameObject? hero;
    public static int[] table = [1, 2];
    static int hidden = 1;
    public static int Property { get; set; }

    /// <summary>
    /// Puts back the fields the registry can write. The values must match the initialisers above,
    /// and a new writable field of a listed type needs a line here, or a test that sets it would
    /// affect later ones.
    /// </summary>
    public static void Reset()
    {
        score = 0;
        gameover = false;
        speed = -3f;
        ratio = 0;
        big = 0;
        label = "start";
        mood = ScriptMood.Calm;
    }
}

/// <summary>
/// A second type, needed to show that the keys are sorted across types.
/// </summary>
public static class Zeta
{
    public static int a;
}
#pragma warning restore CA1823, IDE0051, CS0414

/// <summary>
/// xUnit runs the classes of one collection one after another, which the shared static fields need.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TallyStateCollection
{
    public const string Name = "Scripted class-level values";
}

[Collection(TallyStateCollection.Name)]
public class StaticsRegistryTests
{
    public StaticsRegistryTests() => TallyState.Reset();

    [Fact]
    public void Lists_public_static_fields_of_plain_types_sorted_by_key()
    {
        // Zeta is passed first, so the expected order cannot come from the order of the types.
        // "Locked" stands before "big" because the sort is ordinal, with capitals first.
        var registry = new StaticsRegistry([typeof(Zeta), typeof(TallyState)]);

        Assert.Equal(
            ["TallyState.Locked", "TallyState.big", "TallyState.gameover", "TallyState.label", "TallyState.mood",
             "TallyState.ratio", "TallyState.score", "TallyState.speed", "Zeta.a"],
            registry.Keys);
    }

    [Fact]
    public void Reads_the_values_as_they_are_now()
    {
        var registry = new StaticsRegistry([typeof(TallyState)]);
        // Set after the registry was built, so a registry that copied the values at construction
        // would fail here.
        TallyState.score = 41;
        TallyState.label = "boss";

        var snapshot = registry.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);

        Assert.Equal(41, snapshot["TallyState.score"]);
        Assert.Equal("boss", snapshot["TallyState.label"]);
        Assert.Equal(-3f, snapshot["TallyState.speed"]);
        Assert.Equal(ScriptMood.Calm, snapshot["TallyState.mood"]);
        Assert.True(registry.TryGet("TallyState.Locked", out var locked));
        Assert.Equal(7, locked);
        Assert.False(registry.TryGet("TallyState.Fixed", out _));
    }

    /// <summary>
    /// The edges of what fits: "3.0" is whole and so fits an int, and 9007199254740993 is 2^53 + 1,
    /// which a double would round to ...992, so a long must not be read by way of one.
    /// </summary>
    public static TheoryData<string, ScriptValue, object?> Fitting => new()
    {
        { "TallyState.score", ScriptValue.Number("15"), 15 },
        { "TallyState.score", ScriptValue.Number("-2147483648"), int.MinValue },
        { "TallyState.score", ScriptValue.Number("3.0"), 3 },
        { "TallyState.gameover", ScriptValue.Of(true), true },
        { "TallyState.speed", ScriptValue.Number("1.6"), 1.6f },
        { "TallyState.speed", ScriptValue.Number("2"), 2f },
        { "TallyState.ratio", ScriptValue.Number("0.1"), 0.1 },
        { "TallyState.big", ScriptValue.Number("9007199254740993"), 9007199254740993L },
        { "TallyState.label", ScriptValue.Of("lvl1"), "lvl1" },
        { "TallyState.label", ScriptValue.Null, null },
        { "TallyState.mood", ScriptValue.Of("Angry"), ScriptMood.Angry },
    };

    [Theory]
    [MemberData(nameof(Fitting))]
    public void Sets_a_value_that_fits_the_field(string key, ScriptValue value, object? expected)
    {
        var registry = new StaticsRegistry([typeof(TallyState)]);

        Assert.True(registry.TrySet(key, value, out var error), error);
        Assert.True(registry.TryGet(key, out var now));
        Assert.Equal(expected, now);
    }

    /// <summary>
    /// The last column is a part of the expected message. 2147483648 is one above int.MaxValue and
    /// 1e39 is beyond the float range. Kinds are not converted: "15" is no number, 1 is not true,
    /// and 1 is not Angry although that is its numeric value.
    /// </summary>
    public static TheoryData<string, ScriptValue, string> NotFitting => new()
    {
        { "TallyState.nothing", ScriptValue.Number("1"), "no class-level value \"TallyState.nothing\"" },
        { "Other.score", ScriptValue.Number("1"), "no class-level value \"Other.score\"" },
        { "TallyState.Fixed", ScriptValue.Number("1"), "no class-level value" },
        { "TallyState.hero", ScriptValue.Null, "no class-level value" },
        { "TallyState.Locked", ScriptValue.Number("1"), "\"TallyState.Locked\" is read-only" },
        { "TallyState.score", ScriptValue.Number("2.5"), "holds a whole number (Int32); 2.5 does not fit" },
        { "TallyState.score", ScriptValue.Number("2147483648"), "2147483648 does not fit" },
        { "TallyState.score", ScriptValue.Of(true), "true does not fit" },
        { "TallyState.score", ScriptValue.Of("15"), "\"15\" does not fit" },
        { "TallyState.gameover", ScriptValue.Number("1"), "holds true or false" },
        { "TallyState.speed", ScriptValue.Number("1e39"), "holds a number" },
        { "TallyState.label", ScriptValue.Number("5"), "holds a string" },
        { "TallyState.mood", ScriptValue.Of("Sleepy"), "holds one of Calm, Angry" },
        { "TallyState.mood", ScriptValue.Number("1"), "holds one of Calm, Angry" },
    };

    [Theory]
    [MemberData(nameof(NotFitting))]
    public void Refuses_what_does_not_fit_and_leaves_the_field_alone(string key, ScriptValue value, string problem)
    {
        var registry = new StaticsRegistry([typeof(TallyState)]);
        // ToList takes the values now. Comparing the full snapshot afterwards shows that no other
        // listed field changed either.
        var before = registry.Snapshot().ToList();

        Assert.False(registry.TrySet(key, value, out var error));
        Assert.Contains(problem, error, StringComparison.Ordinal);
        Assert.Equal(before, registry.Snapshot().ToList());
    }
}
