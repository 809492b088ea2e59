/*
 * Builds small scripted worlds, dumps them to JSON with StateDump and checks what the dump says of
 * the camera, positions, looks, fills and sounds. A test hands a setup callback to
 * ScriptWorlds.With, steps the world by sixtieths of a second where time matters, and reads the
 * parsed result through Dump, Keys and Floats. A parsed dump is a snapshot, so the tests dump
 * again after changing the world. The tests share a collection with those that write TallyState,
 * so xUnit does not run them side by side.
 */
using System.Numerics;
using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Scripting;

/// <summary>What the dump tells of the picture: camera, numbered objects, looks, fills and sound starts.</summary>
[Collection(TallyStateCollection.Name)]
public class StateDumpViewTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them and no
    /// class-level value leaks from one test into the next.
    /// </summary>
    public StateDumpViewTests() => TallyState.Reset();

    /// <summary>
    /// The registry gets no types, so these dumps do not depend on TallyState. The document is left
    /// undisposed because the returned element reads from it; disposing it here would make later
    /// reads throw.
    /// </summary>
    static JsonElement Dump(World world) =>
        JsonDocument.Parse(new StateDump(new StaticsRegistry([])).ToJson(world)).RootElement;

    /// <summary>
    /// Keeps the order in which the properties stand in the JSON, so comparing with a list checks
    /// the order of the keys as well as their names.
    /// </summary>
    static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    static float[] Floats(JsonElement e) => e.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>
    /// Only x varies. Several objects share a name in these tests, so x is what tells which of them
    /// a key such as "wasp#2" stands for.
    /// </summary>
    static GameObject At(World w, string name, float x)
    {
        var go = w.CreateObject(name);
        go.transform.position = new Vector3(x, 0f, 0f);
        return go;
    }

    [Fact]
    public void The_camera_gives_its_position_and_the_world_size_it_shows()
    {
        var world = ScriptWorlds.With(w =>
        {
            var cam = w.CreateObject("Main Camera");
            cam.transform.position = new Vector3(3f, 1.5f, -10f);
            cam.AddComponent<Camera>().viewWidth = 20f;
        });
        // The height comes from the width and the aspect: 20 / 2 = 10, hence the expected size
        // [20, 10].
        world.Graphics.Aspect = 2f;
        world.Step(ScriptWorlds.Sixtieth);

        var camera = Dump(world).GetProperty("camera");

        Assert.Equal(["position", "size"], Keys(camera));
        Assert.Equal([3f, 1.5f, -10f], Floats(camera.GetProperty("position")));
        Assert.Equal([20f, 10f], Floats(camera.GetProperty("size")));
    }

    [Fact]
    public void Without_a_shown_camera_the_camera_is_null()
    {
        var world = ScriptWorlds.With(w =>
        {
            var cam = w.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            // The camera exists but is inactive, which must count the same as none. The key itself
            // must still be in the dump, since GetProperty throws when it is missing.
            cam.SetActive(false);
        });

        Assert.Equal(JsonValueKind.Null, Dump(world).GetProperty("camera").ValueKind);
    }

    [Fact]
    public void Shared_names_are_numbered_by_creation_among_the_shown_objects_only()
    {
        GameObject[] wasps = [];
        var world = ScriptWorlds.With(w =>
        {
            var first = At(w, "wasp", 1f);
            // Created second but inactive, so it takes no number: the wasp at x = 3 becomes #2,
            // not #3.
            At(w, "wasp", 2f).SetActive(false);
            wasps = [first, At(w, "wasp", 3f), At(w, "wasp", 4f)];
            At(w, "Hero", 9f);
        });
        world.Step(ScriptWorlds.Sixtieth);

        var positions = Dump(world).GetProperty("positions");
        // Hero was made last yet comes first, so the keys are not in creation order; creation
        // decides only the numbers. A name with a single holder gets no number.
        Assert.Equal(["Hero", "wasp#1", "wasp#2", "wasp#3"], Keys(positions));
        Assert.Equal([1f, 0f, 0f], Floats(positions.GetProperty("wasp#1")));
        Assert.Equal([3f, 0f, 0f], Floats(positions.GetProperty("wasp#2")));
        Assert.Equal([4f, 0f, 0f], Floats(positions.GetProperty("wasp#3")));

        // The numbers are places in the creation order of what is shown now.
        world.Destroy(wasps[0]);
        world.Step(ScriptWorlds.Sixtieth);
        positions = Dump(world).GetProperty("positions");
        Assert.Equal(["Hero", "wasp#1", "wasp#2"], Keys(positions));
        // With the wasp at x = 1 gone, the one at x = 3 moves from #2 to #1. A numbered key
        // therefore does not identify one object across dumps.
        Assert.Equal([3f, 0f, 0f], Floats(positions.GetProperty("wasp#1")));

        world.Destroy(wasps[1]);
        world.Step(ScriptWorlds.Sixtieth);
        // Only the wasp at x = 4 is still shown, so the number falls away. The inactive wasp does
        // not count as a second holder of the name.
        Assert.Equal(["Hero", "wasp"], Keys(Dump(world).GetProperty("positions")));
    }

    [Fact]
    public void A_name_that_looks_like_a_number_key_pushes_the_numbers_on_and_no_object_is_lost()
    {
        var world = ScriptWorlds.With(w =>
        {
            At(w, "wasp", 1f);
            At(w, "wasp", 2f);
            // An object really named "wasp#1" keeps that key although it was made last. The two
            // plain wasps skip it and take #2 and #3; numbering them from #1 would give two
            // objects the same key.
            At(w, "wasp#1", 3f);
        });

        var positions = Dump(world).GetProperty("positions");

        Assert.Equal(["wasp#1", "wasp#2", "wasp#3"], Keys(positions));
        Assert.Equal([3f, 0f, 0f], Floats(positions.GetProperty("wasp#1")));
        Assert.Equal([1f, 0f, 0f], Floats(positions.GetProperty("wasp#2")));
        Assert.Equal([2f, 0f, 0f], Floats(positions.GetProperty("wasp#3")));
    }

    [Fact]
    public void Looks_give_rotation_mirroring_animator_flash_and_particles_of_what_each_object_has()
    {
        // Assigned inside the setup callback and kept out here, so that the test can start the
        // flash and the particles later.
        SpriteFlash? flash = null;
        ParticleSystem? particles = null;
        var world = ScriptWorlds.With(w =>
        {
            var parent = w.CreateObject("Rig");
            // The dump gives the rotation in the world, not the local one: 10 for the parent plus
            // 20 for the child makes the expected 30.
            parent.transform.localEulerZ = 10f;
            var bat = w.CreateObject("bat", parent.transform);
            bat.transform.localEulerZ = 20f;
            var sprite = bat.AddComponent<SpriteRenderer>();
            sprite.sprite = w.Graphics.Sprite("bat_0");
            sprite.flipX = true;
            // Both clips show the same single frame, so only the name of the state can tell "fly"
            // from "hit" in the dump.
            var frames = new[] { w.Graphics.Sprite("bat_0") };
            bat.AddComponent<Animator>().controller = new AnimatorController("fly")
                .State(new AnimationClip("fly", frames))
                .State(new AnimationClip("hit", frames, loop: false))
                .Trigger("hit", "hit");
            flash = bat.AddComponent<SpriteFlash>();
            flash.duration = 0.5f;
            particles = w.CreateObject("Dust").AddComponent<ParticleSystem>();
            particles.burst = 3;
            // With no steady rate the burst is the only source of particles, which makes the count
            // after Play exactly 3.
            particles.rate = 0f;
        });
        world.Step(ScriptWorlds.Sixtieth);

        var looks = Dump(world).GetProperty("looks");
        // Rig has no sprite, animator, flash or particles, and the keys for these are left out
        // rather than written as null.
        Assert.Equal(["rotation"], Keys(looks.GetProperty("Rig")));
        var bat = looks.GetProperty("bat");
        Assert.Equal(["rotation", "flipX", "flipY", "animator", "flash"], Keys(bat));
        Assert.Equal(30f, bat.GetProperty("rotation").GetSingle(), 1e-4f);
        Assert.True(bat.GetProperty("flipX").GetBoolean());
        Assert.False(bat.GetProperty("flipY").GetBoolean());
        Assert.Equal("fly", bat.GetProperty("animator").GetString());
        // A flash that has not been started is still listed, with amount and count at 0.
        Assert.Equal(0f, bat.GetProperty("flash").GetProperty("amount").GetSingle());
        Assert.Equal(0, bat.GetProperty("flash").GetProperty("count").GetInt32());
        Assert.False(looks.GetProperty("Dust").GetProperty("particles").GetProperty("playing").GetBoolean());

        // No step lies between these three calls and the next dump, so the new state, the full
        // flash and the burst must show at once.
        world.FindIncludingInactive("bat")!.GetComponent<Animator>()!.SetTrigger("hit");
        flash!.Flash();
        particles!.Play();
        looks = Dump(world).GetProperty("looks");
        Assert.Equal("hit", looks.GetProperty("bat").GetProperty("animator").GetString());
        Assert.Equal(1f, looks.GetProperty("bat").GetProperty("flash").GetProperty("amount").GetSingle());
        Assert.Equal(1, looks.GetProperty("bat").GetProperty("flash").GetProperty("count").GetInt32());
        var dust = looks.GetProperty("Dust").GetProperty("particles");
        Assert.True(dust.GetProperty("playing").GetBoolean());
        Assert.Equal(3, dust.GetProperty("count").GetInt32());

        // Half the flash later it is half faded; once over, it is gone but still counted.
        for (int i = 0; i < 15; i++) world.Step(ScriptWorlds.Sixtieth);
        // 15 steps of 1/60 s are 0.25 s, half of the 0.5 s duration, so the amount is 1 - 0.25 /
        // 0.5 = 0.5. The tolerance takes up the rounding of the summed steps.
        Assert.Equal(0.5f, Dump(world).GetProperty("looks").GetProperty("bat").GetProperty("flash").GetProperty("amount").GetSingle(), 1e-3f);
        // That makes 35 steps, about 0.58 s, which is past the end of the flash.
        for (int i = 0; i < 20; i++) world.Step(ScriptWorlds.Sixtieth);
        var faded = Dump(world).GetProperty("looks").GetProperty("bat").GetProperty("flash");
        Assert.Equal(0f, faded.GetProperty("amount").GetSingle());
        Assert.Equal(1, faded.GetProperty("count").GetInt32());
    }

    [Fact]
    public void Fills_list_the_shown_images_that_fill_in_part_with_their_amount()
    {
        UiImage? bar = null;
        var world = ScriptWorlds.With(w =>
        {
            bar = w.CreateObject("HealthBar").AddComponent<UiImage>();
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = 0.25f;
            // Sets no amount, so the 1 expected below is what an untouched image reports.
            w.CreateObject("Radial").AddComponent<UiImage>().fillMethod = FillMethod.Radial;
            // Has an amount but no fill method, and is left out of the dump: the method decides
            // whether an image is listed, not the amount.
            w.CreateObject("Plain").AddComponent<UiImage>().fillAmount = 0.5f;
            var hidden = w.CreateObject("HiddenBar");
            hidden.AddComponent<UiImage>().fillMethod = FillMethod.Vertical;
            hidden.SetActive(false);
        });

        var fills = Dump(world).GetProperty("fills");
        Assert.Equal(["HealthBar", "Radial"], Keys(fills));
        Assert.Equal(0.25f, fills.GetProperty("HealthBar").GetSingle());
        Assert.Equal(1f, fills.GetProperty("Radial").GetSingle());

        // An amount below the range is reported as 0. The check holds whether the limit is applied
        // when the value is set or when it is dumped.
        bar!.fillAmount = -3f;
        Assert.Equal(0f, Dump(world).GetProperty("fills").GetProperty("HealthBar").GetSingle());
    }

    [Fact]
    public void Starts_count_every_start_of_a_sound_by_any_player_even_while_it_plays()
    {
        AudioSource? first = null, second = null;
        var world = ScriptWorlds.With(w =>
        {
            // Both players share a clip of one second, so the starts one step apart fall while it
            // is still playing. They are counted together under the clip's name.
            var clip = new AudioClip("coin", 1f);
            first = w.CreateObject("Sfx1").AddComponent<AudioSource>();
            first.clip = clip;
            second = w.CreateObject("Sfx2").AddComponent<AudioSource>();
            second.clip = clip;
            w.CreateObject("Empty").AddComponent<AudioSource>();
        });
        world.Step(ScriptWorlds.Sixtieth);
        var empty = world.FindIncludingInactive("Empty")!.GetComponent<AudioSource>()!;

        first!.Play();
        world.Step(ScriptWorlds.Sixtieth);
        first.Play();
        second!.Play();
        // This player has no clip, so its Play must neither throw nor add to a count.
        empty.Play();
        world.Step(ScriptWorlds.Sixtieth);

        var coin = Dump(world).GetProperty("sounds").GetProperty("coin");
        Assert.True(coin.GetProperty("playing").GetBoolean());
        // Two starts by the first player and one by the second.
        Assert.Equal(3, coin.GetProperty("starts").GetInt32());
        Assert.Equal(0, world.Audio.StartsOf(""));

        // The count belongs to the world: players that are gone still count, a new world starts at 0.
        world.Destroy(second.gameObject);
        world.Step(ScriptWorlds.Sixtieth);
        Assert.Equal(3, world.Audio.StartsOf("coin"));
        Assert.Equal(0, ScriptWorlds.With(_ => { }).Audio.StartsOf("coin"));
    }

    [Fact]
    public void Counting_starts_allocates_nothing_once_a_sound_has_started()
    {
        AudioSource? source = null;
        var world = ScriptWorlds.With(w =>
        {
            source = w.CreateObject("Sfx").AddComponent<AudioSource>();
            source.clip = new AudioClip("coin", 1f);
        });
        world.Step(ScriptWorlds.Sixtieth);
        // The first start is made before measuring, because setting up the count for a new sound
        // may allocate; only the starts after it must not.
        source!.Play();

        // SteadyAllocation decides how often it runs the action, so the runs are counted here.
        // Three runs, for example, would give 1 + 3000 starts.
        int tries = 0;
        long allocated = Core.Frames.SteadyAllocation(() =>
        {
            for (int i = 0; i < 1000; i++) source.Play();
            tries++;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(1 + 1000 * tries, world.Audio.StartsOf("coin"));
    }
}
