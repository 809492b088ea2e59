/*
 * Pins down how SoundBank.Load treats good, faulty and missing definitions. A test writes an
 * effects file and music files into its own SoundsFolder, loads it, and then looks at the log and
 * at the names the bank kept. The common rule is that a fault costs one warning and only the
 * smallest unit it sits in: an effect entry, a music file or the entire effects file. What is
 * sound around it must still load, so most faulty inputs are paired with good ones.
 */
namespace Skyknight.Platform.Tests.Audio;

public class SoundBankLoadTests
{
    /// <summary>
    /// With no release given the bank announces 0.11 s for this, the length of 0.1 s plus a short
    /// default release.
    /// </summary>
    const string Beep = """{ "layers": [ { "wave": "sine", "freq": 440, "length": 0.1 } ] }""";
    const string Tune = """
        { "tempo": 120, "instruments": { "i": { "wave": "triangle" } },
          "tracks": [ { "instrument": "i", "notes": "C4:1 E4:1 G4:2" } ] }
        """;

    /// <summary>
    /// The rows are a file cut off in the middle, an array, an empty file and a bare string. Two of
    /// them are valid JSON, so the loader has to check that the root is an object as well as catch
    /// parse errors.
    /// </summary>
    [Theory]
    [InlineData("{ \"beep\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\"just a string\"")]
    public void A_malformed_effects_file_is_one_warning_naming_it_and_the_music_still_loads(string content)
    {
        using var folder = new SoundsFolder();
        folder.Effects(content).Music("tune", Tune);

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Contains(SoundBank.EffectsFile, AudioKit.WarningText(log), StringComparison.Ordinal);
        Assert.Equal(["tune"], bank.Names);
    }

    [Fact]
    public void A_missing_effects_file_is_one_warning()
    {
        using var folder = new SoundsFolder();
        folder.Music("tune", Tune);

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Contains(SoundBank.EffectsFile, AudioKit.WarningText(log), StringComparison.Ordinal);
        Assert.Equal(["tune"], bank.Names);
    }

    [Fact]
    public void A_missing_folder_is_one_warning_and_an_empty_bank_that_still_answers()
    {
        var log = new GameLog(null);
        // The fresh Guid makes sure the folder does not exist, whatever earlier runs left in the
        // temp directory.
        var bank = SoundBank.Load(Path.Combine(Path.GetTempPath(), "no-such-sounds-" + Guid.NewGuid().ToString("N")), log);

        // One warning covers the whole folder; the absent effects file inside it must not add a
        // second.
        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Empty(bank.Names);
        Assert.False(bank.Contains("coin"));
        Assert.Equal(0f, bank.LengthOf("coin"));
        Assert.Empty(bank.Render("coin").Samples);
    }

