namespace Skyknight.Platform;

/// <summary>
/// The world's one source of randomness. A small xoshiro128** generator of our own, so a seed
/// replays the same run on every machine and every runtime version.
/// </summary>
public sealed class GameRandom
{
    uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        ulong z = seed;
        _s0 = (uint)Next(ref z);
        _s1 = (uint)Next(ref z);
        _s2 = (uint)Next(ref z);
        _s3 = (uint)Next(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;

        static ulong Next(ref ulong x)
        {
            x += 0x9E3779B97F4A7C15UL;
            ulong r = x;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;

        static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
    }

    /// <summary>A real in [min, max], both ends possible.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps from 0 to 1 inclusive.
        float t = (NextUInt() >> 7) % 16777217u / 16777216f;
        if (t >= 1f) return max;
        if (t <= 0f) return min;
        float v = min + (max - min) * t;
        // A span wider than float's range overflows; rounding can step a hair past an end.
        if (!float.IsFinite(v)) v = min * (1f - t) + max * t;
        return Math.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>An integer in [min, max): max itself is never drawn. Returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift, unbiased enough for game spans.
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>A real in [0, 1).</summary>
    public float value => (NextUInt() >> 8) / 16777216f;
}
