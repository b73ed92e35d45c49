using System.Numerics;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>
/// The worker's action loop on interactables beside it: the pause, the cycles, breaking off by
/// walking, the choice among interactables, the tool brought to the hand and the progress bar.
/// The worker stands at the origin; an interactable at (0.8, 0.5, 0) is within its 0.5 radius.
/// </summary>
public class WorkerActionTests
{
    private static readonly Vector3 _Beside = new(0.8f, 0.5f, 0);

    private static (WorkerFloor Game, FloorWorker Worker, Scissors Scissors) ArmedWorker(Action<Quorvel.Player>? configure = null)
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(10, 0, 10)).Instrument;
        var worker = game.Worker(configure: configure);
        worker.Player.Initialize(new IInstrument[] { scissors });
        return (game, worker, scissors);
    }

    public static TheoryData<float, float> Cycles => new()
    {
        // pause, the interactable's duration
        { 0.5f, 1f },
        { 0.5f, 0.25f },
        { 0.25f, 2f },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Standing_still_runs_a_pause_then_cycles_that_start_once_and_each_complete_after_the_duration(float pause, float duration)
    {
        var (game, w, scissors) = ArmedWorker(p => LevelData.SetField(p, "_actionCompletionDelay", pause));
        var target = game.Interactable(_Beside);
        target.Duration = duration;
        var pauseFrames = WorkerFloor.Frames(pause);
        var cycleFrames = pauseFrames + WorkerFloor.Frames(duration);

        game.Step(pauseFrames);
        Assert.Empty(target.Calls);
        Assert.False(w.BarShown);
        Assert.Equal(WorkAnimation.None, w.Player.WorkAnimation);

        game.Step(); // the pause has passed
        Assert.Equal(new[] { "Start" }, target.Names);
        Assert.Same(w.Stack, target.Calls[0].Stack);
        Assert.True(w.BarShown);
        Assert.Equal(WorkAnimation.Working, w.Player.WorkAnimation);
        Assert.True(w.Holds(scissors, 0)); // laid out onto the hand
        var started = game.Frame;

        game.Step(cycleFrames - pauseFrames - 2);
        Assert.Equal(new[] { "Start" }, target.Names);
        game.Step();
        Assert.Equal(new[] { "Start", "Completed" }, target.Names);
        Assert.Same(w.Stack, target.Calls[1].Stack);
        Assert.Equal(started + cycleFrames - pauseFrames - 1, target.Calls[1].Frame);
        Assert.True(w.BarShown); // shown at empty through the next pause
        Assert.Equal(0f, w.Fill.FillAmount);

        // Further cycles follow without a new start, each a whole pause and duration long.
        game.Step(cycleFrames * 2);
        Assert.Equal(new[] { "Start", "Completed", "Completed", "Completed" }, target.Names);
        Assert.Equal(target.Calls[1].Frame + cycleFrames, target.Calls[2].Frame);
        Assert.Equal(target.Calls[2].Frame + cycleFrames, target.Calls[3].Frame);
        Assert.True(w.Player.IsWorking);
    }

    [Fact]
    public void The_worker_turns_to_face_the_interactable_when_the_action_begins()
    {
        var (game, w, _) = ArmedWorker();
        // Its transform stands high above the box it is found by: the height difference does not tilt the worker.
        var target = game.Interactable(new Vector3(0.7f, 2f, 0.3f));
        target.GetComponent<Engine.Physics.BoxCollider>()!.Center = new Vector3(0, -1.5f, 0);
        Assert.Equal(0f, w.Body.Transform.EulerAngles.Y, 1e-3f);

        game.Step(WorkerFloor.PauseFrames + 2); // begins, then the next physics step turns the body

        var forward = w.Body.Transform.Forward;
        var expected = Vector3.Normalize(new Vector3(0.7f, 0, 0.3f));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"faces {forward}");
    }

    [Fact]
    public void Walking_away_during_the_action_breaks_it_off_once_and_coming_back_starts_from_a_fresh_pause()
    {
        var (game, w, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        target.Duration = 5f;
        game.Step(WorkerFloor.PauseFrames + 1 + WorkerFloor.Frames(2f));
        Assert.Equal(new[] { "Start" }, target.Names);

        // Walking along the interactable, so it is still in range in the first frame of moving.
        w.Input.Direction = new Vector2(0, 1);
        game.Step();
        Assert.Equal(new[] { "Start", "BrokenOff" }, target.Names);
        Assert.Same(w.Stack, target.Calls[1].Stack);
        Assert.False(w.BarShown);
        Assert.Equal(WorkAnimation.None, w.Player.WorkAnimation);
        Assert.False(w.Player.IsWorking);

        game.Step(5); // out of range now: nothing more is said
        Assert.Equal(2, target.Calls.Count);

        w.Input.Direction = new Vector2(0, -1);
        game.Step(6);
        w.Input.Direction = Vector2.Zero;
        game.Step(); // the body stops in this frame's physics step
        Assert.Equal(0f, w.Movement.CurrentSpeed);
        Assert.Equal(2, target.Calls.Count);
        game.Step(WorkerFloor.PauseFrames - 1);
        Assert.Equal(2, target.Calls.Count);
        game.Step();
        Assert.Equal(new[] { "Start", "BrokenOff", "Start" }, target.Names);
    }

    [Fact]
    public void Moving_during_the_pause_resets_it_and_calls_nothing()
    {
        var (game, w, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        game.Step(WorkerFloor.PauseFrames - 2);

        w.Input.Direction = new Vector2(0, 0.2f); // slow: stays in range
        game.Step();
        w.Input.Direction = Vector2.Zero;
        game.Step(WorkerFloor.PauseFrames);
        Assert.Empty(target.Calls);

        game.Step();
        Assert.Equal(new[] { "Start" }, target.Names);
    }

    [Fact]
    public void An_empty_handed_worker_never_acts_although_the_interactable_accepts_anything()
    {
        var game = new WorkerFloor();
        var w = game.Worker();
        var target = game.Interactable(_Beside);

        game.Step(WorkerFloor.PauseFrames * 6);

        Assert.Empty(target.Calls);
        Assert.Null(w.Player.CurrentInteractable);
        Assert.False(w.BarShown);
    }

    public static TheoryData<string, (Vector3 Position, bool Accepts)[], int> Choices => new()
    {
        // the interactables in the order they were made, and which one gets the calls (-1: none)
        { "the one that accepts", new[] { (_Beside, false), (new Vector3(-0.8f, 0.5f, 0), true) }, 1 },
        { "the first of two that accept", new[] { (new Vector3(-0.8f, 0.5f, 0), true), (_Beside, true) }, 0 },
        { "none beyond the radius", new[] { (new Vector3(1.2f, 0.5f, 0), true), (_Beside, false) }, -1 },
        { "the near one, not the far one made first", new[] { (new Vector3(0, 0.5f, 1.2f), true), (new Vector3(0, 0.5f, -0.9f), true) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_worker_acts_on_the_first_interactable_in_range_that_accepts_its_stack(
        string what, (Vector3 Position, bool Accepts)[] layout, int chosen)
    {
        var (game, _, _) = ArmedWorker();
        var targets = layout.Select((t, i) =>
        {
            var target = game.Interactable(t.Position, "Interactable" + i);
            target.Accepts = t.Accepts;
            return target;
        }).ToArray();

        game.Step(WorkerFloor.PauseFrames + 1 + WorkerFloor.Frames(1f));

        for (var i = 0; i < targets.Length; i++)
            Assert.True(i == chosen ? targets[i].Names.SequenceEqual(new[] { "Start", "Completed" }) : targets[i].Calls.Count == 0,
                $"{what}: interactable {i} got [{string.Join(", ", targets[i].Names)}]");
    }

    [Fact]
    public void When_the_interactable_stops_accepting_the_action_ends_silently_and_a_second_accepting_one_takes_over_without_a_start()
    {
        var (game, w, _) = ArmedWorker();
        var first = game.Interactable(_Beside, "First");
        var second = game.Interactable(new Vector3(-0.8f, 0.5f, 0), "Second");
        second.Accepts = false;
        game.Step(WorkerFloor.PauseFrames + 5);
        Assert.Equal(new[] { "Start" }, first.Names);

        first.Accepts = false;
        second.Accepts = true;
        game.Step();
        Assert.True(w.Player.IsWorking);
        Assert.Same(second, w.Player.CurrentInteractable);

        // Same duration, so the running cycle goes on and completes on the second one.
        game.Step(WorkerFloor.Frames(1f) - 6);
        Assert.Equal(new[] { "Start" }, first.Names);
        Assert.Equal(new[] { "Completed" }, second.Names);

        // With none accepting, the action ends without a call, the bar goes and the animation resets.
        second.Accepts = false;
        game.Step(WorkerFloor.PauseFrames * 4);
        Assert.Equal(new[] { "Start" }, first.Names);
        Assert.Equal(new[] { "Completed" }, second.Names);
        Assert.False(w.Player.IsWorking);
        Assert.False(w.BarShown);
        Assert.Equal(WorkAnimation.None, w.Player.WorkAnimation);
        Assert.Equal(0f, w.Player.ActionTime);
    }

    [Fact]
    public void A_change_of_duration_while_standing_makes_a_new_timer_that_restarts_the_cycle_from_the_pause()
    {
        var (game, w, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        target.Duration = 5f;
        game.Step(WorkerFloor.PauseFrames + 1 + WorkerFloor.Frames(3f));
        Assert.Equal(new[] { "Start" }, target.Names);

        target.Duration = 2.5f; // a served chair that now wants sweeping
        game.Step();
        Assert.Equal(WorkerFloor.Dt, w.Player.ActionTime);
        Assert.True(w.Player.IsWorking);

        game.Step(WorkerFloor.PauseFrames + WorkerFloor.Frames(2.5f) - 2);
        Assert.Equal(new[] { "Start" }, target.Names);
        game.Step();
        Assert.Equal(new[] { "Start", "Completed" }, target.Names);
    }

    [Fact]
    public void The_wanted_tool_comes_to_the_hand_when_the_action_begins_and_again_in_every_later_pause()
    {
        var game = new WorkerFloor();
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(10, 0, 10)).Instrument;
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(12, 0, 10)).Instrument;
        var trimmer = game.Tools.ToolOnStand<Trimmer>(new Vector3(14, 0, 10)).Instrument;
        var w = game.Worker();
        w.Player.Initialize(new IInstrument[] { comb, scissors, trimmer }); // trimmer in front
        Assert.Equal(3, w.Stack.MaxCount);
        Assert.False(w.Holds(trimmer, 0)); // not laid out yet
        var target = game.Interactable(_Beside);
        target.DesiredInstrument = game.Tools.Reference(typeof(Comb)); // a reference tool of the kind
        target.Duration = 1f;

        game.Step(WorkerFloor.PauseFrames + 1);
        Assert.Equal(new IInstrument[] { comb, trimmer, scissors }, w.Stack.ToArray());
        Assert.True(w.Holds(comb, 0) && w.Holds(trimmer, 1) && w.Holds(scissors, 2));

        // The client moves on to its next tool; the next pause brings it to the hand.
        target.DesiredInstrument = game.Tools.Reference(typeof(Scissors));
        game.Step(WorkerFloor.Frames(1f) - 1);
        Assert.Equal(new[] { "Start", "Completed" }, target.Names);
        Assert.Equal(comb, w.Stack[0]); // the completing frame is not yet the pause
        game.Step();
        Assert.Equal(new IInstrument[] { scissors, comb, trimmer }, w.Stack.ToArray());
        Assert.True(w.Holds(scissors, 0) && w.Holds(comb, 1) && w.Holds(trimmer, 2));

        // Each tool flies once to its new place (half a second), not restarted by every frame of the pause.
        Assert.NotEqual(Vector3.Zero, scissors.Transform.LocalPosition);
        game.Step(ToolWorld.FlightFrames);
        Assert.All(new Instrument[] { scissors, comb, trimmer }, t => Assert.Equal(Vector3.Zero, t.Transform.LocalPosition));

        // Nothing wanted, or a kind not carried: the stack stays as it is.
        target.DesiredInstrument = game.Tools.Reference(typeof(Broom));
        game.Step(WorkerFloor.PauseFrames * 6);
        Assert.Equal(new IInstrument[] { scissors, comb, trimmer }, w.Stack.ToArray());
    }

    [Fact]
    public void A_frame_longer_than_the_whole_cycle_begins_the_action_before_it_completes_it()
    {
        var (game, w, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        target.Duration = 0.25f;
        game.Step(); // the worker chooses the interactable and starts its pause

        game.Host.Step(1f); // a hitch: more than the pause and the duration

        Assert.Equal(new[] { "Start", "Completed" }, target.Names);
        Assert.True(w.Player.IsWorking);
        Assert.Equal(WorkAnimation.Working, w.Player.WorkAnimation);
    }

    [Fact]
    public void An_interactable_of_no_duration_completes_a_cycle_after_every_pause()
    {
        var (game, _, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        target.Duration = 0f;

        game.Step(WorkerFloor.PauseFrames * 3);

        Assert.Equal(new[] { "Start", "Completed", "Completed", "Completed" }, target.Names);
    }

    [Fact]
    public void The_bar_fill_follows_the_share_of_the_duration_done_and_is_empty_through_the_pause()
    {
        var (game, w, _) = ArmedWorker();
        var target = game.Interactable(_Beside);
        target.Duration = 2f;
        var durationFrames = WorkerFloor.Frames(2f);

        var seen = new List<(bool Shown, float Fill)>();
        for (var i = 0; i < WorkerFloor.PauseFrames * 2 + durationFrames; i++)
        {
            game.Step();
            seen.Add((w.BarShown, w.Fill.FillAmount));
        }

        for (var frame = 1; frame <= seen.Count; frame++)
        {
            var (shown, fill) = seen[frame - 1];
            var cycleFrame = (frame - 1) % (WorkerFloor.PauseFrames + durationFrames) + 1; // the timer's frames after this one
            var expected = Math.Max(0f, (cycleFrame - WorkerFloor.PauseFrames) / (float)durationFrames);
            if (cycleFrame == WorkerFloor.PauseFrames + durationFrames) expected = 0f; // completed: back to the start
            Assert.True(shown == frame > WorkerFloor.PauseFrames, $"frame {frame}: bar shown {shown}");
            Assert.True(MathF.Abs(expected - fill) < 1e-5f, $"frame {frame}: fill {fill}, expected {expected}");
        }
    }

    [Fact]
    public void Carrying_more_tools_than_the_body_has_places_for_is_a_clear_error_that_names_the_places()
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(10, 0, 10)).Instrument;
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(12, 0, 10)).Instrument;
        var w = game.Worker(places: 1);
        w.Player.Initialize(new IInstrument[] { scissors, comb });
        game.Interactable(_Beside);
        game.Host.FailOnErrors = false;

        game.Step(WorkerFloor.PauseFrames + 1);

        var error = Assert.Single(game.World.Errors);
        Assert.Contains("carries 2 tools but has 1 places", error.Exception.Message);
        Assert.Contains("_instrumentPivots", error.Exception.Message);
    }

    [Fact]
    public void A_worker_is_given_its_tools_with_the_last_in_front_and_refuses_an_empty_or_broken_set()
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(10, 0, 10)).Instrument;
        var broom = game.Tools.ToolOnStand<Broom>(new Vector3(12, 0, 10)).Instrument;
        var w = game.Worker();

        w.Player.Initialize(new IInstrument[] { scissors, broom });

        Assert.Equal(new IInstrument[] { broom, scissors }, w.Stack.ToArray());
        Assert.Equal(2, w.Stack.MaxCount);
        Assert.Throws<ArgumentNullException>(() => w.Player.Initialize(null!));
        Assert.Throws<ArgumentException>(() => w.Player.Initialize(Array.Empty<IInstrument>()));
        Assert.Contains("number 1", Assert.Throws<ArgumentException>(() => w.Player.Initialize(new IInstrument[] { broom, null! })).Message);
        Assert.Equal(new IInstrument[] { broom, scissors }, w.Stack.ToArray());
    }
}
