using System.Numerics;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

public class PlayerActionTests
{
    private static readonly Vector3 Beside = new(0.7f, 1, 0);

    private static (WorkerWorld W, TestInteractable Station, Tool<Scissors> Scissors) StandingAtStation(float duration = 1f, float radius = 0.3f)
    {
        var w = new WorkerWorld();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        w.Carry(scissors);
        var station = w.Interactable(Beside, duration, radius);
        return (w, station, scissors);
    }

    [Fact]
    public void Standing_still_pauses_then_runs_cycles_that_end_completed_without_a_new_start()
    {
        var (w, station, _) = StandingAtStation(duration: 1f);
        var first = w.World.Time.FrameCount + 1;

        // The half-second pause with the bar hidden; the action begins in the frame after it.
        w.Step(WorkerWorld.PauseFrames);
        Assert.Empty(station.Calls);
        Assert.False(w.Bar.IsShown);
        w.Step();
        Assert.Equal(new[] { ("Start", false, first + WorkerWorld.PauseFrames) }, station.Calls);
        Assert.True(w.Bar.IsShown);
        Assert.Equal(WorkAnimation.Working, w.Worker.WorkAnimation);

        // One cycle is the pause plus the duration: 48 frames of 1/32 s.
        w.Step(47 - WorkerWorld.PauseFrames - 1);
        Assert.Single(station.Calls);
        w.Step();
        Assert.Equal(("End", true, first + 47), station.Calls[1]);
        Assert.Equal(0f, w.Bar.Value);

        // Further cycles follow, each with its pause, without another start.
        w.Step(48);
        Assert.Equal(new[] { ("Start", false, first + 16), ("End", true, first + 47), ("End", true, first + 95) }, station.Calls);
        Assert.True(w.Worker.IsWorking);
    }

    [Fact]
    public void The_worker_faces_the_station_and_brings_the_wanted_tool_to_the_hand()
    {
        var w = new WorkerWorld();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        var comb = w.Tools.ToolOnStand<Comb>(new Vector3(-10, 1, 0));
        w.Worker.AddUpgrade(UpgradeOf(w, 0f, 1));
        w.Carry(scissors, comb);
        Assert.Same(comb.Instrument, w.Worker.Instruments[0]);
        var station = w.Interactable(Beside);
        station.Desired = w.Tools.Reference(typeof(Scissors));

        w.FramesUntil(() => station.Starts == 1, "the start");
        w.Step(ToolWorld.FlightFrames);

        Assert.Same(scissors.Instrument, w.Worker.Instruments[0]);
        Assert.Equal(w.Places[0].Transform.Position, scissors.Transform.Position);
        Assert.Equal(w.Places[1].Transform.Position, comb.Transform.Position);
        // Facing +X from +Z: a quarter turn.
        Assert.Equal(90f, w.Body.Transform.EulerAngles.Y, 2);

        // In the pause of the next cycle the station wants the comb: it comes to the hand before that cycle's end.
        station.Desired = w.Tools.Reference(typeof(Comb));
        w.FramesUntil(() => station.Ends(true) == 1, "the first cycle");
        w.Step();
        Assert.Same(comb.Instrument, w.Worker.Instruments[0]);
        Assert.Equal(1, station.Starts);
    }

    [Fact]
    public void Walking_off_breaks_the_action_once_and_coming_back_starts_from_a_fresh_pause()
    {
        var (w, station, _) = StandingAtStation(duration: 5f, radius: 1f);
        w.FramesUntil(() => station.Starts == 1, "the start");
        w.Step(64); // 2 s into the action

        w.Input.Direction = new Vector2(-1, 0);
        w.Step();
        Assert.Equal(("End", false), (station.Calls[^1].Call, station.Calls[^1].IsCompleted));
        Assert.False(w.Bar.IsShown);
        Assert.False(w.Worker.IsWorking);
        Assert.Equal(WorkAnimation.None, w.Worker.WorkAnimation);
        w.Step(10);
        Assert.Equal(1, station.Ends(false));

        // Back beside the station: the whole pause again before the next start, and no completed cycle.
        w.Input.Direction = Vector2.Zero;
        w.Teleport(new Vector3(0, 1, 0), frames: 1);
        var frames = w.FramesUntil(() => station.Starts == 2, "the second start");
        Assert.InRange(frames, WorkerWorld.PauseFrames, WorkerWorld.PauseFrames + 1);
        Assert.Equal(0, station.Ends(true));
    }

