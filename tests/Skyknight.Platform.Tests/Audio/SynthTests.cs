/*
 * Measures what the synthesizer produces: pitch, filters, envelope, noise, loop wrapping, notes,
 * panning and echo. The lower-level tests build a Voice and render it straight into a buffer with
 * RenderVoice. The others write JSON, load it through BankOf and render by name, which takes in
 * parsing, mixing and normalising too. Results are judged by RMS level and zero crossings over
 * chosen windows, placed to stay clear of attacks, releases and sweeps that would blur the figure.
 */
namespace Skyknight.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Windows are written as fractions of this, so Rate / 10 is a start or a length of 0.1 s.
    /// </summary>
    const int Rate = Synth.SampleRate;

    /// <summary>
    /// The buffer is sized by SampleCount, which counts the release after the gate, so the whole
    /// sound fits without wrapping. A freqEnd of 0 means the pitch does not slide, and the fixed
    /// seed keeps noise repeatable.
    /// </summary>
    static float[] RenderVoice(Voice v, double freq, double gate, double freqEnd = 0)
    {
        var buffer = new float[v.SampleCount(gate)];
        v.Render(freq, freqEnd, gate, 1.0, 12345, buffer, 0, wrap: false);
        return buffer;
    }

    /// <summary>
    /// The folder is disposed before the caller renders anything, so the bank must hold all it
    /// needs once Load returns. Definitions that cause a warning fail here, before they can distort
    /// a measurement.
    /// </summary>
    static SoundBank BankOf(string effectsJson, params (string Name, string Json)[] music)
    {
        var folder = new SoundsFolder();
        try
        {
            folder.Effects(effectsJson);
            foreach (var (name, json) in music) folder.Music(name, json);
            var (bank, log) = folder.Load();
            Assert.Equal("", AudioKit.WarningText(log));
            return bank;
        }
        finally
        {
            folder.Dispose();
        }
    }

    [Theory]
    [InlineData("Sine", 330.0)]
    [InlineData("Square", 330.0)]
    [InlineData("Triangle", 330.0)]
    [InlineData("Saw", 330.0)]
    [InlineData("Sine", 2000.0)]
    [InlineData("Square", 55.0)]
    public void Tones_sound_at_their_pitch(string wave, double hz)
    {
        var x = RenderVoice(new Voice { Wave = Enum.Parse<Waveform>(wave) }, hz, 0.5);
        // A tone crosses zero twice per cycle, so 330 Hz should give 660 crossings a second. The
        // window runs from 0.1 to 0.35 s, inside the gate of 0.5 s.
        double crossings = AudioKit.ZeroCrossingsPerSecond(x, Rate / 10, Rate / 4);
        Assert.InRange(crossings, 2 * hz * 0.98, 2 * hz * 1.02);
        Assert.InRange(AudioKit.Rms(x, Rate / 10, Rate / 4), 0.3, 1.0);
    }

    [Fact]
    public void A_square_spends_its_duty_high_and_carries_no_offset()
    {
        var x = RenderVoice(new Voice { Wave = Waveform.Square, Duty = 0.25 }, 100, 0.5);
        int high = 0;
        double sum = 0;
        // From 0.1 to 0.4 s a tone of 100 Hz makes 30 whole cycles, so no partial cycle tilts the
        // share or the mean.
        for (int i = Rate / 10; i < Rate * 4 / 10; i++)
        {
            if (x[i] > 0) high++;
            sum += x[i];
        }
        Assert.InRange(high / (0.3 * Rate), 0.23, 0.27);
        // A plain square between -1 and 1 with a duty of 0.25 would average 0.25 - 0.75 = -0.5, so
        // this holds only if the offset is taken out.
        Assert.InRange(sum / (0.3 * Rate), -0.02, 0.02);
    }

    [Fact]
    public void A_pitch_sweep_is_exponential_from_start_to_end()
    {
        // The slide takes 0.4 s and the gate lasts 0.6 s, which leaves a stretch at the final
        // pitch to measure. A linear slide would be at 1000 Hz halfway, well above the range
        // accepted there.
        var v = new Voice { Wave = Waveform.Sine, Sweep = 0.4 };
        var x = RenderVoice(v, 400, 0.6, freqEnd: 1600);

        // Halfway through the sweep an exponential slide is at the geometric mean: 800 Hz.
        Assert.InRange(AudioKit.ZeroCrossingsPerSecond(x, (int)(0.19 * Rate), Rate / 50), 2 * 760, 2 * 840);
        // After the sweep the pitch stays at its end.
        Assert.InRange(AudioKit.ZeroCrossingsPerSecond(x, (int)(0.45 * Rate), Rate / 10), 2 * 1580, 2 * 1620);
    }

    [Fact]
    public void Vibrato_wobbles_the_pitch_within_its_depth()
    {
        var x = RenderVoice(new Voice { Wave = Waveform.Sine, VibratoDepth = 1, VibratoRate = 4 }, 1000, 1.0);
        double low = double.MaxValue, high = 0;
        // A wobble at 4 Hz takes 0.25 s, so each window of 25 ms covers a tenth of it. A window
        // averages the pitch and counts in steps of 20 Hz, hence the wide ranges around a
        // semitone.
        for (int from = Rate / 4; from + Rate / 40 < Rate; from += Rate / 40)
        {
            double f = AudioKit.ZeroCrossingsPerSecond(x, from, Rate / 40) / 2;
            low = Math.Min(low, f);
            high = Math.Max(high, f);
        }
        Assert.InRange(low, 930, 975);   // a semitone down is 943.9 Hz
        Assert.InRange(high, 1025, 1070); // a semitone up is 1059.5 Hz
    }

    [Theory]
    [InlineData("LowPass", 2, 100.0, 0.9, 1.05)]
    [InlineData("LowPass", 2, 8000.0, 0.0, 0.03)]
    [InlineData("LowPass", 1, 8000.0, 0.05, 0.2)]
    [InlineData("HighPass", 2, 100.0, 0.0, 0.03)]
    [InlineData("HighPass", 2, 8000.0, 0.9, 1.05)]
    [InlineData("HighPass", 1, 100.0, 0.05, 0.2)]
    [InlineData("BandPass", 2, 1000.0, 0.9, 1.05)]
    [InlineData("BandPass", 2, 100.0, 0.0, 0.2)]
    [InlineData("BandPass", 2, 8000.0, 0.0, 0.2)]
    public void Filters_pass_and_stop_what_their_type_says(string type, int poles, double toneHz, double minGain, double maxGain)
    {
        // The two zeros are the end cutoff and the sweep time, so the cutoff stays at 1000 Hz. At
        // 8000 Hz one low-pass pole leaves about 1/8 of the level and two leave about 1/64, which
        // is what separates the rows.
        var filter = new FilterSpec(Enum.Parse<FilterType>(type), poles, 1000, 0, 0, 0.707);
        var dry = RenderVoice(new Voice { Wave = Waveform.Sine }, toneHz, 0.5);
        var wet = RenderVoice(new Voice { Wave = Waveform.Sine, Filters = [filter] }, toneHz, 0.5);

        // Dividing by the unfiltered tone cancels the level of the voice itself, and starting at
        // 0.2 s lets the filter settle.
        double gain = AudioKit.Rms(wet, Rate / 5, Rate / 5) / AudioKit.Rms(dry, Rate / 5, Rate / 5);
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void A_cutoff_sweep_opens_the_filter_over_its_time()
    {
        // The cutoff goes from 200 to 12000 Hz in 0.5 s. The first window ends at 0.07 s, where a
        // straight-line slide would already be near 1850 Hz and let more than 0.02 of the tone
        // through, so the opening has to start slowly.
        var filter = new FilterSpec(FilterType.LowPass, 2, 200, 12000, 0.5, 0.707);
        var x = RenderVoice(new Voice { Wave = Waveform.Sine, Filters = [filter] }, 3000, 0.8);

        Assert.InRange(AudioKit.Rms(x, Rate / 50, Rate / 20), 0, 0.02);
        Assert.InRange(AudioKit.Rms(x, Rate * 6 / 10, Rate / 10), 0.6, 0.75);
    }

    [Fact]
    public void The_envelope_rises_holds_at_sustain_and_releases_to_nothing()
    {
        // Level takes the time and the gate, both in seconds. With a gate of 1 the level climbs
        // until 0.1, falls to the sustain by 0.2, holds until 1.0 and is gone at 1.2.
        var v = new Voice { Attack = 0.1, Decay = 0.1, Sustain = 0.5, Release = 0.2 };

        Assert.Equal(0, v.Level(0, 1), 9);
        Assert.Equal(0.5, v.Level(0.05, 1), 9);
        Assert.Equal(1, v.Level(0.1, 1), 6);
        Assert.Equal(0.5, v.Level(0.5, 1), 9);
        Assert.Equal(0.5, v.Level(1.0, 1), 9);
        // Halfway through the release only a value between sustain and silence is required, which
        // leaves the shape of the curve open.
        Assert.InRange(v.Level(1.1, 1), 0.05, 0.45);
        Assert.Equal(0, v.Level(1.2, 1), 9);
        // Let go during the attack, it releases from where it got to, without a jump.
        Assert.Equal(v.Level(0.05 - 1e-9, 0.05), v.Level(0.05, 0.05), 6);
        // The length is gate plus release, 1.0 + 0.2; attack and decay run inside the gate and add
        // nothing.
        Assert.Equal(Synth.Samples(1.2), v.SampleCount(1.0));
    }

    [Fact]
    public void Zero_attack_and_release_are_still_soft_edges()
    {
        var x = RenderVoice(new Voice { Wave = Waveform.Square, Attack = 0, Release = 0 }, 200, 0.1);
        // The level takes at least a millisecond to rise and to fall.
        int edge = Synth.Samples(Synth.MinEdge);
        // Sample i, counted from either end, may reach (i + 1) / edge of full level plus a small
        // margin. A square jumps straight to its full height, so any missing ramp shows in the
        // first samples.
        for (int i = 0; i < edge; i++)
        {
            Assert.InRange(Math.Abs(x[i]), 0, (i + 1.0) / edge + 0.01);
            Assert.InRange(Math.Abs(x[^(i + 1)]), 0, (i + 1.0) / edge + 0.01);
        }
    }

    [Fact]
    public void Noise_from_the_same_seed_repeats_and_other_seeds_differ()
    {
        var v = new Voice { Wave = Waveform.Noise };
        var a = new float[1000];
        var b = new float[1000];
        var c = new float[1000];
        // The fifth argument is the seed, the only thing that differs between the three calls
        // apart from the buffer.
        v.Render(0, 0, 0.02, 1, 7, a, 0, false);
        v.Render(0, 0, 0.02, 1, 7, b, 0, false);
        v.Render(0, 0, 0.02, 1, 8, c, 0, false);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Sample_and_hold_noise_is_darker_than_white_noise()
    {
        var white = RenderVoice(new Voice { Wave = Waveform.Noise }, 0, 0.3);
        // Given a pitch, noise holds each random value, here for a thousandth of a second, so many
        // neighbouring samples are equal and the mean step shrinks.
        var held = RenderVoice(new Voice { Wave = Waveform.Noise }, 1000, 0.3);
        Assert.True(AudioKit.MeanStep(held) < AudioKit.MeanStep(white) / 5);
    }

    /// <summary>
    /// The end is start + length + release of the layer that finishes last: 0.1 + 0.2 + 0.05 =
    /// 0.35, and for three repeats 2 x 0.1 + 0.05 + 0.01 = 0.26. In the last row nothing but the
    /// shortest allowed release remains, and the long attack does not extend it.
    /// </summary>
    [Theory]
    [InlineData("""{ "wave": "sine", "freq": 440, "start": 0.1, "length": 0.2, "release": 0.05 }""", 0.35)]
    [InlineData("""{ "wave": "sine", "freq": 440, "length": 0.05, "release": 0.01, "repeat": 3, "interval": 0.1 }""", 0.26)]
    [InlineData("""{ "wave": "sine", "freq": 440, "length": 0.1 }, { "wave": "noise", "start": 0.3, "length": 0.1, "release": 0.1 }""", 0.5)]
    [InlineData("""{ "wave": "sine", "freq": 440, "attack": 0.2, "length": 0, "release": 0 }""", 0.001)]
    public void An_effect_lasts_until_its_last_layer_has_died_away(string layers, double seconds)
    {
        var bank = BankOf($$"""{ "e": { "layers": [ {{layers}} ] } }""");
        Assert.Equal(seconds, bank.LengthOf("e"), 4);
        Assert.Equal(Synth.Samples(seconds), bank.Render("e").Samples.Length);
    }

    /// <summary>
    /// The rows need scaling in both directions: a gain of 0.01 has to be raised to reach its peak,
    /// a gain of 4 brought down.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.01)]
    [InlineData(0.5, 1)]
    [InlineData(0.85, 4)]
    [InlineData(0.89, 0.2)]
    public void Effects_are_normalised_to_their_peak_however_loud_the_layers(double peak, double gain)
    {
        var bank = BankOf($$"""
            { "e": { "peak": {{peak}}, "layers": [
              { "wave": "square", "freq": 110, "length": 0.2, "gain": {{gain}} },
              { "wave": "saw", "freq": 165, "length": 0.2, "gain": {{gain}} },
              { "wave": "noise", "length": 0.2, "gain": {{gain}} } ] } }
            """);
        Assert.Equal(peak, AudioKit.Peak(bank.Render("e")), 3);
    }

    [Fact]
    public void A_looping_effect_is_exactly_its_length_and_what_rings_past_the_end_comes_in_at_the_start()
    {
        // The layer runs from 0.15 to 0.27 s in a loop of 0.2 s, so its last 0.07 s must be mixed
        // in at the start. That leaves 0.07 to 0.15 s quiet, where the third check listens.
        var bank = BankOf("""
            { "tick": { "loop": true, "length": 0.2, "layers": [
              { "wave": "sine", "freq": 600, "start": 0.15, "length": 0.1, "release": 0.02 } ] } }
            """);

        Assert.Equal(0.2f, bank.LengthOf("tick"), 5);
        var x = AudioKit.Channel(bank.Render("tick"), 0);
        Assert.Equal(Synth.Samples(0.2), x.Length);
        Assert.True(AudioKit.Rms(x, 0, Rate / 50) > 0.3, "the tail wraps to the start");
        Assert.True(AudioKit.Rms(x, Rate / 10, Rate / 50) < 0.001, "between tail and onset it is quiet");
        var (seam, neighbours) = AudioKit.LoopSeam(x);
        Assert.True(seam <= neighbours * 1.25f, $"the seam jumps {seam}, the steps around it up to {neighbours}");
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_a_piece_comes_in_at_its_start()
    {
        // At 120 bpm the note fills the last beat, 1.5 to 2.0 s, and a gate of 1 holds it right to
        // the end. Its whole release of 0.4 s therefore falls past the end.
        var bank = BankOf("{}", ("m", """
            { "tempo": 120, "instruments": { "i": { "wave": "sine", "gate": 1, "release": 0.4 } },
              "tracks": [ { "instrument": "i", "notes": "r:3 A4:1" } ] }
            """));
        var x = AudioKit.Channel(bank.Render("m"), 0);

        Assert.True(AudioKit.Rms(x, 0, Rate / 20) > 0.1, "the release wraps to the start");
        var (seam, neighbours) = AudioKit.LoopSeam(x);
        Assert.True(seam <= neighbours * 1.25f, $"the seam jumps {seam}, the steps around it up to {neighbours}");
    }

    /// <summary>
    /// PAN is a marker that callers must replace with a number; until then the text is not valid
    /// JSON.
    /// </summary>
    const string OneNote = """
        { "tempo": 120, "instruments": { "i": { "wave": "sine", "release": 0.01, "gate": 0.5 } },
          "tracks": [ { "instrument": "i", "pan": PAN, "notes": "r:1 A4:1 r:2" } ] }
        """;

    [Fact]
    public void Notes_sound_on_their_beat_for_their_share_of_it()
    {
        var bank = BankOf("{}", ("m", OneNote.Replace("PAN", "0", StringComparison.Ordinal)));
        // Four beats of half a second; the rest at the end counts towards the length although
        // nothing sounds in it.
        Assert.Equal(2f, bank.LengthOf("m"), 5);
        var left = AudioKit.Channel(bank.Render("m"), 0);

        // 120 bpm: the note starts at 0.5 s and is held a quarter second (half its beat).
        Assert.Equal(0, AudioKit.Rms(left, 0, Rate / 2 - 10), 6);
        Assert.True(AudioKit.Rms(left, Rate / 2 + Rate / 50, Rate / 5) > 0.3);
        Assert.Equal(0, AudioKit.Rms(left, Rate * 8 / 10, Rate), 6);
        // A4 is 440 Hz, which gives 880 crossings a second.
        Assert.InRange(AudioKit.ZeroCrossingsPerSecond(left, Rate / 2 + Rate / 50, Rate / 5), 870, 890);
    }

    [Theory]
    [InlineData(-1.0, 0, 1)]
    [InlineData(1.0, 1, 0)]
    public void A_track_panned_to_one_side_is_silent_on_the_other(double pan, int loud, int quiet)
    {
        // The invariant culture keeps the number in the form JSON needs, whatever the machine's
        // locale.
        var bank = BankOf("{}", ("m", OneNote.Replace("PAN", pan.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)));
        var pcm = bank.Render("m");
        // The level is taken over the full 2 s, of which the note fills about an eighth, so the
        // bar is lower than for the note alone.
        Assert.True(AudioKit.Rms(AudioKit.Channel(pcm, loud)) > 0.05);
        Assert.True(AudioKit.Rms(AudioKit.Channel(pcm, quiet)) < 0.001);
    }

    [Fact]
    public void An_echo_repeats_a_note_fainter_after_its_delay()
    {
        // The note dies away in about 0.1 s and the echo delay is two beats, 1 s, so the repeats
        // stand apart at 1 s and 2 s. Stating 8 beats stretches the piece to 4 s to make room for
        // them. The first echo has half the level through mix, and feedback halves it again to
        // 0.25.
        var bank = BankOf("{}", ("m", """
            { "tempo": 120, "beats": 8,
              "instruments": { "i": { "wave": "sine", "decay": 0.1, "sustain": 0, "hold": 0.1, "release": 0.01 } },
              "tracks": [ { "instrument": "i", "notes": "A4:1", "echo": { "beats": 2, "feedback": 0.5, "mix": 0.5 } } ] }
            """));
        var x = AudioKit.Channel(bank.Render("m"), 0);
        double first = AudioKit.Rms(x, 0, Rate / 10);
        double echo1 = AudioKit.Rms(x, Rate, Rate / 10);
        double echo2 = AudioKit.Rms(x, 2 * Rate, Rate / 10);
        double between = AudioKit.Rms(x, Rate / 2, Rate / 10);
        Assert.Equal(0.5, echo1 / first, 2);
        Assert.Equal(0.25, echo2 / first, 2);
        Assert.Equal(0, between, 6);
    }

    [Fact]
    public void Drum_hits_keep_their_own_pitch_and_slide()
    {
        var bank = BankOf("{}", ("m", """
            { "tempo": 60, "instruments": { "kick": { "wave": "sine", "freq": 200, "freqEnd": 50, "sweep": 0.2, "hold": 0.5 } },
              "tracks": [ { "instrument": "kick", "notes": "x:1" } ] }
            """));
        var x = AudioKit.Channel(bank.Render("m"), 0);
        // The slide ends at 0.2 s on 50 Hz, so the window from 0.3 s should show 100 crossings a
        // second. Without the slide it would be 400.
        Assert.InRange(AudioKit.ZeroCrossingsPerSecond(x, Rate * 3 / 10, Rate / 10), 95, 105);
    }

    [Fact]
    public void Rendering_on_several_threads_at_once_gives_the_same_samples()
    {
        var bank = SoundBank.Load(AudioKit.ShippedSounds, new GameLog(null));
        var expected = bank.Render("buy").Samples;
        var results = new short[8][];
        // Each call writes only the slot of its own index, so the array needs no lock, and the
        // render made beforehand on one thread serves as the reference.
        Parallel.For(0, results.Length, i => results[i] = bank.Render("buy").Samples);
        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
