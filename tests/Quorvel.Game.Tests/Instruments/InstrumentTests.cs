/*
 * Checks how a single tool compares its kind with others, flies to a place and returns to its
 * stand. Tests set tools on stands in a ToolWorld, call SetPivot or Reset, then step frames, with
 * FlightFrames covering one half-second flight. The call itself changes the parent and the trigger
 * at once, while tweens bring the local pose to the placement over the following frames. A test
 * must therefore step the full flight before it compares resting poses.
 */
using System.Numerics;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Tweens;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Instruments;

public class InstrumentTests
{
    private static readonly Vector3 _HandPlacement = new(0.2f, 1.1f, 0.4f);
    private static readonly Vector3 _HandRotation = new(10, 90, 0);

    [Fact]
    public void A_tool_kind_is_its_class_and_a_stack_never_matches_a_single_tool()
    {
        var w = new ToolWorld();
        var scissors = w.ToolOnStand<Scissors>(new Vector3(0, 0, 0)).Instrument;
        var otherScissors = w.ToolOnStand<Scissors>(new Vector3(3, 0, 0)).Instrument;
        var comb = w.ToolOnStand<Comb>(new Vector3(6, 0, 0)).Instrument;
        // This stack holds scissors, so the failed matches below show that a single tool does not
        // look inside a stack passed to it.
        var stack = new MultiInstrument(2);
        stack.Push(otherScissors);

        Assert.True(scissors.Is(otherScissors));
        Assert.True(scissors.Is(w.Reference(typeof(Scissors))));
        Assert.False(scissors.Is(comb));
        Assert.False(scissors.Is(null));
        Assert.False(scissors.Is(stack));
        // Get hands back the tool it is called on, not the argument it was compared with.
        Assert.Same(scissors, scissors.Get(otherScissors));
        Assert.Null(scissors.Get(comb));
        Assert.Null(scissors.Get(stack));

        Assert.True(scissors.Is<Scissors>());
        // The generic form also accepts base classes and interfaces.
        Assert.True(scissors.Is<Instrument>());
        Assert.True(scissors.Is<IInstrument>());
        Assert.False(scissors.Is<Broom>());
    }

    [Fact]
    public void A_tool_sent_to_a_place_flies_there_in_exactly_half_a_second_under_its_new_parent()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Scissors>(new Vector3(5, 0, 0));
        var hand = w.Place("Hand", new Vector3(-2, 0, 1), _HandPlacement, _HandRotation, new Vector3(0.5f));
        tool.Instrument.PositionOffset = new Vector3(0, 0.1f, 0);
        tool.Instrument.RotationOffset = new Vector3(0, 0, 5);
        // Read before SetPivot, since the new parent changes the local position but must leave the
        // world position alone.
        var worldBefore = tool.Transform.Position;

        tool.Instrument.SetPivot(hand);

        // Re-parented at once, keeping its world pose, so the flight starts from where it was.
        Assert.Same(hand.Transform, tool.Transform.Parent);
        Assert.Equal(worldBefore, tool.Transform.Position);

        // One frame short of the flight the tool must not have arrived; the single step after it
        // must land it. Together the two checks pin the duration to the frame.
        w.Step(ToolWorld.FlightFrames - 1);
        Assert.NotEqual(_HandPlacement + new Vector3(0, 0.1f, 0), tool.Transform.LocalPosition);

