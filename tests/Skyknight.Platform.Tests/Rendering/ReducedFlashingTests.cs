/*
 * Checks how sprite flashes, blinking clips and pulses behave with the reduceFlashing setting off
 * and on. Flashing and Animated build one object each, and the tests then step the world at 60
 * frames a second and sample the renderer's flash amount, sprite or scale after the steps. Rates
 * are judged by counting changes over 120 frames, which is two seconds, so an expected count is
 * twice the rate per second.
 */
namespace Skyknight.Platform.Tests.Rendering;

/// <summary>With flashing reduced, nothing turns to its flash colour and nothing blinks faster than three times a second.</summary>
public class ReducedFlashingTests
{
    const float Dt = 1f / 60f;

    static (World world, SpriteFlash flash, SpriteRenderer sprite) Flashing(bool reduce)
    {
        var world = new World();
        world.Graphics.reduceFlashing = reduce;
        var go = world.CreateObject("wasp");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = world.Graphics.Sprite("wasp_0");
        var flash = go.AddComponent<SpriteFlash>();
        flash.duration = 0.25f;
        world.Step(Dt);
        return (world, flash, sprite);
    }

    [Fact]
    public void A_flash_starts_in_full_colour_and_fades_out()
    {
        var (world, flash, sprite) = Flashing(reduce: false);
        flash.Flash();
        Assert.Equal(1f, sprite.flashAmount);
        // Six frames are 0.1 s of the 0.25 s flash, where an even fade would leave 0.6. Twelve
        // more make 0.3 s, past the end.
        world.Step(Dt * 6);
        Assert.InRange(sprite.flashAmount, 0.4f, 0.7f);
        world.Step(Dt * 12);
        Assert.Equal(0f, sprite.flashAmount);
    }

    [Fact]
    public void Reduced_a_flash_is_a_faint_steady_tint_held_for_a_third_of_a_second()
    {
        var (world, flash, sprite) = Flashing(reduce: true);
        flash.Flash();
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            // Sampled before stepping, so the first entry is the amount right after Flash.
            seen.Add(sprite.flashAmount);
            Assert.Equal(sprite.flashAmount, flash.amount);
            world.Step(Dt);
        }
        Assert.All(seen, a => Assert.True(a == 0f || a == GraphicsSystem.SteadyFlashTint, "flash amount " + a));
        int held = seen.Count(a => a > 0f);
        Assert.InRange(held, 20, 21); // a third of a second at 60 frames a second, though the flash asks for a quarter
        Assert.Equal(1, flash.flashCount);
    }

    /// <summary>
    /// Hits come every 9 frames, sooner than the 20 or so frames a tint is held, so many land while
    /// it is still showing. Only changes from off to on are counted, and six in two seconds is
    /// three a second.
    /// </summary>
    [Fact]
    public void Reduced_flashes_one_after_another_never_switch_the_tint_more_than_three_times_a_second()
    {
        var (world, flash, sprite) = Flashing(reduce: true);
        int rises = 0;
        bool was = false;
        for (int i = 0; i < 120; i++)
        {
            if (i % 9 == 0) flash.Flash(); // a hit every 0.15 s
            world.Step(Dt);
            bool now = sprite.flashAmount > 0f;
            if (now && !was) rises++;
            was = now;
        }
        Assert.True(rises <= 6, rises + " tints in two seconds");
    }

    static Animator Animated(World world, AnimationClip clip)
    {
        var go = world.CreateObject("bomb");
        // Gives the renderer a picture before the animator has run.
        go.AddComponent<SpriteRenderer>().sprite = clip.frames[0];
        var a = go.AddComponent<Animator>();
        a.controller = new AnimatorController(clip.name).State(clip);
        return a;
    }

    /// <summary>How often the picture changes in two seconds.</summary>
    static int FrameChanges(World world, Graphic g)
    {
        // Sprites are compared by reference once per step, so what counts is a change to a
        // different sprite object.
        int changes = 0;
        var last = g.sprite;
        for (int i = 0; i < 120; i++)
        {
            world.Step(Dt);
            if (!ReferenceEquals(g.sprite, last)) changes++;
            last = g.sprite;
        }
        return changes;
    }

    [Theory]
    [InlineData(false, true, 16)]  // a spark at 8 frames a second: 8 changes a second, 4 blinks
    [InlineData(true, true, 12)]   // reduced: 6 changes a second, 3 blinks
    [InlineData(true, false, 16)]  // wings and other frames that are not blinking keep their pace
    public void Reduced_a_blinking_clip_changes_frames_at_most_six_times_a_second(bool reduce, bool blinking, int expected)
    {
        var world = new World();
        world.Graphics.reduceFlashing = reduce;
        var frames = new[] { world.Graphics.Sprite("bomb_0"), world.Graphics.Sprite("bomb_1") };
        var a = Animated(world, new AnimationClip("fuse", frames, 8f, blinking: blinking));
        // One step before counting, so that the animator's start is not taken for a frame change.
        world.Step(Dt);
        int changes = FrameChanges(world, a.gameObject.GetComponent<SpriteRenderer>()!);
        Assert.InRange(changes, expected - 1, expected + 1);
    }

    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 6)]
    public void Reduced_a_pulse_throbs_at_most_three_times_a_second(bool reduce, int peaks)
    {
        var world = new World();
        world.Graphics.reduceFlashing = reduce;
        // With a single frame the picture cannot change, so the throb shows in the scale alone: 6
        // Hz over two seconds gives 12 peaks, and half that when reduced.
        var a = Animated(world, new AnimationClip("glow", [world.Graphics.Sprite("shot")], 1f, motion: new ClipMotion(pulseAmount: 0.1f, pulseHz: 6f)));
        var g = a.gameObject.GetComponent<SpriteRenderer>()!;
        int counted = 0;
        float before = 0f, prev = 0f;
        for (int i = 0; i < 120; i++)
        {
            world.Step(Dt);
            float now = g.animScale.X;
            // A peak is a middle sample above the one before and not below the one after, as in
            // 1.0, 1.1, 1.05. A flat top of two equal samples counts once, and i > 1 waits until
            // both earlier samples are real.
            if (i > 1 && prev > before && prev >= now) counted++;
            before = prev;
            prev = now;
        }
        Assert.InRange(counted, peaks - 1, peaks + 1);
    }
}
