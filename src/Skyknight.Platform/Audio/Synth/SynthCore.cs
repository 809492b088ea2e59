namespace Skyknight.Platform;

/// <summary>Shared numbers of the synthesiser.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>-1 dBFS: nothing we render may peak above this.</summary>
    public const double MaxPeak = 0.891;

    /// <summary>The loudest peak we normalise to, a hair under the limit so 16-bit rounding can never cross it.</summary>
    public const float PeakCeiling = 0.89f;

    /// <summary>Shortest attack and release: a hard edge on a non-zero wave is a click.</summary>
    public const double MinEdge = 0.001;

    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase) from a table with linear interpolation; phase in cycles, any sign.</summary>
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * TableSize;
        int i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        float f = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>Samples in the given seconds, rounded to the nearest sample.</summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>A stable 32-bit hash (FNV-1a), so noise seeds never change between runs.</summary>
    public static uint Hash(string text, uint salt)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h == 0 ? 1u : h;
    }

    /// <summary>Scales the buffer so its peak equals <paramref name="peak"/> and turns it into 16-bit samples.</summary>
    public static short[] ToPcm(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float v in buffer)
        {
            float a = MathF.Abs(v);
            if (a > max) max = a;
        }
        var pcm = new short[buffer.Length];
        if (max <= 1e-9f) return pcm;
        float target = Math.Clamp(peak, 0.01f, PeakCeiling);
        float scale = target * 32767f / max;
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)MathF.Round(buffer[i] * scale);
        return pcm;
    }
}

/// <summary>Xorshift noise: cheap, and the same numbers for the same seed on every machine.</summary>
internal struct NoiseSource
{
    uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>
/// One-pole or two-pole filter in the topology-preserving form, which stays stable while its
/// cutoff moves, so sweeps are safe.
/// </summary>
internal struct FilterState
{
    readonly FilterSpec _spec;
    double _cutoff;
    readonly double _step;
    int _sweepLeft;
    double _s1, _s2;
    double _g, _a1, _a2, _a3, _k;
    int _countdown;

    const int CoefficientInterval = 16;

    /// <param name="soundSeconds">How long the sound lasts: a sweep without its own time takes all of it.</param>
    public FilterState(FilterSpec filterSpec, double soundSeconds)
    {
        _spec = filterSpec;
        _cutoff = filterSpec.Cutoff;
        int sweepSamples = Math.Max(1, Synth.Samples(filterSpec.Time > 0 ? filterSpec.Time : soundSeconds));
        _step = filterSpec.CutoffEnd > 0 ? Math.Pow(filterSpec.CutoffEnd / filterSpec.Cutoff, 1.0 / sweepSamples) : 1.0;
        _sweepLeft = filterSpec.CutoffEnd > 0 ? sweepSamples : 0;
        _s1 = _s2 = 0;
        _g = _a1 = _a2 = _a3 = _k = 0;
        _countdown = 0;
    }

    void UpdateCoefficients()
    {
        double fc = Math.Clamp(_cutoff, 10.0, Synth.SampleRate * 0.45);
        _g = Math.Tan(Math.PI * fc / Synth.SampleRate);
        if (_spec.Poles == 1)
        {
            _a1 = _g / (1 + _g);
            return;
        }
        _k = 1.0 / _spec.Resonance;
        _a1 = 1.0 / (1 + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public float Process(float input)
    {
        if (_countdown-- <= 0)
        {
            UpdateCoefficients();
            _countdown = _sweepLeft > 0 ? CoefficientInterval - 1 : int.MaxValue;
        }
        if (_sweepLeft > 0)
        {
            _cutoff *= _step;
            _sweepLeft--;
        }
        double x = input;
        if (_spec.Poles == 1)
        {
            double v = (x - _s1) * _a1;
            double lp = v + _s1;
            _s1 = lp + v;
            return (float)(_spec.Type == FilterType.HighPass ? x - lp : lp);
        }
        double v3 = x - _s2;
        double v1 = _a1 * _s1 + _a2 * v3;
        double v2 = _s2 + _a2 * _s1 + _a3 * v3;
        _s1 = 2 * v1 - _s1;
        _s2 = 2 * v2 - _s2;
        return _spec.Type switch
        {
            FilterType.LowPass => (float)v2,
            FilterType.HighPass => (float)(x - _k * v1 - v2),
            _ => (float)(v1 * _k), // unity gain at the centre
        };
    }
}

internal enum FilterType : byte { LowPass, HighPass, BandPass }

internal enum Waveform : byte { Sine, Square, Triangle, Saw, Noise }

/// <summary>A filter of a voice: cutoff in Hz, optionally sweeping exponentially to <see cref="CutoffEnd"/> over <see cref="Time"/> seconds (0: the whole sound).</summary>
internal sealed record FilterSpec(FilterType Type, int Poles, double Cutoff, double CutoffEnd, double Time, double Resonance);