        w.Step();
        Assert.Equal(_HandPlacement + new Vector3(0, 0.1f, 0), tool.Transform.LocalPosition);
        // The Euler angles are added first, giving (10, 90, 5), and only then turned into a
        // quaternion.
        AssertRotation(EulerAngles.ToQuaternion(_HandRotation + new Vector3(0, 0, 5)), tool.Transform.LocalRotation);
        // The placement's scale of 0.5 is added to the tool's own scale offset of 1, not
        // multiplied with it.
        Assert.Equal(new Vector3(1.5f), tool.Transform.LocalScale);
        Assert.False(w.World.Tweens.IsTweening(tool.Transform));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InCubic)]
    public void The_flight_follows_the_tween_library_default_ease(Ease ease)
    {
        var w = new ToolWorld();
        w.World.Tweens.DefaultEase = ease;
        var tool = w.ToolOnStand<Comb>(new Vector3(0, 0, 0));
        var hand = w.Place("Hand", new Vector3(10, 0, 0), new Vector3(0, 1, 0));
        tool.Instrument.SetPivot(hand);
        // Must be read after SetPivot, because only then is the local position measured from the
        // hand.
        var start = tool.Transform.LocalPosition; // (-10, 1, 0) under the hand

        w.Step(ToolWorld.FlightFrames / 2);

        // Halfway through, X goes from -10 to -5 with Linear, to -2.5 with OutQuad (0.75 done) and
        // to -8.75 with InCubic (0.125 done).
        var expected = Vector3.Lerp(start, new Vector3(0, 1, 0), Easing.Evaluate(ease, 0.5f));
        Assert.Equal(expected.X, tool.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_new_place_mid_flight_kills_the_old_flight_and_starts_a_full_one_from_the_current_pose()
    {
        var w = new ToolWorld();
        w.World.Tweens.DefaultEase = Ease.Linear;
        var tool = w.ToolOnStand<Trimmer>(new Vector3(0, 0, 0));
        var hand = w.Place("Hand", new Vector3(8, 0, 0), new Vector3(0, 1, 0));
        var back = w.Place("Back", new Vector3(0, 0, 8), new Vector3(0, 1, 0));

        tool.Instrument.SetPivot(hand);
        w.Step(ToolWorld.FlightFrames / 2);
        var midway = tool.Transform.Position;
        // With linear easing, half the flight from X 0 to X 8 gives 4.
        Assert.Equal(4f, midway.X, 4);

        tool.Instrument.SetPivot(back);
        Assert.Same(back.Transform, tool.Transform.Parent);
        Assert.Equal(midway, tool.Transform.Position);

        // Half a second after the second call the tool rests on the back; the first flight no longer pulls at it.
        w.Step(ToolWorld.FlightFrames / 2);
        // The second flight runs from X 4, Z 0 to X 0, Z 8, so half its time gives X 2, Z 4. A
        // flight that kept only the remaining time of the first would already have landed here.
        var halfway = Vector3.Lerp(midway, back.Transform.Position + new Vector3(0, 1, 0), 0.5f);
        Assert.Equal(halfway.X, tool.Transform.Position.X, 4);
        Assert.Equal(halfway.Z, tool.Transform.Position.Z, 4);
        w.Step(ToolWorld.FlightFrames / 2);
        Assert.Equal(new Vector3(0, 1, 0), tool.Transform.LocalPosition);
        Assert.False(w.World.Tweens.IsTweening(tool.Transform));
    }

    [Fact]
    public void Tweens_of_others_on_the_tool_are_killed_without_completing()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Comb>(new Vector3(0, 0, 0));
        var hand = w.Place("Hand", new Vector3(3, 0, 0));
        var completed = false;
        // The callback shows how the tween ended: a kill that first completed it would set the
        // flag.
        var foreign = tool.Transform.MoveTo(new Vector3(0, 50, 0), 2f).OnComplete(() => completed = true);
        w.Step(4);

        tool.Instrument.SetPivot(hand);
        w.Step(ToolWorld.FlightFrames);

        Assert.True(foreign.IsKilled);
        Assert.False(completed);
        Assert.Equal(Vector3.Zero, tool.Transform.LocalPosition);
    }

    [Fact]
    public void A_placement_with_zero_scale_leaves_the_tool_at_its_own_scale_offset()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<HairDryer>(new Vector3(0, 0, 0));
        var hand = w.Place("Hand", new Vector3(1, 0, 0), placementScale: Vector3.Zero);
        // Starting at 3 means that a final scale of 1 can only come from the flight.
        tool.Transform.LocalScale = new Vector3(3f);

        tool.Instrument.SetPivot(hand);
        w.Step(ToolWorld.FlightFrames);

        Assert.Equal(Vector3.One, tool.Transform.LocalScale);
    }

    [Fact]
    public void The_trigger_is_off_while_the_tool_is_carried_and_on_again_once_it_is_sent_home()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Broom>(new Vector3(4, 0, 4));
        var hand = w.Place("Hand", new Vector3(0, 0, 0), _HandPlacement);
        Assert.True(tool.IsHome);

        tool.Instrument.SetPivot(hand);
        Assert.False(tool.Trigger.Enabled);
        // Twice the flight time shows that landing does not switch the trigger back on.
        w.Step(ToolWorld.FlightFrames * 2);
        Assert.False(tool.Trigger.Enabled);

        tool.Instrument.Reset();
        // Checked before any step: Reset enables the trigger at the start of the flight home, not
        // on landing.
        Assert.True(tool.Trigger.Enabled);
        Assert.Same(tool.Stand.Transform, tool.Transform.Parent);
        w.Step(ToolWorld.FlightFrames);
        Assert.True(tool.IsHome);
        // The stand is at (4, 0, 4) and its placement holds the tool one unit above it.
        Assert.Equal(new Vector3(4, 1, 4), tool.Transform.Position);
    }

    [Fact]
    public void A_tool_without_a_trigger_still_flies()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Hand>(new Vector3(0, 0, 0));
        // The trigger is optional, so both SetPivot and Reset must cope with null.
        tool.Instrument.Trigger = null;
        var hand = w.Place("Hand", new Vector3(2, 0, 0), _HandPlacement);

        tool.Instrument.SetPivot(hand);
        w.Step(ToolWorld.FlightFrames);
        tool.Instrument.Reset();
        w.Step(ToolWorld.FlightFrames);

        Assert.Same(tool.Stand.Transform, tool.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), tool.Transform.LocalPosition);
    }

    [Fact]
    public void A_place_picks_the_first_placement_of_exactly_the_tool_class()
    {
        var w = new ToolWorld();
        var o = w.World.CreateObject("Shelf");
        var place = o.AddComponent<InstrumentPivot>();
        o.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(Comb)), PositionOffset = Vector3.UnitX });
        // Scissors have two placements, this one on the place's own object and another on the
        // child Hook. The object's own components come first, so this one must win.
        var first = new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(Scissors)), PositionOffset = Vector3.UnitY };
        o.AddComponent(first);
        var child = w.World.CreateObject("Hook", o.Transform);
        child.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(Scissors)), PositionOffset = Vector3.UnitZ });
        var hidden = w.World.CreateObject("Hidden", o.Transform);
        hidden.SetActive(false);
        var hiddenTrimmer = new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(Trimmer)) };
        hidden.AddComponent(hiddenTrimmer);
        var dryerHook = w.World.CreateObject("DryerHook", o.Transform);
        var dryer = new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(HairDryer)) };
        dryerHook.AddComponent(dryer);

        Assert.Same(first, place.GetPivot(w.ToolOnStand<Scissors>(new Vector3(9, 0, 0)).Instrument));
        Assert.Same(dryer, place.GetPivot(w.Reference(typeof(HairDryer))));
        // Gathered from the object and its active children only.
        Assert.Null(place.GetPivot(w.Reference(typeof(Trimmer))));
        Assert.Null(place.GetPivot(new MultiInstrument(1)));
        // The comb, two scissors and dryer placements make four; the trimmer's, on the inactive
        // child, is left out.
        Assert.Equal(4, place.Pivots.Count);
    }

    [Fact]
    public void Sending_a_tool_where_no_placement_fits_it_fails_clearly_and_leaves_it_where_it_was()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Scissors>(new Vector3(0, 0, 0));
        var o = w.World.CreateObject("CombOnly");
        var place = o.AddComponent<InstrumentPivot>();
        o.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = w.Reference(typeof(Comb)) });

        var error = Assert.Throws<InvalidOperationException>(() => tool.Instrument.SetPivot(place));

        Assert.Contains("CombOnly (InstrumentPivot) has no ConcreteInstrumentPivot for Scissors", error.Message);
        // The placement must be looked up before the tool's parent or trigger is touched, or a
        // failed call would leave it half moved.
        Assert.True(tool.IsHome);
    }

    [Fact]
    public void Resetting_a_tool_without_a_home_fails_clearly()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Comb>(new Vector3(0, 0, 0));
        // Reset flies to BasePivot, so without one there is nowhere to go and it must throw.
        tool.Instrument.BasePivot = null;

        var error = Assert.Throws<InvalidOperationException>(() => tool.Instrument.Reset());
        Assert.Contains("Comb (Comb) has no home pivot", error.Message);
    }

    [Fact]
    public void A_tool_resting_on_its_place_is_laid_out_again_without_a_new_flight()
    {
        var w = new ToolWorld();
        var tool = w.ToolOnStand<Scissors>(new Vector3(0, 0, 0));
        var hand = w.Place("Hand", new Vector3(1, 0, 0), _HandPlacement, _HandRotation);
        tool.Instrument.SetPivot(hand);
        w.Step(ToolWorld.FlightFrames);

        tool.Instrument.SetPivot(hand);
        // The tool already rests in the right pose under this parent, so a repeated call must not
        // start a tween. Laying out a whole stack again relies on this to leave unmoved tools at
        // rest.
        Assert.False(w.World.Tweens.IsTweening(tool.Transform));
        Assert.False(tool.Trigger.Enabled);

        // Nudged off its place, it flies back again.
        tool.Transform.LocalPosition += Vector3.UnitY;
        // The parent is still the hand, so comparing parents is not enough to skip the flight; the
        // pose has to be compared too.
        tool.Instrument.SetPivot(hand);
        Assert.True(w.World.Tweens.IsTweening(tool.Transform));
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so this limit allows about half a
    /// degree.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
