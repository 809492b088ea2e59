/*
 * Builds an EffectDefinition or a MusicDefinition from parsed JSON, keeping no state between
 * calls. Effect and Music each wrap their element in a DefinitionReader, share Voice and Filters
 * for the sound itself, and reject unknown keys only after the reads are done. Music gathers
 * patterns and instruments first, because the tracks refer to both by name, then has NoteScript
 * turn each track's text into notes placed in beats. The first problem throws, so a caller gets a
 * complete definition or none.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>Turns the JSON definitions into effects and music pieces; every problem is a <see cref="DefinitionException"/>.</summary>
internal static class SoundParser
{
    /// <summary>Comments and trailing commas are allowed: these files are written by hand.</summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>
    /// Bounds each time of a layer as well as the finished effect, whose mix buffer is allocated in
    /// one piece from its frame count.
    /// </summary>
    const double MaxEffectSeconds = 20;
    const double MaxMusicSeconds = 600;
    const float DefaultEffectPeak = 0.85f;
    const float DefaultMusicPeak = 0.8f;

    /// <summary>
    /// Reads the top-level keys, then one layer per list entry. Paths start empty because SoundBank
    /// already names the effect in its warning.
    /// </summary>
    public static EffectDefinition Effect(string name, JsonElement element)
    {
        var r = new DefinitionReader(element, "");
        float peak = (float)r.Number("peak", DefaultEffectPeak, 0.05, Synth.MaxPeak);
        bool loop = r.Flag("loop", false);
        double length = r.Number("length", 0, 0, MaxEffectSeconds);
        if (loop && length <= 0) throw new DefinitionException("length: a looping effect needs its loop length in seconds");
        // Asks for presence rather than a value above 0, so even an explicit "length": 0 is
        // refused on an effect that does not loop.
        if (!loop && r.Has("length")) throw new DefinitionException("length: only a looping effect has a fixed length");

        var layersJson = r.Get("layers") ?? throw new DefinitionException("layers: missing");
        if (layersJson.ValueKind != JsonValueKind.Array || layersJson.GetArrayLength() == 0)
            throw new DefinitionException("layers: expected a list of at least one layer");
        var layers = new List<EffectLayer>();
        int i = 0;
        // The index goes into the path, so a fault in the second layer is reported under
        // "layers[1]".
        foreach (var l in layersJson.EnumerateArray())
            layers.Add(Layer(new DefinitionReader(l, $"layers[{i++}]")));
        r.RejectUnknown();

        // A loop length of 0 tells EffectDefinition not to loop and to work out its duration from
        // the layers.
        var effect = new EffectDefinition(name, [.. layers], peak, loop ? length : 0);
        // The limits on single values do not bound their sum: 64 repeats at an interval of 1 s put
        // the last start at 63 s, though each number is allowed.
        if (effect.FrameCount > Synth.Samples(MaxEffectSeconds))
            throw new DefinitionException($"lasts longer than {MaxEffectSeconds} s");
        return effect;
    }

    /// <summary>
    /// Voice and layer keys sit in the same JSON object, so one reader serves both and unknown keys
    /// are rejected here, after Voice has taken its share.
    /// </summary>
    static EffectLayer Layer(DefinitionReader r)
    {
        var voice = Voice(r, pitchRequired: true);
        double start = r.Number("start", 0, 0, MaxEffectSeconds);
        double length = r.Number("length", 0, 0, MaxEffectSeconds);
        int repeat = r.Integer("repeat", 1, 1, 64);
        double interval = r.Number("interval", 0, 0, MaxEffectSeconds);
        // Repeat r starts at start + r * interval: start 0.1, repeat 3 and interval 0.2 play at
        // 0.1, 0.3 and 0.5 s. Without an interval the repeats would all pile up on one spot.
        if (repeat > 1 && interval <= 0) throw new DefinitionException($"{r.PathOf("interval")}: a repeated layer needs the seconds between repeats");
        r.RejectUnknown();
        return new EffectLayer(voice, start, length, repeat, interval);
    }

    /// <summary>The keys shared by effect layers and music instruments.</summary>
    static Voice Voice(DefinitionReader r, bool pitchRequired)
    {
        string waveName = r.RequiredText("wave");
        var wave = waveName switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw new DefinitionException($"{r.PathOf("wave")}: \"{waveName}\" is not sine, square, triangle, saw or noise"),
        };
        // 0 means "not given". Effects render at the voice's own freq and so must have one unless
        // the wave is noise; music notes usually bring their pitch.
        double freq = r.Frequency("freq", 0);
        if (pitchRequired && wave != Waveform.Noise && freq <= 0) throw new DefinitionException($"{r.PathOf("freq")}: missing");
        double freqEnd = r.Frequency("freqEnd", 0);
        // Music scales the slide by freqEnd / freq for each note: with freq 200 and freqEnd 100, a
        // note at 440 Hz ends at 220 Hz. That ratio needs a freq above 0.
        if (freqEnd > 0 && freq <= 0) throw new DefinitionException($"{r.PathOf("freqEnd")}: a slide needs a starting freq");

        double vibDepth = 0, vibRate = 0, vibDelay = 0;
        // Without the object depth and rate stay 0, whereas an empty object switches on the
        // defaults, depth 0.2 and rate 5.
        if (r.Get("vibrato") is { } vj)
        {
            var v = new DefinitionReader(vj, r.PathOf("vibrato"));
            vibDepth = v.Number("depth", 0.2, 0, 12);
            vibRate = v.Number("rate", 5, 0.1, 40);
            vibDelay = v.Number("delay", 0, 0, 10);
            v.RejectUnknown();
        }
        double fmRatio = 0, fmIndex = 0, fmIndexEnd = 0;
        if (r.Get("fm") is { } fj)
        {
            var f = new DefinitionReader(fj, r.PathOf("fm"));
            fmRatio = f.Number("ratio", 2, 0.01, 32);
            fmIndex = f.Number("index", 1, 0, 50);
            // Falls back to the index just read, so "index": 3 alone gives 3 at both ends.
            fmIndexEnd = f.Number("indexEnd", fmIndex, 0, 50);
            f.RejectUnknown();
        }

        // The initialiser reads the remaining voice keys as it goes. Unknown keys are left for the
        // caller to reject, as it may have keys of its own still to read.
        return new Voice
        {
            Wave = wave,
            Duty = r.Number("duty", 0.5, 0.01, 0.99),
            Freq = freq,
            FreqEnd = freqEnd,
            Sweep = r.Number("sweep", 0, 0, 60),
            VibratoDepth = vibDepth,
            VibratoRate = vibRate,
            VibratoDelay = vibDelay,
            FmRatio = fmRatio,
            FmIndex = fmIndex,
            FmIndexEnd = fmIndexEnd,
            Attack = r.Number("attack", Synth.MinEdge, 0, 10),
            Decay = r.Number("decay", 0, 0, 10),
            Sustain = r.Number("sustain", 1, 0, 1),
            Release = r.Number("release", 0.01, 0, 10),
            Gain = r.Number("gain", 1, 0, 4),
            Filters = Filters(r),
        };
    }

    /// <summary>
    /// Accepts a single object or a list and keeps the list's order. An absent key or an empty list
    /// gives no filters.
    /// </summary>
    static FilterSpec[] Filters(DefinitionReader r)
    {
        var fj = r.Get("filter");
        if (fj == null) return [];
        string path = r.PathOf("filter");
        if (fj.Value.ValueKind == JsonValueKind.Object) return [Filter(new DefinitionReader(fj.Value, path))];
        if (fj.Value.ValueKind != JsonValueKind.Array) throw new DefinitionException($"{path}: expected a filter or a list of filters");
        var list = new List<FilterSpec>();
        int i = 0;
        foreach (var f in fj.Value.EnumerateArray())
            list.Add(Filter(new DefinitionReader(f, $"{path}[{i++}]")));
        if (list.Count > 4) throw new DefinitionException($"{path}: at most four filters");
        return [.. list];
    }

    static FilterSpec Filter(DefinitionReader r)
    {
        string typeName = r.RequiredText("type");
        var type = typeName switch
        {
            "lowpass" => FilterType.LowPass,
            "highpass" => FilterType.HighPass,
            "bandpass" => FilterType.BandPass,
            _ => throw new DefinitionException($"{r.PathOf("type")}: \"{typeName}\" is not lowpass, highpass or bandpass"),
        };
        int poles = r.Integer("poles", 2, 1, 2);
        // Poles default to 2, so a bandpass fails only when the definition asks for 1.
        if (type == FilterType.BandPass && poles != 2) throw new DefinitionException($"{r.PathOf("poles")}: a bandpass has two poles");
        var filterSpec = new FilterSpec(
            type,
            poles,
            r.Frequency("cutoff", 0),
            r.Frequency("cutoffEnd", 0),
            r.Number("time", 0, 0, 60),
            r.Number("resonance", 0.707, 0.3, 20));
        // The fallback of 0 marks a missing cutoff, which is an error; a missing cutoffEnd is
        // passed on as 0.
        if (filterSpec.Cutoff <= 0) throw new DefinitionException($"{r.PathOf("cutoff")}: missing");
        r.RejectUnknown();
        return filterSpec;
    }

    public static MusicDefinition Music(string name, JsonElement element)
    {
        var r = new DefinitionReader(element, "");
        double tempo = r.Number("tempo", 120, 30, 300);
        float peak = (float)r.Number("peak", DefaultMusicPeak, 0.05, Synth.MaxPeak);

        // Patterns stay as text until a track plays them, because each track applies its own
        // transpose. A bad token in a pattern is therefore reported under the path of the track
        // using it.
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        if (r.Get("patterns") is { } pj)
        {
            if (pj.ValueKind != JsonValueKind.Object) throw new DefinitionException("patterns: expected an object of named note strings");
            foreach (var p in pj.EnumerateObject())
                patterns[p.Name] = NoteText(p.Value, "patterns." + p.Name);
        }

        var instruments = new Dictionary<string, MusicInstrument>(StringComparer.Ordinal);
        var ij = r.Get("instruments") ?? throw new DefinitionException("instruments: missing");
        if (ij.ValueKind != JsonValueKind.Object) throw new DefinitionException("instruments: expected an object of named instruments");
        foreach (var p in ij.EnumerateObject())
        {
            var ir = new DefinitionReader(p.Value, "instruments." + p.Name);
            // No pitch is demanded yet, since notes normally name one. The track loop below checks
            // the instruments played with "x".
            var voice = Voice(ir, pitchRequired: false);
            double gate = ir.Number("gate", 0.9, 0.01, 4);
            double hold = ir.Number("hold", 0, 0, 10);
            // The values cannot show which key was written, as gate falls back to 0.9, so presence
            // is tested. A hold above 0 would make the renderer ignore the gate.
            if (ir.Has("gate") && ir.Has("hold")) throw new DefinitionException($"{ir.PathOf("hold")}: give gate or hold, not both");
            ir.RejectUnknown();
            instruments[p.Name] = new MusicInstrument(voice, gate, hold);
        }

        var tj = r.Get("tracks") ?? throw new DefinitionException("tracks: missing");
        if (tj.ValueKind != JsonValueKind.Array || tj.GetArrayLength() == 0) throw new DefinitionException("tracks: expected a list of at least one track");
        var tracks = new List<MusicTrack>();
        double beats = 0;
        int ti = 0;
        foreach (var t in tj.EnumerateArray())
        {
            var tr = new DefinitionReader(t, $"tracks[{ti++}]");
            string instrumentName = tr.RequiredText("instrument");
            if (!instruments.TryGetValue(instrumentName, out var instrument))
                throw new DefinitionException($"{tr.PathOf("instrument")}: no instrument \"{instrumentName}\"");
            double volume = tr.Number("volume", 1, 0, 4);
            double pan = tr.Number("pan", 0, -1, 1);
            int transpose = tr.Integer("transpose", 0, -48, 48);
            EchoSpec? echo = null;
            if (tr.Get("echo") is { } ej)
            {
                var er = new DefinitionReader(ej, tr.PathOf("echo"));
                echo = new EchoSpec(er.Number("beats", 0.75, 0.01, 16), er.Number("feedback", 0.4, 0, 0.9), er.Number("mix", 0.3, 0, 1));
                er.RejectUnknown();
            }
            var notesJson = tr.Get("notes") ?? throw new DefinitionException($"{tr.PathOf("notes")}: missing");
            string text = NoteText(notesJson, tr.PathOf("notes"));
            var notes = NoteScript.Parse(text, patterns, transpose, tr.PathOf("notes"), out double trackBeats);
            // An "x" is stored as pitch 0, which the renderer replaces with the voice's freq. That
            // has to exist unless the wave is noise.
            foreach (var n in notes)
                if (instrument.Voice.Freq <= 0 && instrument.Voice.Wave != Waveform.Noise && Array.IndexOf(n.Pitches, 0.0) >= 0)
                    throw new DefinitionException($"{tr.PathOf("notes")}: \"x\" hits need an instrument with its own freq");
            tr.RejectUnknown();
            // The longest track sets the length of the piece, trailing rests included. Shorter
            // tracks are not repeated to fill it.
            beats = Math.Max(beats, trackBeats);
            tracks.Add(new MusicTrack(instrument, volume, pan, [.. notes], echo));
        }
        // A declared length can add silence after the last track but cannot cut a track short.
        double declared = r.Number("beats", 0, 0, 100000);
        if (declared > 0)
        {
            // The small tolerance absorbs rounding, as adding up fractions such as 1/3 may land a
            // hair above the whole number declared.
            if (beats > declared + 1e-9)
                throw new DefinitionException(string.Create(CultureInfo.InvariantCulture, $"beats: the tracks run {beats} beats, longer than the declared {declared}"));
            beats = declared;
        }
        // Rests are never stored as notes, so a zero count means that no track makes a sound.
        int noteCount = 0;
        foreach (var t in tracks) noteCount += t.Notes.Length;
        if (noteCount == 0) throw new DefinitionException("tracks: no notes, only rests");
        // Beats become seconds through the tempo: 1200 beats at 120 per minute last 600 s, just
        // within the limit.
        if (beats * 60 / tempo > MaxMusicSeconds) throw new DefinitionException($"lasts longer than {MaxMusicSeconds} s");
        r.RejectUnknown();
        return new MusicDefinition(name, tempo, beats, [.. tracks], peak);
    }

    /// <summary>Notes as one string or a list of strings (read one after another).</summary>
    static string NoteText(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String) return e.GetString() ?? "";
        if (e.ValueKind != JsonValueKind.Array) throw new DefinitionException($"{path}: expected a note string or a list of them");
        var sb = new StringBuilder();
        foreach (var s in e.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String) throw new DefinitionException($"{path}: expected note strings");
            // The space keeps the last token of one string from fusing with the first of the next.
            sb.Append(s.GetString()).Append(' ');
        }
        return sb.ToString();
    }
}

/// <summary>
/// The note strings of a track: whitespace-separated tokens "PITCH:BEATS", where PITCH is a
/// note name, several joined by "+" for a chord, "x" for the instrument's own pitch or "r" for
/// a rest; BEATS is a number or a fraction ("1/3"); "@0.7" after a note scales its volume.
/// "$name" plays a named pattern, "$name*4" plays it four times; "|" is ignored, for bar lines.
/// </summary>
internal static class NoteScript
{
    /// <summary>
    /// Stops patterns that play themselves, directly or through others. The track's text is depth
    /// 0, so bodies run at depths 1 to 8 and a further level throws.
    /// </summary>
    const int MaxDepth = 8;
    /// <summary>
    /// Counted per track after patterns are expanded; a chord counts as one note.
    /// </summary>
    const int MaxNotes = 20000;

    /// <summary>
    /// The beats result is where the text ends, rests included, not where the last note starts.
    /// </summary>
    public static List<MusicNote> Parse(string text, IReadOnlyDictionary<string, string> patterns, int transpose, string path, out double beats)
    {
        var notes = new List<MusicNote>();
        double at = 0;
        Expand(text, patterns, transpose, path, notes, ref at, 0);
        beats = at;
        return notes;
    }

    /// <summary>
    /// The note list and the position are shared through the recursion, so a pattern starts where
    /// the token before it ended and the text after it carries on from the pattern's end.
    /// </summary>
    static void Expand(string text, IReadOnlyDictionary<string, string> patterns, int transpose, string path, List<MusicNote> notes, ref double at, int depth)
    {
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token[0] == '$')
            {
                string name = token[1..];
                int times = 1;
                int star = name.IndexOf('*', StringComparison.Ordinal);
                if (star >= 0)
                {
                    // "$riff*4" gives the name "riff" and 4 times. NumberStyles.None admits digits
                    // only, so signs and spaces fail.
                    if (!int.TryParse(name.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1 || times > 256)
                        throw new DefinitionException($"{path}: \"{token}\" has a bad repeat count");
                    name = name[..star];
                }
                if (!patterns.TryGetValue(name, out var body)) throw new DefinitionException($"{path}: no pattern \"{name}\"");
                if (depth >= MaxDepth) throw new DefinitionException($"{path}: patterns nest too deep at \"{name}\"");
                for (int i = 0; i < times; i++) Expand(body, patterns, transpose, path, notes, ref at, depth + 1);
                continue;
            }
            var note = Token(token, transpose, path, at);
            // A rest comes back without pitches: it is not stored but still moves the position on.
            if (note.Pitches.Length > 0)
            {
                if (notes.Count >= MaxNotes) throw new DefinitionException($"{path}: more than {MaxNotes} notes");
                notes.Add(note);
            }
            at += note.Beats;
        }
    }

    static MusicNote Token(string token, int transpose, string path, double at)
    {
        string body = token;
        double volume = 1;
        int atSign = body.IndexOf('@', StringComparison.Ordinal);
        if (atSign >= 0)
        {
            if (!double.TryParse(body.AsSpan(atSign + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out volume) || !double.IsFinite(volume) || volume < 0 || volume > 4)
                throw new DefinitionException($"{path}: \"{token}\" has a bad volume");
            body = body[..atSign];
        }
        int colon = body.LastIndexOf(':');
        // Refuses both a missing colon (-1) and an empty pitch (0).
        if (colon <= 0) throw new DefinitionException($"{path}: \"{token}\" needs PITCH:BEATS");
        double beats = Beats(body[(colon + 1)..]);
        // Phrased as a negation so that NaN, the answer of Beats to unreadable text, fails too.
        if (!(beats > 0 && beats <= 64)) throw new DefinitionException($"{path}: \"{token}\" has a bad length");
        string pitch = body[..colon];
        if (pitch is "r" or "-") return new MusicNote(at, beats, [], 0);
        // The 0 stands for the instrument's own pitch, so transpose does not touch it.
        if (pitch == "x") return new MusicNote(at, beats, [0.0], volume);
        var names = pitch.Split('+');
        var hz = new double[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The range is checked again after transposing: "A4" is 69, and a transpose of 12
            // makes it 81, or 880 Hz, but "G9" cannot go any higher.
            if (!NoteNames.TryMidi(names[i], out int midi) || midi + transpose < 0 || midi + transpose > 127)
                throw new DefinitionException($"{path}: \"{names[i]}\" in \"{token}\" is not a note name");
            hz[i] = 440.0 * Math.Pow(2, (midi + transpose - 69) / 12.0);
        }
        return new MusicNote(at, beats, hz, volume);
    }

    /// <summary>
    /// Reads "1.5" as it stands and "3/4" as 0.75. Anything unreadable, or a zero divisor, gives
    /// NaN, so that Token can report the whole token.
    /// </summary>
    static double Beats(string s)
    {
        int slash = s.IndexOf('/', StringComparison.Ordinal);
        var inv = CultureInfo.InvariantCulture;
        if (slash < 0) return double.TryParse(s, NumberStyles.Float, inv, out double d) ? d : double.NaN;
        if (double.TryParse(s.AsSpan(0, slash), NumberStyles.Float, inv, out double a)
            && double.TryParse(s.AsSpan(slash + 1), NumberStyles.Float, inv, out double b) && b != 0)
            return a / b;
        return double.NaN;
    }
}
