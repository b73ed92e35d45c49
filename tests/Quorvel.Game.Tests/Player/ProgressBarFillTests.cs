/*
 * Checks ProgressBar on its own, with no worker driving it. Bar() builds the bar with its two
 * images; the tests then call the bar, step frames where time matters, and read the fill image.
 * SetValue only sets a target that later frames approach, while SetValueInstantly changes fill and
 * target together.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Player;

/// <summary>The bar over a working worker: shown and hidden, filled at once or smoothly.</summary>
public class ProgressBarFillTests
{
    /// <summary>
    /// The bar starts inactive so that its images and speed are in place before it first becomes
    /// active. A null speed keeps the component's own multiplier.
    /// </summary>
    private static (WorkerFloor Game, ProgressBar Bar, Image Back, Image Fill) Bar(float? speed = null)
    {
        var game = new WorkerFloor();
        var o = game.World.CreateUiObject("Bar", active: false);
        var back = game.World.CreateUiObject("Back", o.Transform).AddComponent<Image>();
        var fill = game.World.CreateUiObject("Fill", o.Transform).AddComponent<Image>();
        var bar = o.AddComponent<ProgressBar>();
        LevelData.SetField(bar, "_background", back);
        LevelData.SetField(bar, "_foreground", fill);
        if (speed.HasValue) LevelData.SetField(bar, "_speedMultiplier", speed.Value);
        o.SetActive(true);
        return (game, bar, back, fill);
    }

    [Fact]
    public void Show_and_hide_switch_the_back_plate_and_the_fill_on_and_off()
    {
        var (_, bar, back, fill) = Bar();

        bar.Hide();
        Assert.False(back.SceneObject.ActiveSelf || fill.SceneObject.ActiveSelf);
        Assert.True(bar.SceneObject.ActiveSelf);

        bar.Show();
        Assert.True(back.SceneObject.ActiveSelf && fill.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each frame covers speed × 1/32 of the remaining way. At speed 5 that is 0.15625, so 0.84375
    /// of the gap is left after one frame and about 0.507 after four, giving a fill of about 0.493.
    /// </summary>
    public static TheoryData<float, float, int, float> Smooth => new()
    {
        // speed multiplier, target, frames of 1/32 s, fill
        { 5f, 1f, 1, 0.15625f },
        { 5f, 1f, 4, 1f - MathF.Pow(1f - 0.15625f, 4) },
        { 5f, 0.5f, 2, 0.5f * (1f - MathF.Pow(1f - 0.15625f, 2)) },
        { 40f, 0.75f, 1, 0.75f },  // a factor above 1 is taken as 1: no overshoot
        { 40f, 3f, 1, 1f },        // the image keeps the fill at most 1
    };

    [Theory]
    [MemberData(nameof(Smooth))]
    public void SetValue_moves_the_fill_towards_the_target_by_the_frame_time_times_the_speed(float speed, float target, int frames, float expected)
    {
        var (game, bar, _, fill) = Bar(speed);

        bar.SetValueInstantly(0f);
        bar.SetValue(target);
        Assert.Equal(0f, fill.FillAmount);
        game.Step(frames);

        Assert.Equal(expected, fill.FillAmount, 1e-5f);
        // The target is kept as given: in the last case it stays 3 while the fill stops at 1.
        Assert.Equal(target, bar.TargetValue);
    }

    [Fact]
    public void SetValueInstantly_shows_the_value_at_once_and_holds_it()
    {
        var (game, bar, _, fill) = Bar();
        bar.SetValue(1f);
        game.Step(3);

        // Must replace the target of 1 as well, or the next five frames would move the fill on
        // from 0.25.
        bar.SetValueInstantly(0.25f);
        Assert.Equal(0.25f, fill.FillAmount);
        game.Step(5);
        Assert.Equal(0.25f, fill.FillAmount, 1e-6f);

        bar.SetValueInstantly(-0.5f); // a worker's pause: the bar shows empty
        Assert.Equal(0f, fill.FillAmount);
    }
}
