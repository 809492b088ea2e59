/*
 * Guards the game's static state by reflection: which fields hold it, and how it is reset, dumped
 * and restored. ClassLevelValues collects the public writable statics of GameState.Types, and the
 * tests hold that set against the JSON dump, a second loaded copy of the game, the SharedRunState
 * list and the other statics in the assembly. These fields belong to the process and not to a
 * world, so tests that overwrite them count on a reset to bring launch values back. A new static
 * passes only as a listed class-level value, a constant or a readonly table.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Run;

public class StateTests
{
    /// <summary>
    /// Takes in non-public fields as well, so the scan of the whole assembly also finds a private
    /// static.
    /// </summary>
    const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The class-level values: every public, writable static field of the state types.</summary>
    static IEnumerable<FieldInfo> ClassLevelValues() =>
        GameState.Types.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    [Fact]
    public void Every_class_level_value_is_in_the_dump_and_a_new_world_starts_from_launch_values()
    {
        // These four are moved away from their launch values, so the -3, -7, 0 and false read from
        // the dump can only come from a reset.
        wasp.speed = 0f;
        dangons.speed = 3f;
        MonsterManager.Monster_count = 9;
        hero.boost = true;
        var earlier = new GameWorld(Scenes.Lvl1);
        earlier.Step();
        // Proves that the earlier world really has an open run; without that, the closed record of
        // the second world would show nothing.
        Assert.True(RunRecord.Of(earlier.World).Open);
        var g = new GameWorld(Scenes.Main);
        g.Step();
        var dump = new StateDump(new StaticsRegistry(SkyknightGame.StateTypes));
        var statics = JsonDocument.Parse(dump.ToJson(g.World)).RootElement.GetProperty("statics");
        var expected = ClassLevelValues().Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
        // A floor for the reflection itself: if it found no fields, the loop below would pass
        // without checking anything.
        Assert.True(expected.Count >= 20, "the state types hold " + expected.Count + " class-level values");
        foreach (var key in expected) Assert.True(statics.TryGetProperty(key, out _), key);
        // Each expected key has been found by now, so equal counts mean the dump holds no further
        // statics.
        Assert.Equal(expected.Count, statics.EnumerateObject().Count());
        Assert.Equal(-3f, statics.GetProperty("wasp.speed").GetSingle());
        Assert.Equal(-7f, statics.GetProperty("dangons.speed").GetSingle());
        Assert.Equal(0, statics.GetProperty("MonsterManager.Monster_count").GetInt32());
        Assert.False(statics.GetProperty("hero.boost").GetBoolean());
        // The run another world opened is that world's: this one has none waiting for its results.
        Assert.False(RunRecord.Of(g.World).Open);
        // The open run is kept per world, so it must not turn up among the statics.
        Assert.False(statics.TryGetProperty("RunRecord.open", out _));
        // An object reference is dumped as a string, here the name AudioManager.
        Assert.Equal("AudioManager", statics.GetProperty("AudioManager.instance").GetString());
    }

    [Fact]
    public void Reset_puts_every_class_level_value_back_to_what_a_fresh_launch_holds()
    {
        // A second copy of the game, loaded afresh, holds the values its class initialisers give.
        var fresh = new AssemblyLoadContext("fresh launch", isCollectible: true);
        // The extra copy is unloaded even when an assertion below fails.
        try
        {
            var game = fresh.LoadFromAssemblyPath(typeof(GameState).Assembly.Location);
            var fields = ClassLevelValues().ToList();
            // Each field that Other can change is moved off its present value, so one at -3
            // becomes 4 and stays there if the reset skips it.
            foreach (var f in fields) f.SetValue(null, Other(f.FieldType, f.GetValue(null)));
            GameState.ResetAll();
            foreach (var f in fields)
            {
                // Each load context has its own types and statics. The field is therefore looked
                // up again by class and field name in the second copy; reading through f would
                // give this copy's value.
                var launch = game.GetType(f.DeclaringType!.FullName!, throwOnError: true)!.GetField(f.Name, Statics)!.GetValue(null);
                // Boxed numbers and booleans compare by value. A reference to a game class matches
                // only when both sides are null, since the two copies' classes are different
                // types.
                Assert.True(Equals(launch, f.GetValue(null)), f.DeclaringType!.Name + "." + f.Name + ": " + f.GetValue(null) + " after the reset, " + launch + " at launch");
            }
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>Every class-level value of the game, by class and member: the shared run state and nothing more.</summary>
    static readonly string[] SharedRunState =
    [
        "GameManager.gameover", "IngameScore.score", "health.healthcount", "apple_count.count", "coin_counter.coinscore",
        "MonsterManager.MonsterVal", "MonsterManager.red", "MonsterManager.bomb", "MonsterManager.birdcount",
        "MonsterManager.Monster_count", "MonsterManager.objects_count",
        "gold_inposition.inpos_gold", "total_gold.total_g", "total_gold.dubler",
        "LeftBtn.move", "RightBtn.move", "attack.move", "hero.boost", "pauseBtn.pauseon",
        "wasp.speed", "red_wsap.speed", "bat.speed", "crate.speed", "dangons.speed", "enemy_moves.speed",
        "AudioManager.instance",
    ];

    [Fact]
    public void The_class_level_values_are_the_shared_run_state_and_nothing_else()
    {
        var held = ClassLevelValues().Select(f => f.DeclaringType!.Name + "." + f.Name).Order(StringComparer.Ordinal).ToList();
        // The match is exact in both directions: adding, removing or renaming a class-level value
        // means changing the list too.
        Assert.Equal(SharedRunState.Order(StringComparer.Ordinal), held);
    }

    [Fact]
    public void A_snapshot_gives_back_every_class_level_value_after_a_second_world_reset_them()
    {
        var fields = ClassLevelValues().ToList();
        // Values unlike the present ones are needed here, or the reset below could leave the same
        // values the snapshot gives back.
        foreach (var f in fields) f.SetValue(null, Other(f.FieldType, f.GetValue(null)));
        var held = fields.Select(f => f.GetValue(null)).ToList();
        var snapshot = GameStateSnapshot.Take();
        // Wipes the values between taking and restoring, as the start of another world would.
        GameState.ResetAll();
        snapshot.Restore();
        for (int i = 0; i < fields.Count; i++)
            Assert.True(Equals(held[i], fields[i].GetValue(null)), fields[i].DeclaringType!.Name + "." + fields[i].Name + " was not given back");
        // Statics outlive the test, so the altered values are cleared before another test reads
        // them.
        GameState.ResetAll();
    }

    /// <summary>A value unlike <paramref name="now"/>, so a field the reset forgets shows.</summary>
    static object? Other(Type type, object? now) => now switch
    {
        bool b => !b,
        int i => i + 7,
        long l => l + 7,
        float f => f + 7f,
        double d => d + 7d,
        string s => s + "?",
        null when type.IsClass => RuntimeHelpers.GetUninitializedObject(type),
        _ => type.IsValueType ? now : null,
    };

    [Fact]
    public void Every_static_field_of_the_game_is_a_class_level_value_or_a_constant_table()
    {
        var classLevel = ClassLevelValues().ToHashSet();
        var offenders = new List<string>();
        foreach (var type in typeof(GameState).Assembly.GetTypes())
        {
            // Lambda and iterator classes the compiler makes cache delegates; they hold no state of ours.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral || classLevel.Contains(f)) continue;
                // Readonly protects only the reference and not what it points to, so the field's
                // type must be a table as well: a readonly List of int is still reported.
                if (f.IsInitOnly && IsTable(f.FieldType)) continue;
                offenders.Add(type.FullName + "." + f.Name + " (" + f.FieldType.Name + (f.IsInitOnly ? ", readonly" : "") + ")");
            }
        }
        // Settings, asset folders, loaded files and caches travel with the launch and the world.
        Assert.True(offenders.Count == 0, "statics outside the run state: " + string.Join("; ", offenders));
    }

    /// <summary>What a readonly static may hold: values, text, and fixed lists of them.</summary>
    static bool IsTable(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        // An array is judged by its elements, at any depth, so string[][] passes because string
        // does.
        if (t.IsArray) return IsTable(t.GetElementType()!);
        if (!t.IsGenericType) return false;
        var open = t.GetGenericTypeDefinition();
        // Only the read-only collection interfaces count, and each type argument must pass in
        // turn: IReadOnlyDictionary of string to int[] is accepted, Dictionary of string to int is
        // not. Type is let through as an argument although it is a class.
        return (open == typeof(IReadOnlyList<>) || open == typeof(IReadOnlyCollection<>) || open == typeof(IReadOnlyDictionary<,>)
            || open == typeof(IReadOnlySet<>)) && t.GetGenericArguments().All(a => IsTable(a) || a == typeof(Type));
    }
}
