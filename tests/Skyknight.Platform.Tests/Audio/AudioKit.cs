namespace Skyknight.Platform.Tests.Audio;

/// <summary>Finds the shipped sounds folder and measures rendered samples.</summary>
internal static class AudioKit
{
    public static string ShippedSounds { get; } = FindSounds();

    static string FindSounds()
    {
        var env = Environment.GetEnvironmentVariable("SKYKNIGHT_ASSETS");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "sounds", SoundBank.EffectsFile)))
            return Path.Combine(env, "sounds");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sounds");
            if (File.Exists(Path.Combine(candidate, SoundBank.EffectsFile))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/sounds not found above " + AppContext.BaseDirectory);
    }

    /// <summary>One channel of interleaved samples, as floats of full scale.</summary>
    public static float[] Channel(AudioPcm pcm, int channel)
    {
        int frames = pcm.Samples.Length / pcm.Channels;
        var c = new float[frames];
        for (int i = 0; i < frames; i++) c[i] = pcm.Samples[i * pcm.Channels + channel] / 32768f;
        return c;
    }

    public static float Peak(AudioPcm pcm)
    {
        int max = 0;
        foreach (short s in pcm.Samples) max = Math.Max(max, Math.Abs((int)s));
        return max / 32768f;
    }

    public static double Rms(float[] x, int from = 0, int count = -1)
    {
        if (count < 0) count = x.Length - from;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += x[i] * (double)x[i];
        return count == 0 ? 0 : Math.Sqrt(sum / count);
    }

    /// <summary>Sign changes per second: twice the frequency of a clean tone.</summary>
    public static double ZeroCrossingsPerSecond(float[] x, int from, int count)
    {
        int n = 0;
        for (int i = from + 1; i < from + count; i++)
            if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n * (double)Synth.SampleRate / count;
    }

    /// <summary>Mean size of the step between neighbouring samples: a rough measure of high-frequency content.</summary>
    public static double MeanStep(float[] x)
    {
        double sum = 0;
        for (int i = 1; i < x.Length; i++) sum += Math.Abs(x[i] - x[i - 1]);
        return sum / Math.Max(1, x.Length - 1);
    }

    /// <summary>
    /// The jump from the last sample back to the first, against the largest ordinary step in the
    /// <paramref name="around"/> samples either side of it; a loop that is cut rather than
    /// joined jumps far more than its neighbours do.
    /// </summary>
    public static (float Seam, float Neighbours) LoopSeam(float[] x, int around = 256)
    {
        float neighbours = 0;
        for (int i = 1; i < around; i++)
        {
            neighbours = Math.Max(neighbours, Math.Abs(x[i] - x[i - 1]));
            neighbours = Math.Max(neighbours, Math.Abs(x[^i] - x[^(i + 1)]));
        }
        return (Math.Abs(x[0] - x[^1]), neighbours);
    }

    /// <summary>The given quantile of the steps between neighbouring samples.</summary>
    public static float StepQuantile(float[] x, double q)
    {
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        return steps[(int)(q * (steps.Length - 1))];
    }

    public static int Warnings(GameLog log)
    {
        int n = 0;
        foreach (var l in log.Lines)
            if (l.Level == GameLogLevel.Warning) n++;
        return n;
    }

    public static string WarningText(GameLog log)
    {
        foreach (var l in log.Lines)
            if (l.Level == GameLogLevel.Warning) return l.Text;
        return "";
    }
}

/// <summary>A sounds folder of its own for one test, removed afterwards.</summary>
internal sealed class SoundsFolder : IDisposable
{
    public SoundsFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyknight-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(Path, SoundBank.MusicFolder));
    }

    public string Path { get; }
    public string EffectsPath => System.IO.Path.Combine(Path, SoundBank.EffectsFile);

    public SoundsFolder Effects(string json)
    {
        File.WriteAllText(EffectsPath, json);
        return this;
    }

    public SoundsFolder Music(string name, string json)
    {
        File.WriteAllText(MusicPath(name), json);
        return this;
    }

    public string MusicPath(string name) => System.IO.Path.Combine(Path, SoundBank.MusicFolder, name + ".json");

    public (SoundBank Bank, GameLog Log) Load()
    {
        var log = new GameLog(null);
        return (SoundBank.Load(Path, log), log);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
