/*
 * Checks the limits, spread and repeatability of GameRandom, and that worlds built from one seed
 * draw alike. Integer ranges leave out their upper end, while float ranges may return either end.
 * The generators have fixed seeds, so the statistical checks give the same result on each run and
 * cannot fail now and then by chance.
 */
namespace Skyknight.Platform.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(0, 2, new[] { 0, 1 })]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(5, 6, new[] { 5 })]
    [InlineData(-3, 3, new[] { -3, -2, -1, 0, 1, 2 })]
    [InlineData(0, 4, new[] { 0, 1, 2, 3 })]
    public void Integer_ranges_draw_every_value_from_the_lower_end_up_to_but_not_including_the_upper(int min, int max, int[] expected)
    {
        var random = new GameRandom(42);
        // A sorted set drops repeats and lists the values in ascending order, which is how the
        // expected arrays are written.
        var seen = new SortedSet<int>();
        for (int i = 0; i < 4000; i++) seen.Add(random.Range(min, max));

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The first two ranges are wider than an int can hold: from -1 to int.MaxValue is 2147483648,
    /// one too many, so a width computed as int would overflow.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Integer_ranges_at_the_limits_of_int_stay_inside(int min, int max)
    {
        var random = new GameRandom(7);
        for (int i = 0; i < 100_000; i++)
        {
            int v = random.Range(min, max);
            Assert.True(v >= min && v < max, $"{v} outside [{min}, {max})");
        }
    }

    [Fact]
    public void An_empty_or_reversed_integer_range_gives_its_lower_end()
    {
        var random = new GameRandom(3);
        Assert.Equal(9, random.Range(9, 9));
        // The first argument is returned, not the smaller one. Float ranges differ: they accept
        // their ends in either order.
        Assert.Equal(9, random.Range(9, 2));
    }

    [Fact]
    public void Integer_draws_are_spread_evenly()
    {
        var random = new GameRandom(11);
        var counts = new int[6];
        for (int i = 0; i < 60_000; i++) counts[random.Range(0, 6)]++;

        // 60,000 draws over six values average 10,000 each. The margin of 500 is more than five
        // standard deviations (about 91), so only a real bias would cross it.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    /// <summary>
    /// The cases aim at rounding and overflow: from -3e38 to 3e38 the width is 6e38, beyond the
    /// largest float, and near 1e8 a rounded sum could step past the upper end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(2f, 2f)]
    [InlineData(0.1f, 1e8f)]
    [InlineData(-0.1f, 1e8f)]
    [InlineData(-3e38f, 3e38f)]
    [InlineData(1e-30f, 1e-29f)]
    [InlineData(5f, 1f)]
    public void Float_draws_stay_within_both_ends(float a, float b)
    {
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        var random = new GameRandom(5);
        for (int i = 0; i < 200_000; i++)
        {
            float v = random.Range(a, b);
            Assert.True(v >= lo && v <= hi, $"{v} outside [{lo}, {hi}]");
        }
    }

    [Fact]
    public void Float_draws_can_land_on_either_end()
    {
        // Each end comes up about once in 2^24 draws; a fixed seed makes this a fixed outcome.
        var random = new GameRandom(1);
        bool sawMin = false, sawMax = false;
        // The cap of 2^28 draws is sixteen times the 2^24 expected per end, and the loop stops
        // once both have been seen.
        for (int i = 0; i < 1 << 28 && !(sawMin && sawMax); i++)
        {
            float v = random.Range(-1f, 1f);
            sawMin |= v == -1f;
            sawMax |= v == 1f;
        }

        Assert.True(sawMin, "the lower end never came up");
        Assert.True(sawMax, "the upper end never came up");
    }

    [Fact]
    public void Float_draws_cover_the_range_evenly()
    {
        var random = new GameRandom(13);
        var buckets = new int[10];
        // The upper end can itself be drawn, and 10 would index past the array, so it is counted
        // in the last bucket.
        for (int i = 0; i < 100_000; i++) buckets[Math.Min(9, (int)(random.Range(0f, 10f)))]++;

        Assert.All(buckets, c => Assert.InRange(c, 9_400, 10_600));
    }

    [Fact]
    public void Value_is_at_least_zero_and_below_one()
    {
        var random = new GameRandom(17);
        // InRange includes its limits, and 0.99999994f is the largest float below one, so this
        // demands strictly less than 1.
        for (int i = 0; i < 100_000; i++) Assert.InRange(random.value, 0f, 0.99999994f);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(123456789UL)]
    [InlineData(ulong.MaxValue)]
    public void The_same_seed_replays_the_same_draws(ulong seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        for (int i = 0; i < 1000; i++)
        {
            // The three kinds of draw are mixed so that a kind using up a different amount of the
            // stream in one generator would upset the draws after it.
            Assert.Equal(a.NextUInt(), b.NextUInt());
            Assert.Equal(a.Range(-10f, 10f), b.Range(-10f, 10f));
            Assert.Equal(a.Range(0, 100), b.Range(0, 100));
        }

        var first = Draws(new GameRandom(seed));
        // Starts from a different seed, so equal draws can only come from Reseed.
        var reseeded = new GameRandom(seed ^ 0xABCDEF);
        reseeded.Reseed(seed);
        Assert.Equal(first, Draws(reseeded));
        // For ulong.MaxValue the sum wraps round to 0 under default unchecked arithmetic, which is
        // still a different seed.
        Assert.NotEqual(first, Draws(new GameRandom(seed + 1)));

        static uint[] Draws(GameRandom r)
        {
            var d = new uint[16];
            for (int i = 0; i < d.Length; i++) d[i] = r.NextUInt();
            return d;
        }
    }

    [Fact]
    public void Worlds_built_with_the_same_seed_share_their_draws_and_effects_use_their_own_stream()
    {
        var one = new World(new WorldOptions { Seed = 99 });
        var two = new World(new WorldOptions { Seed = 99 });
        // Takes one extra draw in one world only. If effects shared the main stream, that world
        // would be one draw ahead in the comparison below.
        two.Graphics.EffectsRandom.NextUInt();

        for (int i = 0; i < 100; i++) Assert.Equal(one.Random.Range(0, 1000), two.Random.Range(0, 1000));
        Assert.Equal(99UL, one.Seed);
    }
}
