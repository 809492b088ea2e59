/*
 * Checks the text notation for music: note names become frequencies, and a line of tokens becomes
 * a list of notes with start, length, volume and pitches. NoteNames is tested alone first, then
 * NoteScript.Parse with patterns, transposition and malformed tokens.
 */
namespace Skyknight.Platform.Tests.Audio;

public class NoteScriptTests
{
    /// <summary>
    /// Covers sharps and flats that name the same pitch (C#5 and Db5), lower case, and an octave
    /// below zero, where the minus sign belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("A0", 27.5)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#5", 554.3653)]
    [InlineData("Db5", 554.3653)]
    [InlineData("Bb3", 233.0819)]
    [InlineData("B3", 246.9417)]
    [InlineData("e2", 82.4069)]
    [InlineData("C-1", 8.1758)]
    public void Note_names_are_equal_tempered_from_A4_at_440(string name, double hz)
    {
        Assert.True(NoteNames.TryFrequency(name, out double f));
        Assert.Equal(hz, f, 3);
    }

    /// <summary>
    /// A name needs a letter from A to G, at most one accidental and a whole octave within range;
    /// "r" is a rest in a script, so it has no frequency.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("C")]
    [InlineData("H4")]
    [InlineData("4")]
    [InlineData("C10")]
    [InlineData("A#b4")]
    [InlineData("C4.5")]
    [InlineData("r")]
    public void Other_names_are_not_notes(string name)
    {
        Assert.False(NoteNames.TryFrequency(name, out _));
    }

    /// <summary>
    /// Trace: C4 fills beat 0 to 1, the rest moves the start to 1.5, the chord lasts 1/2 to beat 2,
    /// and the hit ends at 4. Each $p adds 0.25 of note and 0.25 of rest, so its notes start at 4
    /// and 4.5 and the total is 5. Rests yield no note but still count, and bars take no time.
    /// </summary>
    [Fact]
    public void Tokens_place_notes_chords_hits_and_rests_one_after_another()
    {
        var patterns = new Dictionary<string, string> { ["p"] = "A4:0.25 | r:0.25" };

        var notes = NoteScript.Parse("C4:1 r:0.5 E4+G4:1/2@0.5 | x:2 $p*2", patterns, 0, "notes", out double beats);

        Assert.Equal(5.0, beats, 9);
        Assert.Collection(notes,
            n => Note(n, 0, 1, 1, 261.626),
            n =>
            {
                Note(n, 1.5, 0.5, 0.5, 329.628);
                Assert.Equal(392.0, n.Pitches[1], 2);
            },
            n => Note(n, 2, 2, 1, 0),
            n => Note(n, 4, 0.25, 1, 440),
            n => Note(n, 4.5, 0.25, 1, 440));
    }

    /// <summary>
    /// Compares only the first pitch, to two decimals; an unpitched hit such as x has 0 there.
    /// </summary>
    static void Note(MusicNote n, double start, double length, double volume, double firstPitch)
    {
        Assert.Equal(start, n.StartBeat, 9);
        Assert.Equal(length, n.Beats, 9);
        Assert.Equal(volume, n.Volume, 9);
        Assert.Equal(firstPitch, n.Pitches[0], 2);
    }

    /// <summary>
    /// Twelve semitones double the frequency, and 3 lift A4 to C5. Both the direct note and the one
    /// from $p must shift by the same amount.
    /// </summary>
    [Theory]
    [InlineData(12, 880.0)]
    [InlineData(-12, 220.0)]
    [InlineData(3, 523.251)]
    public void Transposing_moves_every_note_including_those_of_patterns(int semitones, double hz)
    {
        var patterns = new Dictionary<string, string> { ["p"] = "A4:1" };
        var notes = NoteScript.Parse("A4:1 $p", patterns, semitones, "notes", out _);
        Assert.All(notes, n => Assert.Equal(hz, n.Pitches[0], 2));
    }

    [Theory]
    [InlineData("C4", "PITCH:BEATS")]
    [InlineData("C4:0", "bad length")]
    [InlineData("C4:-1", "bad length")]
    [InlineData("C4:1/0", "bad length")]
    [InlineData("C4:abc", "bad length")]
    [InlineData("C4:1@loud", "bad volume")]
    [InlineData("C4:1@9", "bad volume")]
    [InlineData("C4+Z4:1", "Z4")]
    [InlineData("$missing", "no pattern")]
    [InlineData("$p*0", "repeat count")]
    [InlineData("$p*x", "repeat count")]
    [InlineData("$loop", "nest too deep")]
    [InlineData("G9:1", "G9")]
    public void Bad_tokens_say_which_token_is_wrong(string text, string detail)
    {
        // The "loop" pattern refers to itself, so parsing it must end in an error instead of
        // recursing without end.
        var patterns = new Dictionary<string, string> { ["p"] = "A4:1", ["loop"] = "$loop" };
        // Only G9:1 is transposed, by 12: the raised pitch is out of range, and the message must
        // still name the note as written. The path passed in must open each message.
        var e = Assert.Throws<DefinitionException>(() => NoteScript.Parse(text, patterns, text == "G9:1" ? 12 : 0, "tracks[0].notes", out _));
        Assert.StartsWith("tracks[0].notes", e.Message, StringComparison.Ordinal);
        Assert.Contains(detail, e.Message, StringComparison.Ordinal);
    }
}
