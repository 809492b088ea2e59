namespace Skyknight.Platform;

/// <summary>A sound the bank can render: its length is known from the definition alone.</summary>
internal abstract class SoundDefinition
{
    protected SoundDefinition(string name) => Name = name;

    public string Name { get; }
    /// <summary>Sample frames (one per channel) of the rendered sound.</summary>
    public abstract int FrameCount { get; }
    public abstract int Channels { get; }
    public abstract AudioPcm Render();
}

/// <summary>One layer of an effect: a voice held for <see cref="Length"/> seconds from <see cref="Start"/>, possibly repeated.</summary>
internal sealed record EffectLayer(Voice Voice, double Start, double Length, int Repeat, double Interval);

/// <summary>A short mono effect made of a few layers mixed together.</summary>
internal sealed class EffectDefinition : SoundDefinition
{
    readonly EffectLayer[] _layers;
    readonly float _peak;
    readonly bool _loop;
    readonly int _frames;

    /// <param name="loopLength">The loop's period in seconds when the effect repeats until stopped; 0 otherwise.</param>
    public EffectDefinition(string name, EffectLayer[] layers, float peak, double loopLength) : base(name)
    {
        _layers = layers;
        _peak = peak;
        _loop = loopLength > 0;
        _frames = _loop ? Math.Max(1, Synth.Samples(loopLength)) : NaturalFrames(layers);
    }

    public override int FrameCount => _frames;
    public override int Channels => 1;

    /// <summary>Where the last layer has fully died away.</summary>
    static int NaturalFrames(EffectLayer[] layers)
    {
        int end = 1;
        foreach (var l in layers)
        {
            int last = Synth.Samples(l.Start + (l.Repeat - 1) * l.Interval) + l.Voice.SampleCount(l.Length);
            if (last > end) end = last;
        }
        return end;
    }

    public override AudioPcm Render()
    {
        var mix = new float[_frames];
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            for (int r = 0; r < l.Repeat; r++)
            {
                int start = Synth.Samples(l.Start + r * l.Interval);
                uint seed = Synth.Hash(Name, (uint)(li * 977 + r * 31 + 1));
                l.Voice.Render(l.Voice.Freq, l.Voice.FreqEnd, l.Length, 1.0, seed, mix, start, _loop);
            }
        }
        return new AudioPcm(Synth.ToPcm(mix, _peak), Synth.SampleRate, 1);
    }
}

/// <summary>A note of a track: one or more pitches (Hz; 0 means the instrument's own) sounding together.</summary>
internal readonly record struct MusicNote(double StartBeat, double Beats, double[] Pitches, double Volume);

internal sealed record EchoSpec(double Beats, double Feedback, double Mix);

/// <summary>A voice played by notes: held for <see cref="Gate"/> of each note's length, or for <see cref="Hold"/> seconds when that is set (drums).</summary>
internal sealed record MusicInstrument(Voice Voice, double Gate, double Hold);

internal sealed record MusicTrack(MusicInstrument Instrument, double Volume, double Pan, MusicNote[] Notes, EchoSpec? Echo);

/// <summary>
/// A looping stereo piece. Every note is rendered into a buffer exactly one loop long and
/// whatever rings past the end wraps round to the start, so the loop is one seamless cycle.
/// </summary>
internal sealed class MusicDefinition : SoundDefinition
{
    readonly MusicTrack[] _tracks;
    readonly double _tempo;
    readonly float _peak;
    readonly int _frames;

    public MusicDefinition(string name, double tempo, double beats, MusicTrack[] tracks, float peak) : base(name)
    {
        _tempo = tempo;
        _tracks = tracks;
        _peak = peak;
        _frames = Math.Max(1, Synth.Samples(beats * 60.0 / tempo));
    }

    public override int FrameCount => _frames;
    public override int Channels => 2;

    public override AudioPcm Render()
    {
        double secondsPerBeat = 60.0 / _tempo;
        var track = new float[_frames];
        var stereo = new float[_frames * 2];
        float[]? dry = null;
        for (int ti = 0; ti < _tracks.Length; ti++)
        {
            var t = _tracks[ti];
            Array.Clear(track);
            var voice = t.Instrument.Voice;
            for (int ni = 0; ni < t.Notes.Length; ni++)
            {
                var n = t.Notes[ni];
                int start = Synth.Samples(n.StartBeat * secondsPerBeat);
                double gate = t.Instrument.Hold > 0 ? t.Instrument.Hold : n.Beats * secondsPerBeat * t.Instrument.Gate;
                for (int pi = 0; pi < n.Pitches.Length; pi++)
                {
                    double pitch = n.Pitches[pi] > 0 ? n.Pitches[pi] : voice.Freq;
                    double end = voice.FreqEnd > 0 && voice.Freq > 0 ? pitch * voice.FreqEnd / voice.Freq : 0;
                    uint seed = Synth.Hash(Name, (uint)(ti * 7919 + ni * 13 + pi + 1));
                    voice.Render(pitch, end, gate, n.Volume, seed, track, start, wrap: true);
                }
            }
            if (t.Echo != null) AddEcho(track, ref dry, t.Echo, secondsPerBeat);

            // Constant-power pan, so a track sounds as loud wherever it sits.
            double angle = (Math.Clamp(t.Pan, -1, 1) + 1) * Math.PI / 4;
            float left = (float)(Math.Cos(angle) * t.Volume);
            float right = (float)(Math.Sin(angle) * t.Volume);
            for (int i = 0; i < _frames; i++)
            {
                stereo[2 * i] += track[i] * left;
                stereo[2 * i + 1] += track[i] * right;
            }
        }
        return new AudioPcm(Synth.ToPcm(stereo, _peak), Synth.SampleRate, 2);
    }

    /// <summary>A few fading repeats of the track, read round the loop so they wrap like everything else.</summary>
    void AddEcho(float[] track, ref float[]? dry, EchoSpec echo, double secondsPerBeat)
    {
        int delay = Synth.Samples(echo.Beats * secondsPerBeat);
        if (delay <= 0) return;
        dry ??= new float[_frames];
        Array.Copy(track, dry, _frames);
        double level = echo.Mix;
        for (int tap = 1; tap <= 8 && level > 0.005; tap++)
        {
            int offset = (int)((long)tap * delay % _frames);
            float g = (float)level;
            for (int i = 0; i < _frames; i++)
            {
                int from = i - offset;
                if (from < 0) from += _frames;
                track[i] += dry[from] * g;
            }
            level *= echo.Feedback;
        }
    }
}