    [Fact]
    public void A_clip_of_an_unknown_name_is_silent_and_warned_about_once()
    {
        using var folder = new SoundsFolder();
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // JSON.
        var (bank, log) = folder.Effects($$"""{ "beep": {{Beep}} }""").Load();
        Assert.Equal(0, AudioKit.Warnings(log));

        // Names are case-sensitive: the bank holds "beep", so "Beep" is unknown. The log was clean
        // just before, which ties the single warning below to this clip, and rendering the silent
        // clip must not add another.
        var clip = bank.CreateClip("Beep");

        Assert.Equal(0f, clip.length);
        Assert.Empty(clip.Render!().Samples);
        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Contains("Beep", AudioKit.WarningText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Names_keep_the_file_order_effects_first_then_music_by_file_name()
    {
        using var folder = new SoundsFolder();
        // Both orders are written against the expected one: "zeta" before "alpha" shows that
        // effects are not sorted, and "b" before "a" shows that music files are.
        folder.Effects($$"""{ "zeta": {{Beep}}, "alpha": {{Beep}} }""").Music("b", Tune).Music("a", Tune);

        var (bank, log) = folder.Load();

        Assert.Equal(0, AudioKit.Warnings(log));
        Assert.Equal(["zeta", "alpha", "a", "b"], bank.Names);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        using var folder = new SoundsFolder();
        folder.Effects("""
            {
              // a test tone
              "beep": { "layers": [ { "wave": "sine", "freq": 440, "length": 0.1, }, ], },
            }
            """);

        var (bank, log) = folder.Load();

        Assert.Equal(0, AudioKit.Warnings(log));
        Assert.True(bank.Contains("beep"));
    }

    /// <summary>One bad entry among good ones: the warning names the entry and the faulty key.</summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sinus", "freq": 440, "length": 0.1 } ] }""", "layers[0].wave")]
    [InlineData("""{ "layers": [ { "wave": "sine", "length": 0.1 } ] }""", "layers[0].freq")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": "H4", "length": 0.1 } ] }""", "layers[0].freq")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": -5, "length": 0.1 } ] }""", "layers[0].freq")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "lenght": 0.1 } ] }""", "layers[0].lenght")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "length": "long" } ] }""", "layers[0].length")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "sustain": 2 } ] }""", "layers[0].sustain")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "repeat": 3 } ] }""", "layers[0].interval")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freqEnd": 440 } ] }""", "layers[0].freq")]
    [InlineData("""{ "layers": [ { "wave": "noise", "filter": { "type": "notch", "cutoff": 500 } } ] }""", "layers[0].filter.type")]
    [InlineData("""{ "layers": [ { "wave": "noise", "filter": [ { "type": "lowpass" } ] } ] }""", "layers[0].filter[0].cutoff")]
    [InlineData("""{ "layers": [ { "wave": "noise", "filter": { "type": "bandpass", "poles": 1, "cutoff": 500 } } ] }""", "layers[0].filter.poles")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "vibrato": { "depht": 1 } } ] }""", "layers[0].vibrato.depht")]
    [InlineData("""{ "layers": [] }""", "layers")]
    [InlineData("""{ "layer": [] }""", "layers")]
    [InlineData("""{ "loop": true, "layers": [ { "wave": "sine", "freq": 440 } ] }""", "length")]
    [InlineData("""{ "length": 1, "layers": [ { "wave": "sine", "freq": 440 } ] }""", "length")]
    [InlineData("""{ "peak": 1.0, "layers": [ { "wave": "sine", "freq": 440 } ] }""", "peak")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "length": 30 } ] }""", "layers[0].length")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "length": 8, "repeat": 3, "interval": 8 } ] }""", "longer")]
    [InlineData("""[ 1 ]""", "object")]
    public void A_bad_effect_is_left_out_with_one_warning_naming_it(string entry, string detail)
    {
        using var folder = new SoundsFolder();
        // The bad entry sits between two good ones, so the loader has to carry on after it as well
        // as keep what came before. Some rows are wrong only in combination: a repeat needs an
        // interval, a freqEnd needs a freq, a loop needs a length, and a length at the top needs a
        // loop. In the row expecting "longer" the third repeat starts at 2 x 8 = 16 s and ends
        // after 24 s, so it is the total that is too long.
        folder.Effects($$"""{ "good": {{Beep}}, "bad": {{entry}}, "after": {{Beep}} }""");

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        string warning = AudioKit.WarningText(log);
        // The quotes belong to the search text, so the entry must be named as a quoted key and not
        // merely contain the word.
        Assert.Contains("\"bad\"", warning, StringComparison.Ordinal);
        Assert.Contains(detail, warning, StringComparison.Ordinal);
        Assert.Equal(["good", "after"], bank.Names);
        Assert.False(bank.Contains("bad"));
    }

    [Fact]
    public void A_name_used_twice_keeps_the_first_definition()
    {
        using var folder = new SoundsFolder();
        // The two definitions differ in length so that the announced length tells which survived:
        // 0.11 s for the first, about 0.51 s for the second.
        folder.Effects("""
            { "beep": { "layers": [ { "wave": "sine", "freq": 440, "length": 0.1 } ] },
              "beep": { "layers": [ { "wave": "sine", "freq": 440, "length": 0.5 } ] } }
            """);

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Equal(["beep"], bank.Names);
        Assert.Equal(0.11f, bank.LengthOf("beep"), 3);
    }

    /// <summary>
    /// Apart from the first row, which is cut off, these are valid JSON with a fault in the
    /// meaning: an unknown instrument, a note without a length, an unknown note or pattern, a
    /// pattern that contains itself, a hit on an instrument without a pitch, rests only, more notes
    /// than the stated beats, gate together with hold, and a tempo out of range. The last row is
    /// too long: at 30 bpm a beat takes 2 s, and 64 + 256 x 64 = 16448 beats make over nine hours.
    /// </summary>
    [Theory]
    [InlineData("{ \"tempo\": 120, ")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "j", "notes": "C4:1" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C4" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "Q4:1" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "$verse" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "patterns": { "a": "$a" }, "tracks": [ { "instrument": "i", "notes": "$a" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "x:1" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "r:4" } ] }""")]
    [InlineData("""{ "tempo": 120, "beats": 2, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C4:4" } ] }""")]
    [InlineData("""{ "tempo": 120, "instruments": { "i": { "wave": "sine", "gate": 0.5, "hold": 0.1 } }, "tracks": [ { "instrument": "i", "notes": "C4:1" } ] }""")]
    [InlineData("""{ "tempo": 1000, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C4:1" } ] }""")]
    [InlineData("""{ "tempo": 30, "instruments": { "i": { "wave": "sine" } }, "tracks": [ { "instrument": "i", "notes": "C4:64 $x*256" } ], "patterns": { "x": "C4:64" } }""")]
    public void A_bad_music_file_is_one_warning_naming_it_and_the_rest_still_loads(string content)
    {
        using var folder = new SoundsFolder();
        folder.Effects($$"""{ "beep": {{Beep}} }""").Music("good", Tune).Music("broken", content);

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        // Music has one piece per file, so here the warning is expected to carry the path where a
        // bad effect is named by its key.
        Assert.Contains(folder.MusicPath("broken"), AudioKit.WarningText(log), StringComparison.Ordinal);
        Assert.Equal(["beep", "good"], bank.Names);
    }

    [Fact]
    public void A_music_file_named_like_an_effect_is_left_out()
    {
        using var folder = new SoundsFolder();
        folder.Effects($$"""{ "beep": {{Beep}} }""").Music("beep", Tune);

        var (bank, log) = folder.Load();

        Assert.Equal(1, AudioKit.Warnings(log));
        Assert.Equal(["beep"], bank.Names);
        // The names alone cannot tell which "beep" was kept. A mono render shows it is the effect,
        // as pieces of music come out in stereo.
        Assert.Equal(1, bank.Render("beep").Channels);
    }
}
