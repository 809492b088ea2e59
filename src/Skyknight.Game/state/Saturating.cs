namespace Skyknight.Game;

/// <summary>Counts that stop at the ends of their range instead of wrapping round to the other end.</summary>
internal static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>One more, but never past <see cref="int.MaxValue"/>.</summary>
    public static void Increment(ref int count)
    {
        if (count != int.MaxValue) count++;
    }
}
