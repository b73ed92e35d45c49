/*
 * Checks the easing curves at known points, the reading of ease names, and the default ease of the
 * tween manager. Curves are computed through Easing.Evaluate and compared to five decimals. The
 * name tests pair Parse, which throws on an unknown name, with TryParse, which returns false.
 */
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// In-out curves are sampled at a quarter or three quarters, as the middle would give 0.5 for
    /// all of them. InOutQuad at 0.75 is 1 - (2 * 0.25)^2 / 2 = 0.875. The Back and Elastic rows
    /// may leave the range 0 to 1: OutBack passes 1 on its way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_match_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Built from the enum itself, so an ease added later is tested at both ends without a new row.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Letter case and surrounding spaces must not matter, as "inoutback" and " InCubic " show.
    /// </summary>
    [Theory]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("inoutback", Ease.InOutBack)]
    [InlineData(" InCubic ", Ease.InCubic)]
    [InlineData("Linear", Ease.Linear)]
    public void Parse_reads_ease_names_ignoring_case(string name, Ease expected) =>
        Assert.Equal(expected, Easing.Parse(name));

    [Theory]
    [InlineData("Wobble")]
    [InlineData("")]
    [InlineData("OutQuadd")]
    public void Parsing_an_unknown_name_says_which_name_and_lists_the_known_ones(string name)
    {
        var ex = Assert.Throws<ArgumentException>(() => Easing.Parse(name));
        // The quotes make even the empty name visible in the message, as ''.
        Assert.Contains($"'{name}'", ex.Message);
        Assert.Contains("InOutBack", ex.Message);
        Assert.False(Easing.TryParse(name, out _));
    }

    [Fact]
    public void Setting_the_default_ease_by_an_unknown_name_keeps_the_previous_one()
    {
        // Starts from InCubic, not the fixture's usual Linear, so a failed call that reset the
        // default would be noticed.
        var w = new TweenWorld(Ease.InCubic);
        Assert.Throws<ArgumentException>(() => w.Tweens.SetDefaultEase("Springy"));
        Assert.Equal(Ease.InCubic, w.Tweens.DefaultEase);
        w.Tweens.SetDefaultEase("OutBack");
        Assert.Equal(Ease.OutBack, w.Tweens.DefaultEase);
    }
}
