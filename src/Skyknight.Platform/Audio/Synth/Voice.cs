namespace Skyknight.Platform;

/// <summary>
/// One synth voice: an oscillator with pitch sweep, vibrato and optional FM, an ADSR envelope
/// and a chain of filters. Effects layer a few of these; music instruments are the same thing
/// played at the pitch of each note.
/// </summary>
internal sealed class Voice
{
    public Waveform Wave { get; init; }
    /// <summary>Share of the cycle a square spends high.</summary>
    public double Duty { get; init; } = 0.5;
    /// <summary>Hz. For noise: the sample-and-hold rate, 0 for plain white noise.</summary>
    public double Freq { get; init; }
    /// <summary>Hz the pitch slides to (exponentially); 0: no slide.</summary>
    public double FreqEnd { get; init; }
    /// <summary>Seconds the slide takes; 0: the whole sound.</summary>
    public double Sweep { get; init; }
    /// <summary>Semitones either side.</summary>
    public double VibratoDepth { get; init; }
    public double VibratoRate { get; init; }
    public double VibratoDelay { get; init; }
    /// <summary>Modulator frequency as a multiple of the pitch; 0: no FM.</summary>
    public double FmRatio { get; init; }
    /// <summary>Modulation index (radians) at the start and the end of the sound.</summary>
    public double FmIndex { get; init; }
    public double FmIndexEnd { get; init; }
    public double Attack { get; init; } = Synth.MinEdge;
    public double Decay { get; init; }
    public double Sustain { get; init; } = 1;
    public double Release { get; init; } = 0.01;
    public double Gain { get; init; } = 1;
    public FilterSpec[] Filters { get; init; } = [];

    const double Ln2 = 0.69314718055994531;

    double A => Math.Max(Attack, Synth.MinEdge);
    double R => Math.Max(Release, Synth.MinEdge);

    /// <summary>Samples of a sound held for <paramref name="gate"/> seconds, release included.</summary>
    public int SampleCount(double gate) => Synth.Samples(gate + R);

    /// <summary>Envelope level <paramref name="t"/> seconds in, the key held for <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < gate) return Held(t);
        double x = (t - gate) / R;
        if (x >= 1) return 0;
        double k = 1 - x;
        return Held(gate) * k * k;
    }

    double Held(double t)
    {
        if (t < A) return t / A;
        double d = t - A;
        if (d >= Decay) return Sustain;
        double x = 1 - d / Decay;
        return Sustain + (1 - Sustain) * x * x;
    }

    /// <summary>
    /// Adds the sound to <paramref name="target"/> from <paramref name="start"/>. With
    /// <paramref name="wrap"/> whatever runs past the end comes back in at the start, which is
    /// how loops stay seamless; otherwise it is cut off.
    /// </summary>
    public void Render(double freq, double freqEnd, double gate, double gain, uint seed, float[] target, int start, bool wrap)
    {
        int count = SampleCount(gate);
        int length = target.Length;
        if (length == 0) return;
        double seconds = count / (double)Synth.SampleRate;
        const double dt = 1.0 / Synth.SampleRate;

        double f = freq;
        int sweepLeft = 0;
        double sweepStep = 1;
        if (freqEnd > 0 && freq > 0)
        {
            sweepLeft = Math.Max(1, Synth.Samples(Sweep > 0 ? Sweep : seconds));
            sweepStep = Math.Pow(freqEnd / freq, 1.0 / sweepLeft);
        }

        var filters = new FilterState[Filters.Length];
        for (int i = 0; i < filters.Length; i++) filters[i] = new FilterState(Filters[i], seconds);

        var noise = new NoiseSource(seed);
        float held = noise.Next();
        // A saw starts mid-ramp so it begins at zero like the other waves.
        double phase = Wave == Waveform.Saw ? 0.5 : 0.0;
        double modPhase = 0;
        double fmIndexStep = FmRatio > 0 ? (FmIndexEnd - FmIndex) / Math.Max(1, count) : 0;
        double fmIndex = FmIndex;
        double squareOffset = 2 * Duty - 1;
        double level = Gain * gain;

        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= length)
            {
                if (!wrap) break;
                at %= length;
            }
            double t = i * dt;
            double fi = f;
            if (VibratoDepth > 0 && t > VibratoDelay)
            {
                double since = t - VibratoDelay;
                double fade = since < 0.15 ? since / 0.15 : 1;
                fi *= Math.Exp(VibratoDepth / 12.0 * Ln2 * fade * Synth.Sin(VibratoRate * since));
            }
            double step = fi * dt;

            double p = phase;
            if (FmRatio > 0)
            {
                p += fmIndex / (2 * Math.PI) * Synth.Sin(modPhase);
                p -= Math.Floor(p);
                modPhase += step * FmRatio;
                if (modPhase >= 1) modPhase -= Math.Floor(modPhase);
                fmIndex += fmIndexStep;
            }

            double v;
            switch (Wave)
            {
                case Waveform.Sine:
                    v = Synth.Sin(p);
                    break;
                case Waveform.Triangle:
                    v = p < 0.25 ? 4 * p : p < 0.75 ? 2 - 4 * p : 4 * p - 4;
                    break;
                case Waveform.Saw:
                    v = 2 * p - 1 - Blep(p, step);
                    break;
                case Waveform.Square:
                    {
                        double q = p + 1 - Duty;
                        q -= Math.Floor(q);
                        v = (p < Duty ? 1 : -1) + Blep(p, step) - Blep(q, step) - squareOffset;
                        break;
                    }
                default:
                    v = freq > 0 ? held : noise.Next();
                    break;
            }

            phase += step;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (Wave == Waveform.Noise) held = noise.Next();
            }
            if (sweepLeft > 0)
            {
                f *= sweepStep;
                sweepLeft--;
            }

            float s = (float)v;
            for (int k = 0; k < filters.Length; k++) s = filters[k].Process(s);
            target[at] += (float)(s * Level(t, gate) * level);
        }
    }

    /// <summary>Band-limited step correction, so saws and squares do not alias into hiss.</summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
