/*
 * Hands out the values of one JSON object by key and notes each key asked for, so that
 * RejectUnknown can find the leftovers once a caller has read all it wants. Every failure is
 * thrown as a DefinitionException that starts with the dotted path of the value, and SoundBank
 * turns it into a warning. NoteNames converts note names to MIDI numbers and on to Hz, for
 * Frequency here and for the note strings of the music.
 */
using System.Globalization;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>A definition that cannot be used; the message says where and why.</summary>
internal sealed class DefinitionException(string message) : Exception(message);

/// <summary>
/// Reads one JSON object of a sound definition strictly: every value is range-checked and an
/// unknown key is an error, so a typo loses its sound with a clear warning rather than
/// silently sounding wrong.
/// </summary>
internal sealed class DefinitionReader
{
    readonly JsonElement _object;
    readonly string _path;
    /// <summary>
    /// Keys asked for so far, whether present or not. The comparison is ordinal, so "Freq" is still
    /// unknown after "freq" was read.
    /// </summary>
    readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public DefinitionReader(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new DefinitionException($"{path}: expected an object");
        _object = element;
        _path = path;
    }

    public string Path => _path;

    /// <summary>
    /// The root reader has an empty path, so its keys stand alone ("peak"), while nested ones read
    /// like "layers[0].freq".
    /// </summary>
    public string PathOf(string key) => _path.Length == 0 ? key : _path + "." + key;

    public bool Has(string key)
    {
        _known.Add(key);
        return _object.TryGetProperty(key, out _);
    }

    public JsonElement? Get(string key)
    {
        _known.Add(key);
        // A key written as null comes back as an element of kind Null, not as absent, so the typed
        // readers reject it instead of using their fallback.
        return _object.TryGetProperty(key, out var v) ? v : null;
    }

    public double Number(string key, double fallback, double min, double max)
    {
        var v = Get(key);
        if (v == null) return fallback;
        return Number(v.Value, PathOf(key), min, max);
    }

    public static double Number(JsonElement v, string path, double min, double max)
    {
        // The finite check matters because a literal such as 1e999 can parse to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new DefinitionException($"{path}: expected a number");
        if (d < min || d > max)
            throw new DefinitionException(string.Create(CultureInfo.InvariantCulture, $"{path}: {d} is outside {min}..{max}"));
        return d;
    }

    public int Integer(string key, int fallback, int min, int max)
    {
        double d = Number(key, fallback, min, max);
        // Judged by value, not spelling: 3.0 passes as 3, while 2.5 fails. The int bounds keep the
        // cast below from overflowing.
        if (d != Math.Floor(d)) throw new DefinitionException($"{PathOf(key)}: expected a whole number");
        return (int)d;
    }

    public bool Flag(string key, bool fallback)
    {
        var v = Get(key);
        if (v == null) return fallback;
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new DefinitionException($"{PathOf(key)}: expected true or false"),
        };
    }

    public string? Text(string key)
    {
        var v = Get(key);
        if (v == null) return null;
        if (v.Value.ValueKind != JsonValueKind.String) throw new DefinitionException($"{PathOf(key)}: expected a string");
        return v.Value.GetString();
    }

    public string RequiredText(string key) =>
        Text(key) ?? throw new DefinitionException($"{PathOf(key)}: missing");

    /// <summary>A frequency as Hz or as a note name such as "A4" or "F#5".</summary>
    public double Frequency(string key, double fallback)
    {
        var v = Get(key);
        // The fallback skips the range check, so callers can pass 0, which no valid frequency
        // equals, to mean "not given".
        if (v == null) return fallback;
        if (v.Value.ValueKind == JsonValueKind.String)
        {
            string s = v.Value.GetString() ?? "";
            // Needs no range check: MIDI 0 to 127 spans about 8.2 to 12544 Hz, inside the limits
            // for plain numbers.
            return NoteNames.TryFrequency(s, out double hz)
                ? hz
                : throw new DefinitionException($"{PathOf(key)}: \"{s}\" is not a note name");
        }
        return Number(v.Value, PathOf(key), 1, 20000);
    }

    /// <summary>Fails on any key that no reader asked for.</summary>
    public void RejectUnknown()
    {
        // Call this last, since a key that is read only afterwards would be reported as unknown.
        foreach (var p in _object.EnumerateObject())
            if (!_known.Contains(p.Name)) throw new DefinitionException($"{PathOf(p.Name)}: unknown key");
    }
}

/// <summary>Note names to equal-tempered frequencies, A4 = 440 Hz.</summary>
internal static class NoteNames
{
    /// <summary>"C4", "F#5", "Bb3" (octave -1..9).</summary>
    public static bool TryFrequency(string name, out double hz)
    {
        hz = 0;
        if (!TryMidi(name, out int midi)) return false;
        hz = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    public static bool TryMidi(string name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        // Octave -1 starts at 0, so "F#5" gives 6 * 12 + 6 = 78. "Cb4" has semitone -1 and gives
        // 59, the same as "B3". The final range check still matters: "G9" is 127, but "G#9" is
        // refused.
        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }
}
