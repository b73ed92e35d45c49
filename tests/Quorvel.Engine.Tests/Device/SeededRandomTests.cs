/*
 * Checks SeededRandom by statistics over many draws and by its edge cases. Each test builds its
 * own generator from a fixed seed, so the draws repeat from run to run and a tolerance that passes
 * keeps passing until the generator's algorithm or the order of calls changes. Integer ranges
 * exclude their upper bound and reject emptiness, while float ranges include both ends and accept
 * equal or reversed bounds.
 */
using System.Numerics;
using Quorvel.Engine.Device;

namespace Quorvel.Engine.Tests.Device;

public sealed class SeededRandomTests
{
    private const int _Draws = 60_000;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 13)]
    public void Integer_ranges_are_half_open_and_every_value_comes_up_about_equally(int min, int max)
    {
        var random = new SeededRandom(11);
        var counts = new int[max - min];
        for (var i = 0; i < _Draws; i++)
        {
            var r = random.Range(min, max);
            Assert.InRange(r, min, max - 1);
            // Subtracting min maps the range onto slots from zero: with min -5, a draw of -5 lands
            // in slot 0 and 4 in slot 9.
            counts[r - min]++;
        }
        var expected = _Draws / (double)counts.Length;
        // For 7 to 13 there are six values, so each is expected 10,000 times and may come up 9,300
        // to 10,700 times.
        foreach (var c in counts) Assert.InRange(c, expected * 0.93, expected * 1.07);
    }

    [Fact]
    public void The_widest_integer_range_stays_inside_its_bounds()
    {
        var random = new SeededRandom(3);
        var negatives = 0;
        for (var i = 0; i < 10_000; i++)
        {
            // The span here is 2^32 - 1, which does not fit an int: max - min computed in int
            // wraps to -1. About half of the values are negative, hence the count near 5,000
            // below.
            var r = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, r);
            if (r < 0) negatives++;
        }
        Assert.InRange(negatives, 4_500, 5_500);
    }

    /// <summary>
    /// The last case catches wrapped arithmetic: int.MinValue - int.MaxValue in int gives 1, which
    /// would look like a valid range of one value.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_integer_range_is_an_error(int min, int max)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(min, max));
        Assert.Equal("maxExclusive", error.ParamName);
        Assert.Contains($"[{min}, {max}) is empty", error.Message);
    }

    [Fact]
    public void Float_draws_cover_their_closed_range_evenly()
    {
        var random = new SeededRandom(5);
        double sum = 0;
        var below = 0;
        for (var i = 0; i < _Draws; i++)
        {
            var v = random.Value();
            Assert.InRange(v, 0f, 1f);
            sum += v;
            if (v < 0.25f) below++;

            var r = random.Range(2.5f, 4f);
            Assert.InRange(r, 2.5f, 4f);
            // Bounds in reverse order are accepted for floats, unlike integers, and the draw stays
            // between them.
            var reversed = random.Range(1f, -1f);
            Assert.InRange(reversed, -1f, 1f);
        }
        Assert.InRange(sum / _Draws, 0.49, 0.51);
        // The mean alone could be 0.5 for a lopsided spread, so the share of draws in the lowest
        // quarter is checked too.
        Assert.InRange(below / (double)_Draws, 0.24, 0.26);
        Assert.Equal(3f, random.Range(3f, 3f));
    }

    /// <summary>
    /// Each case spoils one bound, so the parameter name shows which was rejected. Comparisons such
    /// as min &gt; max are false for NaN, so ordering alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, "min")]
    [InlineData(0f, float.PositiveInfinity, "max")]
    public void Float_ranges_need_finite_bounds(float min, float max, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(min, max));
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void Disc_points_lie_inside_radius_one_and_spread_evenly_over_the_area()
    {
        var random = new SeededRandom(9);
        var quadrants = new int[4];
        var inner = 0;
        var sum = Vector2.Zero;
        const int draws = 100_000;
        for (var i = 0; i < draws; i++)
        {
            var p = random.InsideUnitCircle();
            Assert.True(p.Length() <= 1f, $"point {p} lies outside the unit disc");
            // X picks 0 or 1 and Y adds 0 or 2, so (-0.3, 0.2) counts in slot 1 and (-0.3, -0.2)
            // in slot 3.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
            // Uniform over the area puts a quarter of the points within radius 0.5 (a uniform radius would put half).
            if (p.LengthSquared() < 0.25f) inner++;
            sum += p;
        }
        foreach (var q in quadrants) Assert.InRange(q, draws * 0.24, draws * 0.26);
        Assert.InRange(inner / (double)draws, 0.24, 0.26);
        Assert.True((sum / draws).Length() < 0.01f);
    }

    [Fact]
    public void One_seed_replays_the_same_draws_and_other_seeds_do_not()
    {
        // Mixes the four kinds of draw on one generator, so a kind that consumed a varying amount
        // of state would shift everything after it. The R format keeps floats exact enough that
        // tiny differences show in the text.
        static string Draw(int seed)
        {
            var random = new SeededRandom(seed);
            var parts = new List<string>();
            for (var i = 0; i < 50; i++)
                parts.Add($"{random.Range(0, 1000)}|{random.Value():R}|{random.Range(-2f, 2f):R}|{random.InsideUnitCircle()}");
            return string.Join(";", parts);
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        Assert.Equal(42, new SeededRandom(42).Seed);
    }
}