    [Fact]
    public void A_station_that_stops_accepting_ends_the_action_without_a_call_and_a_second_one_takes_over()
    {
        var (w, first, _) = StandingAtStation(duration: 1f);
        var second = w.Interactable(new Vector3(-0.7f, 1, 0), duration: 1f, name: "Second");
        w.FramesUntil(() => first.Starts == 1, "the start");
        w.Step(8);

        first.Accepts = false;
        w.Step();
        Assert.True(w.Worker.IsWorking);
        Assert.Same(second, w.Worker.CurrentInteractable);
        w.FramesUntil(() => second.Ends(true) == 1, "the second station's cycle");
        Assert.Equal(0, second.Starts);
        Assert.Equal(new[] { "Start" }, first.Calls.Select(c => c.Call));

        // Nothing left that accepts: the action stops quietly, the bar hides.
        second.Accepts = false;
        w.Step();
        Assert.False(w.Worker.IsWorking);
        Assert.False(w.Bar.IsShown);
        Assert.Equal(0, second.Ends(false));
    }

    [Fact]
    public void A_station_whose_duration_changes_restarts_the_cycle_from_the_pause()
    {
        var (w, station, _) = StandingAtStation(duration: 1f);
        w.FramesUntil(() => station.Starts == 1, "the start");
        w.Step(16);

        station.CycleDuration = 2f;
        w.Step();
        // A new timer: the pause runs again, then a full two seconds.
        var frames = w.FramesUntil(() => station.Ends(true) == 1, "the cycle");
        Assert.InRange(frames, 79, 80);
    }

    public static TheoryData<bool, bool, float, bool, string> Choices => new()
    {
        // first accepts, second accepts, second's distance, carries a tool, chosen
        { true, true, 0.7f, true, "First" },
        { false, true, 0.7f, true, "Second" },
        { false, false, 0.7f, true, "none" },
        { false, true, 1.5f, true, "none" },   // out of the radius
        { true, true, 0.7f, false, "none" },   // empty-handed
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_station_in_range_that_accepts_the_stack_is_chosen(bool firstAccepts, bool secondAccepts,
        float secondDistance, bool carries, string expected)
    {
        var w = new WorkerWorld();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        if (carries) w.Carry(scissors);
        var first = w.Interactable(Beside, name: "First");
        var second = w.Interactable(new Vector3(0, 1, secondDistance), name: "Second");
        first.Accepts = firstAccepts;
        second.Accepts = secondAccepts;

        w.Step(WorkerWorld.PauseFrames + 2);

        Assert.Equal(expected, w.Worker.CurrentInteractable is TestInteractable t ? t.SceneObject.Name : "none");
        Assert.Equal(expected == "First" ? 1 : 0, first.Starts);
        Assert.Equal(expected == "Second" ? 1 : 0, second.Starts);
        Assert.Equal(expected != "none", w.Bar.IsShown);
    }

    [Theory]
    [InlineData(8, false, 0f)]      // in the pause: hidden
    [InlineData(24, true, 0.25f)]   // a quarter of the one-second action
    [InlineData(40, true, 0.75f)]
    [InlineData(48, true, 0f)]      // the cycle has ended: empty again, for the next pause
    [InlineData(64, true, 0f)]      // end of the next pause
    [InlineData(72, true, 0.25f)]
    public void The_bar_shows_the_fraction_of_the_duration_done(int frames, bool shown, float fill)
    {
        var (w, _, _) = StandingAtStation(duration: 1f);

        w.Step(frames);

        Assert.Equal(shown, w.Bar.IsShown);
        Assert.Equal(fill, w.Bar.Value, 4);
    }

    internal static Upgrade UpgradeOf(WorkerWorld w, float speed, int items)
    {
        var upgrade = w.World.CreateObject("Upgrade").AddComponent<Upgrade>();
        WorkerWorld.Set(upgrade, "_stats", new PlayerStats(speed, items));
        return upgrade;
    }
}
