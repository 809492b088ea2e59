/*
 * Checks the sound definitions that ship with the game by loading them through SoundBank and
 * measuring the rendered samples. ShippedBank loads the folder once, and xUnit hands that one
 * instance to the test class as its fixture, so the tests share the bank, its log and the finished
 * renders. The theories take their names from the static lists: Effects for short sounds, Loops
 * for whatever repeats, Music for the long pieces among the loops. A test fetches samples through
 * Render and measures level, length or seam with AudioKit.
 */
using System.Collections.Concurrent;

namespace Skyknight.Platform.Tests.Audio;

/// <summary>The shipped bank, each sound rendered once and shared by the tests.</summary>
public sealed class ShippedBank
{
    /// <summary>
    /// GetOrAdd may run its factory twice when two callers race, but just one Lazy is stored and
    /// handed out, so a sound is still rendered once per name.
    /// </summary>
    readonly ConcurrentDictionary<string, Lazy<AudioPcm>> _renders = new(StringComparer.Ordinal);

    public ShippedBank()
    {
        Log = new GameLog(null);
        Bank = SoundBank.Load(AudioKit.ShippedSounds, Log);
    }

    public SoundBank Bank { get; }
    public GameLog Log { get; }

    public AudioPcm Render(string name) =>
        _renders.GetOrAdd(name, n => new Lazy<AudioPcm>(() => Bank.Render(n))).Value;
}

public class ShippedSoundsTests(ShippedBank shipped) : IClassFixture<ShippedBank>
{
    /// <summary>Every sound the game asks for by name, and the kind of sound each is.</summary>
    public static readonly TheoryData<string> Effects =
    [
        "sword", "coin", "player_hurt", "enemy_killed", "red_wasp_shoot", "bird_hit", "food", "wood_crash",
        "buy", "error", "pause", "c3", "click", "open", "close", "explosion", "jiggle",
    ];

    public static readonly TheoryData<string> Loops = ["counting", "mainmusic", "m1"];

    /// <summary>
    /// These names are also in Loops, which is where Every picks them up; a piece listed here alone
    /// would miss the general checks and the seam test.
    /// </summary>
    public static readonly TheoryData<string> Music = ["mainmusic", "m1"];

    public static TheoryData<string> Every()
    {
        var all = new TheoryData<string>();
        foreach (var n in Effects) all.Add(n);
        foreach (var n in Loops) all.Add(n);
        return all;
    }

    [Fact]
    public void The_shipped_definitions_load_without_a_warning()
    {
        Assert.Equal("", AudioKit.WarningText(shipped.Log));
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_sound_is_audible_never_above_minus_one_dBFS_and_as_long_as_announced(string name)
    {
        Assert.True(shipped.Bank.Contains(name), name + " is missing");
        var pcm = shipped.Render(name);

        Assert.Equal(Synth.SampleRate, pcm.SampleRate);
        // Minus one dBFS is 10^(-1/20), about 0.891 of full scale.
        Assert.InRange(AudioKit.Peak(pcm), 0.05f, 0.891f);
        for (int c = 0; c < pcm.Channels; c++)
            Assert.True(AudioKit.Rms(AudioKit.Channel(pcm, c)) > 0.02, $"{name} channel {c} is nearly silent");

        Assert.Equal(0, pcm.Samples.Length % pcm.Channels);
        // The samples of the channels are interleaved. The integer division loses nothing because
        // the line before has proved the remainder zero, and the range below allows one frame of
        // rounding in the float length.
        double frames = pcm.Samples.Length / pcm.Channels;
        Assert.InRange(frames, shipped.Bank.LengthOf(name) * Synth.SampleRate - 1, shipped.Bank.LengthOf(name) * Synth.SampleRate + 1);

        var clip = shipped.Bank.CreateClip(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(shipped.Bank.LengthOf(name), clip.length);
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Rendering_gives_the_same_samples_every_time(string name)
    {
        // Calling the clip's own delegate goes around the fixture's cache; comparing two results
        // of shipped.Render would compare one object with itself.
        var again = shipped.Bank.CreateClip(name).Render!();
        Assert.Equal(shipped.Render(name).Samples, again.Samples);
        Assert.Equal(shipped.Render(name).Channels, again.Channels);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_mono_and_start_and_end_in_silence(string name)
    {
        var pcm = shipped.Render(name);
        Assert.Equal(1, pcm.Channels);
        Assert.InRange(shipped.Bank.LengthOf(name), 0.02f, 1.5f);
        var x = AudioKit.Channel(pcm, 0);
        // A sound that starts or stops away from zero clicks.
        Assert.InRange(Math.Abs(x[0]), 0f, 0.02f);
        Assert.InRange(Math.Abs(x[^1]), 0f, 0.02f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_end_to_start_without_a_jump(string name)
    {
        var pcm = shipped.Render(name);
        for (int c = 0; c < pcm.Channels; c++)
        {
            var (seam, neighbours) = AudioKit.LoopSeam(AudioKit.Channel(pcm, c));
            // The step from last to first sample may be a quarter larger than the steps near it,
            // plus a little for near silence: with neighbours at 0.02 the limit is 0.0251.
            Assert.True(seam <= neighbours * 1.25f + 1e-4f, $"{name} channel {c}: the seam jumps {seam}, the steps around it up to {neighbours}");
        }
    }

    [Fact]
    public void The_counting_tick_loops_in_well_under_a_second()
    {
        Assert.InRange(shipped.Bank.LengthOf("counting"), 0.5f, 1f);
        Assert.Equal(1, shipped.Render("counting").Channels);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_is_stereo_and_runs_at_least_half_a_minute_before_it_loops(string name)
    {
        Assert.True(shipped.Bank.LengthOf(name) >= 30f, $"{name} lasts {shipped.Bank.LengthOf(name)} s");
        var pcm = shipped.Render(name);
        Assert.Equal(2, pcm.Channels);
        // Every few seconds something sounds: no long gaps in the piece.
        var left = AudioKit.Channel(pcm, 0);
        int window = Synth.SampleRate * 2;
        // Windows of two seconds lie end to end, and a remainder shorter than that goes unchecked:
        // a piece of 31 s gets 15 windows.
        for (int from = 0; from + window <= left.Length; from += window)
            Assert.True(AudioKit.Rms(left, from, window) > 0.02, $"{name} is nearly silent from {from / (double)Synth.SampleRate:F1} s");
    }
}
