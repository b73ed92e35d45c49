/*
 * Checks the uniform and the weighted form of SelectRandom by feeding them known integer draws and
 * asserting which item comes back. ScriptedRandom supplies the draws and records the requested
 * ranges in Requests, so a test can pin the bounds asked for as well as the result. The weighted
 * cases cover how a draw maps to an item, totals below and above 100, and input that gives no pick
 * or an exception. The last test swaps in a seeded source and checks the spread over many picks.
 */
using Quorvel.Engine.Device;
using Quorvel.Extensions;

namespace Quorvel.Game.Tests.Core.Extensions;

public class ListExtensionsTests
{
    private static readonly string[] _Three = { "first", "second", "third" };

    [Theory]
    [InlineData(0, "first")]
    [InlineData(1, "second")]
    [InlineData(2, "third")]
    public void Uniform_pick_draws_an_index_below_the_count(int draw, string expected)
    {
        // The script holds one draw, so a second request would throw. With the Requests check this
        // pins a single draw from 0 up to, not including, 3.
        var random = new ScriptedRandom(draw);

        Assert.Equal(expected, _Three.SelectRandom(random));
        Assert.Equal(new[] { (0, 3) }, random.Requests);
    }

    [Fact]
    public void Uniform_pick_from_an_empty_list_is_a_clear_argument_error()
    {
        // Assert.Throws wants exactly ArgumentException. The script is empty, so drawing before
        // the check would surface as InvalidOperationException and fail here.
        var error = Assert.Throws<ArgumentException>(() => Array.Empty<string>().SelectRandom(new ScriptedRandom()));
        Assert.Equal("items", error.ParamName);
    }

    /// <summary>
    /// The running totals are 10, 30 and 100. Draw 9 is below 10 and gives the first item; draw 10
    /// is not, so it falls to the second.
    /// </summary>
    [Theory]
    [InlineData(0, "first")]
    [InlineData(9, "first")]
    [InlineData(10, "second")]
    [InlineData(29, "second")]
    [InlineData(30, "third")]
    [InlineData(99, "third")]
    public void Weighted_pick_maps_each_draw_to_the_first_running_total_above_it(int draw, string expected)
    {
        var random = new ScriptedRandom(draw);

        Assert.Equal(expected, _Three.SelectRandom(new[] { 10f, 20f, 70f }, random));
        Assert.Equal(new[] { (0, 100) }, random.Requests);
    }

    /// <summary>
    /// With a range of 200 a step is worth half a percent: 0.5 covers draw 0 alone, and 99.5 covers
    /// draws 1 to 199.
    /// </summary>
    [Theory]
    [InlineData(0, "rare")]
    [InlineData(1, "common")]
    [InlineData(199, "common")]
    public void A_weight_below_one_percent_widens_the_draw_so_it_still_covers_one_step(int draw, string expected)
    {
        var random = new ScriptedRandom(draw);

        Assert.Equal(expected, new[] { "rare", "common" }.SelectRandom(new[] { 0.5f, 99.5f }, random));
        Assert.Equal(new[] { (0, 200) }, random.Requests);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(99)]
    public void Weights_short_of_one_hundred_fail_when_the_draw_lies_beyond_them(int draw)
    {
        var items = new[] { "first", "second" };
        var weights = new[] { 10f, 20f };

        // 29 is the last draw under the total of 30, so the same weights still work there.
        Assert.Equal("second", items.SelectRandom(weights, new ScriptedRandom(29)));
        var error = Assert.Throws<InvalidOperationException>(() => items.SelectRandom(weights, new ScriptedRandom(draw)));
        Assert.Contains("add up to 30", error.Message);
        Assert.Contains($"draw {draw}", error.Message);
    }

    [Fact]
    public void Weights_over_one_hundred_starve_the_items_whose_total_starts_at_one_hundred()
    {
        // The running totals are 50, 110 and 150, so draws 50 to 99 stop at the second item and
        // the third would need a draw of 110 or more.
        var counts = new Dictionary<string, int> { ["first"] = 0, ["second"] = 0, ["third"] = 0 };
        for (var draw = 0; draw < 100; draw++)
            counts[_Three.SelectRandom(new[] { 50f, 60f, 40f }, new ScriptedRandom(draw))!]++;

        Assert.Equal(50, counts["first"]);
        Assert.Equal(50, counts["second"]);
        Assert.Equal(0, counts["third"]);
    }

    public static TheoryData<string[], float[]> NoPick => new()
    {
        { Array.Empty<string>(), Array.Empty<float>() },
        { Array.Empty<string>(), new[] { 100f } },
        { new[] { "a", "b" }, new[] { 100f } },
        { new[] { "a" }, new[] { 50f, 50f } },
    };

    [Theory]
    [MemberData(nameof(NoPick))]
    public void Weighted_pick_returns_none_without_drawing_for_an_empty_list_or_mismatched_lengths(string[] items, float[] weights)
    {
        var random = new ScriptedRandom();

        Assert.Null(items.SelectRandom(weights, random));
        Assert.Empty(random.Requests);
    }

    [Fact]
    public void Weighted_pick_of_value_types_returns_the_default_for_no_pick()
    {
        Assert.Equal(0, Array.Empty<int>().SelectRandom(Array.Empty<float>(), new ScriptedRandom()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_weight_that_is_not_above_zero_is_rejected_before_drawing(float bad)
    {
        // A usable draw is supplied on purpose: the empty Requests list then shows that validation
        // came first, not that the script ran out.
        var random = new ScriptedRandom(0);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _Three.SelectRandom(new[] { 50f, bad, 50f }, random));
        Assert.Equal("probability", error.ParamName);
        Assert.Contains("Weight 1", error.Message);
        Assert.Empty(random.Requests);
    }

    [Fact]
    public void Weighted_pick_with_a_seeded_source_follows_the_weights()
    {
        var random = new SeededRandom(1234);
        var counts = new int[3];
        for (var i = 0; i < 10_000; i++)
            counts[Array.IndexOf(_Three, _Three.SelectRandom(new[] { 10f, 20f, 70f }, random))]++;

        // Generous bounds: about 1000/2000/7000 expected; only a broken mapping lands outside.
        Assert.InRange(counts[0], 800, 1200);
        Assert.InRange(counts[1], 1700, 2300);
        Assert.InRange(counts[2], 6600, 7400);
    }
}
