using System.Numerics;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

public class PlayerActionTests
{
    // The worker reaches 0.5 around where it stands: a cube trigger of 1 centred 0.7 away is in reach.
    private static readonly Vector3 Beside = new(0.7f, 0, 0);

    private static (WorkerFloor W, FloorWorker Worker, ScriptedInteractable Station, Tool<Scissors> Scissors) StandingAtStation(float duration = 1f, float size = 1f)
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        w.Carry(worker, scissors);
        var station = w.Interactable(Beside, size: size);
        station.Duration = duration;
        return (w, worker, station, scissors);
    }

    [Fact]
    public void Standing_still_pauses_then_runs_cycles_that_end_completed_without_a_new_start()
    {
        var (w, worker, station, _) = StandingAtStation(duration: 1f);
        var first = w.Frame + 1;

        // The half-second pause with the bar hidden; the action begins in the frame after it.
        w.Step(WorkerFloor.PauseFrames);
        Assert.Empty(station.Calls);
        Assert.False(worker.Bar.IsShown);
        w.Step();
        Assert.Equal(new[] { ("Start", first + WorkerFloor.PauseFrames) }, station.Timeline);
        Assert.True(worker.Bar.IsShown);
        Assert.Equal(WorkAnimation.Working, worker.Player.WorkAnimation);

        // One cycle is the pause plus the duration: 48 frames of 1/32 s.
        w.Step(47 - WorkerFloor.PauseFrames - 1);
        Assert.Single(station.Calls);
        w.Step();
        Assert.Equal(("Completed", first + 47), station.Timeline[1]);
        Assert.Equal(0f, worker.Bar.Value);

        // Further cycles follow, each with its pause, without another start.
        w.Step(48);
        Assert.Equal(new[] { ("Start", first + 16), ("Completed", first + 47), ("Completed", first + 95) }, station.Timeline);
        Assert.True(worker.Player.IsWorking);
    }

    [Fact]
    public void The_worker_faces_the_station_and_brings_the_wanted_tool_to_the_hand()
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        var comb = w.Tools.ToolOnStand<Comb>(new Vector3(-10, 1, 0));
        worker.Player.AddUpgrade(UpgradeOf(w, 0f, 1));
        w.Carry(worker, scissors, comb);
        Assert.Same(comb.Instrument, worker.Player.Instruments[0]);
        var station = w.Interactable(Beside);
        station.DesiredInstrument = w.Tools.Reference(typeof(Scissors));

        w.FramesUntil(() => station.Count("Start") == 1, "the start");
        w.Step(ToolWorld.FlightFrames);

        Assert.Same(scissors.Instrument, worker.Player.Instruments[0]);
        Assert.Equal(worker.Pivots[0].Transform.Position, scissors.Transform.Position);
        Assert.Equal(worker.Pivots[1].Transform.Position, comb.Transform.Position);
        // Facing +X from +Z: a quarter turn.
        Assert.Equal(90f, worker.Body.Transform.EulerAngles.Y, 2);

        // In the pause of the next cycle the station wants the comb: it comes to the hand before that cycle's end.
        station.DesiredInstrument = w.Tools.Reference(typeof(Comb));
        w.FramesUntil(() => station.Count("Completed") == 1, "the first cycle");
        w.Step();
        Assert.Same(comb.Instrument, worker.Player.Instruments[0]);
        Assert.Equal(1, station.Count("Start"));
    }

    [Fact]
    public void Walking_off_breaks_the_action_once_and_coming_back_starts_from_a_fresh_pause()
    {
        // A station large enough that the first steps away stay inside its trigger.
        var (w, worker, station, _) = StandingAtStation(duration: 5f, size: 2f);
        w.FramesUntil(() => station.Count("Start") == 1, "the start");
        w.Step(64); // 2 s into the action

        worker.Input.Direction = new Vector2(-1, 0);
        w.Step();
        Assert.Equal("BrokenOff", station.Calls[^1].Call);
        Assert.False(worker.Bar.IsShown);
        Assert.False(worker.Player.IsWorking);
        Assert.Equal(WorkAnimation.None, worker.Player.WorkAnimation);
        w.Step(10);
        Assert.Equal(1, station.Count("BrokenOff"));

        // Back beside the station: the whole pause again before the next start, and no completed cycle.
        worker.Input.Direction = Vector2.Zero;
        w.Place(worker, Vector3.Zero);
        var frames = w.FramesUntil(() => station.Count("Start") == 2, "the second start");
        Assert.InRange(frames, WorkerFloor.PauseFrames, WorkerFloor.PauseFrames + 1);
        Assert.Equal(0, station.Count("Completed"));
    }

    [Fact]
    public void A_station_that_stops_accepting_ends_the_action_without_a_call_and_a_second_one_takes_over()
    {
        var (w, worker, first, _) = StandingAtStation(duration: 1f);
        var second = w.Interactable(new Vector3(-0.7f, 0, 0), name: "Second");
        w.FramesUntil(() => first.Count("Start") == 1, "the start");
        w.Step(8);

        first.Accepts = false;
        w.Step();
        Assert.True(worker.Player.IsWorking);
        Assert.Same(second, worker.Player.CurrentInteractable);
        w.FramesUntil(() => second.Count("Completed") == 1, "the second station's cycle");
        Assert.Equal(0, second.Count("Start"));
        Assert.Equal(new[] { "Start" }, first.Names);

        // Nothing left that accepts: the action stops quietly, the bar hides.
        second.Accepts = false;
        w.Step();
        Assert.False(worker.Player.IsWorking);
        Assert.False(worker.Bar.IsShown);
        Assert.Equal(0, second.Count("BrokenOff"));
    }

    [Fact]
    public void A_station_whose_duration_changes_restarts_the_cycle_from_the_pause()
    {
        var (w, _, station, _) = StandingAtStation(duration: 1f);
        w.FramesUntil(() => station.Count("Start") == 1, "the start");
        w.Step(16);

        station.Duration = 2f;
        w.Step();
        // A new timer: the pause runs again, then a full two seconds.
        var frames = w.FramesUntil(() => station.Count("Completed") == 1, "the cycle");
        Assert.InRange(frames, 79, 80);
    }

    public static TheoryData<bool, bool, float, bool, string> Choices => new()
    {
        // first accepts, second accepts, second's distance, carries a tool, chosen
        { true, true, 0.7f, true, "First" },
        { false, true, 0.7f, true, "Second" },
        { false, false, 0.7f, true, "none" },
        { false, true, 1.5f, true, "none" },   // out of reach
        { true, true, 0.7f, false, "none" },   // empty-handed
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_station_in_range_that_accepts_the_stack_is_chosen(bool firstAccepts, bool secondAccepts,
        float secondDistance, bool carries, string expected)
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(10, 1, 0));
        if (carries) w.Carry(worker, scissors);
        var first = w.Interactable(Beside, name: "First");
        var second = w.Interactable(new Vector3(0, 0, secondDistance), name: "Second");
        first.Accepts = firstAccepts;
        second.Accepts = secondAccepts;

        w.Step(WorkerFloor.PauseFrames + 2);

        Assert.Equal(expected, worker.Player.CurrentInteractable is ScriptedInteractable t ? t.SceneObject.Name : "none");
        Assert.Equal(expected == "First" ? 1 : 0, first.Count("Start"));
        Assert.Equal(expected == "Second" ? 1 : 0, second.Count("Start"));
        Assert.Equal(expected != "none", worker.Bar.IsShown);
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
        var (w, worker, _, _) = StandingAtStation(duration: 1f);

        w.Step(frames);

        Assert.Equal(shown, worker.Bar.IsShown);
        Assert.Equal(fill, worker.Bar.Value, 4);
    }

    internal static Upgrade UpgradeOf(WorkerFloor w, float speed, int items)
    {
        var upgrade = w.World.CreateObject("Upgrade").AddComponent<Upgrade>();
        LevelData.SetField(upgrade, "_stats", new PlayerStats(speed, items));
        return upgrade;
    }
}
