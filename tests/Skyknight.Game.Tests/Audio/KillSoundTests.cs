/*
 * Renders the kill crunch from the sound bank and measures its samples: length, peak, fade and
 * likeness to the pop it plays over. Nothing is played, so the limits are numbers a changed sound
 * must still meet.
 */
namespace Skyknight.Game.Tests.Audio;

/// <summary>The crunch laid over a kill's pop: heard, short, within the limit, and not the pop again.</summary>
public class KillSoundTests
{
    static short[] Render(string name) => GameWorld.Assets.Sounds.Bank.Render(name).Samples;

    /// <summary>
    /// Root mean square over from up to but not including to, where 1 is full scale. An empty range
    /// gives 0 instead of dividing by zero.
    /// </summary>
    static double Rms(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from)) / short.MaxValue;
    }

    [Fact]
    public void The_kill_crunch_is_a_short_punchy_sound_under_the_limit()
    {
        var pcm = GameWorld.Assets.Sounds.Bank.Render(SoundNames.KillCrunch);
        Assert.Equal(1, pcm.Channels);
        var s = pcm.Samples;
        double seconds = (double)s.Length / pcm.SampleRate;
        Assert.InRange(seconds, 0.1, 0.4);
        // Widened to int first, because Math.Abs on the short -32768 would overflow.
        int peak = s.Max(x => Math.Abs((int)x));
        Assert.True(peak <= 0.891 * short.MaxValue, "louder than -1 dBFS: " + peak);
        Assert.True(peak >= 0.5 * short.MaxValue, "too quiet to lay over the pop: " + peak);
        // Its weight is at the front: the first 60 ms carry more than the last half.
        int front = pcm.SampleRate * 60 / 1000;
        Assert.True(Rms(s, 0, front) > 2 * Rms(s, s.Length / 2, s.Length), "the crunch should hit first and fade");
    }

    [Fact]
    public void The_kill_crunch_is_not_the_pop_it_is_laid_over()
    {
        var crunch = Render(SoundNames.KillCrunch);
        var pop = Render(SoundNames.EnemyKilled);
        int n = Math.Min(crunch.Length, pop.Length);
        double dot = 0, a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            dot += (double)crunch[i] * pop[i];
            a += (double)crunch[i] * crunch[i];
            b += (double)pop[i] * pop[i];
        }
        // Normalised correlation: 1 means the same shape at any loudness, 0 nothing in common. The
        // absolute value makes an inverted copy count as alike.
        double likeness = Math.Abs(dot) / Math.Sqrt(a * b);
        Assert.True(likeness < 0.5, "the crunch sounds like the pop (" + likeness + ")");
    }
}
