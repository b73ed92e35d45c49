/*
 * Pins how Timer counts time, raises Ticked and responds to Pause, Stop, Start and Reset. The
 * tests pass the time steps to Update by hand, so the results depend on no real clock. A new timer
 * already runs: Start is called here only after Pause or Stop.
 */
namespace Quorvel.Game.Tests.Core;

public class TimerTests
{
    [Theory]
    // Duration 2 in quarter steps: one tick, on the fourth call.
    [InlineData(2f, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0, 0, 0, 1 }, 0f)]
    // One huge step ticks once; the 3 extra seconds are dropped, so 1.5 more does not tick again.
    [InlineData(2f, new[] { 5f, 1.5f }, new[] { 1, 1 }, 1.5f)]
    // Reaching the period exactly ticks.
    [InlineData(2f, new[] { 1f, 1f, 0.25f }, new[] { 0, 1, 1 }, 0.25f)]
    // Repeats by itself after a tick.
    [InlineData(1f, new[] { 1f, 0.5f, 0.5f, 1f }, new[] { 1, 1, 2, 3 }, 0f)]
    // No period: ticks on every update, even with no time passing.
    [InlineData(0f, new[] { 0.1f, 0f, 3f }, new[] { 1, 2, 3 }, 0f)]
    [InlineData(-1f, new[] { 0.1f, 0.1f }, new[] { 1, 2 }, 0f)]
    public void Update_ticks_at_most_once_per_call_and_drops_the_overflow(float duration, float[] deltas, int[] ticksAfterEach, float finalTime)
    {
        var timer = new Timer(duration);
        var ticks = 0;
        timer.Ticked += () => ticks++;

        // Holds the running total of ticks after each call, not the ticks of that call, so 1, 1
        // means the second call did not tick.
        var observed = new int[deltas.Length];
        for (var i = 0; i < deltas.Length; i++)
        {
            timer.Update(deltas[i]);
            observed[i] = ticks;
        }

        Assert.Equal(ticksAfterEach, observed);
        Assert.Equal(finalTime, timer.TickedTime, 5);
    }

    /// <summary>
    /// A negative period is stored as 0, which the timer treats as having no period.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    public void Duration_keeps_only_a_positive_period(float given, float expected) =>
        Assert.Equal(expected, new Timer(given).Duration);

    [Fact]
    public void Handlers_run_in_subscription_order_after_the_time_is_cleared_and_can_unsubscribe()
    {
        // Both handlers see 0 although 1.5 was passed in, so the time is cleared before they run.
        // The surplus 0.5 is lost, and the second update reaches the period exactly by itself.
        var timer = new Timer(1);
        var calls = new List<string>();
        void First() => calls.Add($"first@{timer.TickedTime}");
        timer.Ticked += First;
        timer.Ticked += () => calls.Add($"second@{timer.TickedTime}");

        timer.Update(1.5f);
        // Works although it converts First to a new delegate, because delegates with the same
        // method and target compare equal.
        timer.Ticked -= First;
        timer.Update(1f);

        Assert.Equal(new[] { "first@0", "second@0", "second@0" }, calls);
    }

    [Fact]
    public void Pause_then_start_resumes_where_it_was()
    {
        var timer = new Timer(2);
        var ticks = 0;
        timer.Ticked += () => ticks++;

        timer.Update(1.5f);
        timer.Pause();
        // Five whole periods pass while paused and leave no trace. The 0.5 after Start then
        // completes 1.5 to the full 2.
        timer.Update(10f);
        Assert.Equal(1.5f, timer.TickedTime);
        Assert.Equal(0, ticks);

        timer.Start();
        timer.Update(0.5f);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void Stop_then_start_resumes_from_zero()
    {
        var timer = new Timer(2);
        var ticks = 0;
        timer.Ticked += () => ticks++;

        timer.Update(1.5f);
        timer.Stop();
        Assert.Equal(0f, timer.TickedTime);
        timer.Update(10f);
        Assert.Equal(0f, timer.TickedTime);

        // Start does not bring back the 1.5 that Stop cleared, so another 0.5 stays short of the
        // period.
        timer.Start();
        timer.Update(0.5f);
        Assert.Equal(0, ticks);
        Assert.Equal(0.5f, timer.TickedTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reset_clears_the_time_and_keeps_the_paused_flag(bool paused)
    {
        var timer = new Timer(2);
        timer.Update(1.5f);
        if (paused) timer.Pause();

        timer.Reset();
        timer.Update(0.5f);

        // Reset does not resume a paused timer, so the 0.5 after it counts only when the timer was
        // running.
        Assert.Equal(paused ? 0f : 0.5f, timer.TickedTime);
    }

    [Fact]
    public void A_quarter_into_the_period_reports_the_elapsed_fraction_and_the_time_left()
    {
        var timer = new Timer(2);
        timer.Update(0.5f);

        // The value is elapsed time over the period, 0.5 / 2 = 0.25, and so rises as the time left
        // falls.
        Assert.Equal(0.25f, timer.TimeLeftPercentage);
        Assert.Equal(1.5f, timer.TimeLeft);
        Assert.Equal(0.5f, timer.TickedTime);
    }

    [Fact]
    public void A_timer_without_a_period_reports_no_progress_instead_of_not_a_number()
    {
        var timer = new Timer(0);
        timer.Update(0.3f);

        // Plain division by the period would be 0 / 0 here, which is NaN in floats.
        Assert.Equal(0f, timer.TimeLeftPercentage);
        Assert.Equal(0f, timer.TimeLeft);
    }
}
