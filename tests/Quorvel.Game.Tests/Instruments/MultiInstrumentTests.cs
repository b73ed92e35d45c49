/*
 * Checks MultiInstrument, the ordered stack of tools a worker carries, with index 0 at the front.
 * The Salon helper supplies a body with three places and seven tools on stands, and judges where a
 * tool is by its parent and its trigger. Changing the stack and placing its tools are separate
 * steps: Push on a full stack, Remove and RemoveAt send a tool home, and the test then calls
 * LayOut to move the remaining ones to their places. Parent and trigger change at once, but
 * resting positions need a full flight of steps.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Instruments;

public class MultiInstrumentTests
{
    /// <summary>A worker's body with three places and one tool of each kind on its own stand.</summary>
    private sealed class Salon
    {
        public readonly ToolWorld W = new();
        public readonly InstrumentPivot[] Places;
        /// <summary>
        /// Keyed by the class name in lower case; the second pair of scissors is "scissors2", so
        /// that kind and object can be told apart.
        /// </summary>
        public readonly Dictionary<string, Instrument> Tools = new();
        private readonly Dictionary<Instrument, SphereCollider> _triggers = new();

        public Salon()
        {
            var body = W.World.CreateObject("Worker").Transform;
            // The stands lie along Z 0, so moving the body to Z -10 keeps a tool at home well away
            // from one that is carried.
            body.Position = new Vector3(0, 0, -10);
            // The index is the stack position: 0 is the hand, 1 the back and 2 the belt. LayOut
            // therefore handles three tools at most.
            Places = new[]
            {
                W.Place("Hand", new Vector3(0.5f, 1, 0), new Vector3(0, 0, 0.2f), parent: body),
                W.Place("Back", new Vector3(0, 1.5f, -0.3f), parent: body),
                W.Place("Belt", new Vector3(-0.5f, 1, 0), parent: body),
            };
            // Each stand is 3 units further along X, from 3 for the scissors to 21 for the second
            // pair.
            var x = 0f;
            Add(W.ToolOnStand<Scissors>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<Trimmer>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<HairDryer>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<Comb>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<Broom>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<Hand>(new Vector3(x += 3, 0, 0)));
            Add(W.ToolOnStand<Scissors>(new Vector3(x + 3, 0, 0)), "scissors2");
        }

        private void Add<T>(Tool<T> tool, string? name = null) where T : Instrument
        {
            Tools[name ?? typeof(T).Name.ToLowerInvariant()] = tool.Instrument;
            _triggers[tool.Instrument] = tool.Trigger;
        }

        public Instrument this[string name] => Tools[name];

        /// <summary>A stack holding the named tools front to back, laid out on the body and landed.</summary>
        public MultiInstrument Carrying(int maxCount, params string[] names)
        {
            var stack = new MultiInstrument(maxCount);
            // Push inserts at the front, so the names are pushed from last to first. The capacity
            // must be at least the number of names, or the pushes would send the rearmost ones
            // home.
            for (var i = names.Length - 1; i >= 0; i--) stack.Push(this[names[i]]);
            LayOut(stack);
            W.Step(ToolWorld.FlightFrames);
            return stack;
        }

        /// <summary>What the worker does after changing its stack: tool i goes to place i.</summary>
        public void LayOut(MultiInstrument stack)
        {
            for (var i = 0; i < stack.Count; i++) stack[i].SetPivot(Places[i]);
        }

        public string[] Names(MultiInstrument stack)
        {
            // Goes through the stack's enumerator, so the enumeration order is checked along with
            // the contents.
            var names = new List<string>();
            foreach (var tool in stack) names.Add(NameOf(tool));
            return names.ToArray();
        }

        private string NameOf(IInstrument tool)
        {
            // Matched by object rather than by kind, so the two pairs of scissors get different
            // names.
            foreach (var pair in Tools) if (pair.Value == tool) return pair.Key;
            throw new InvalidOperationException($"{tool} is not a salon tool.");
        }

        public bool IsHome(string name)
        {
            var tool = this[name];
            // True as soon as the tool is sent home, even while it is still flying. Tests that
            // care about the resting position step the flight and compare positions as well.
            return tool.Transform.Parent == tool.BasePivot!.Transform && _triggers[tool].Enabled;
        }

        public bool IsOn(string name, int place)
        {
            var tool = this[name];
            // The trigger must be off too, so a tool hung here without its carried state does not
            // count.
            return tool.Transform.Parent == Places[place].Transform && !_triggers[tool].Enabled;
        }
    }

    [Fact]
    public void Pushing_onto_a_full_stack_sends_its_back_tool_home_and_puts_the_new_one_in_front()
    {
        var s = new Salon();
        var stack = s.Carrying(2, "comb", "scissors");
        Assert.True(s.IsOn("comb", 0));
        Assert.True(s.IsOn("scissors", 1));

        // The stack is full at 2, so scissors at the back leaves before trimmer goes in front of
        // comb.
        stack.Push(s["trimmer"]);
        s.LayOut(stack);
        s.W.Step(ToolWorld.FlightFrames);

        Assert.Equal(new[] { "trimmer", "comb" }, s.Names(stack));
        Assert.True(s.IsHome("scissors"));
        // The stand's placement holds the tool one unit above the stand.
        Assert.Equal(s["scissors"].BasePivot!.Transform.Position + new Vector3(0, 1, 0), s["scissors"].Transform.Position);
        Assert.True(s.IsOn("trimmer", 0));
        Assert.True(s.IsOn("comb", 1));
    }

    [Fact]
    public void A_push_removes_only_one_tool_even_when_the_capacity_was_lowered_below_the_count()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "scissors", "trimmer");

        // Lowering the capacity drops nothing by itself. The push then removes only trimmer from
        // the back, so the count is 3 again and stays above the capacity of 1.
        stack.MaxCount = 1;
        Assert.Equal(3, stack.Count);
        stack.Push(s["hairdryer"]);

        Assert.Equal(new[] { "hairdryer", "comb", "scissors" }, s.Names(stack));
        Assert.True(s.IsHome("trimmer"));
        Assert.False(s.IsHome("scissors"));
    }

    [Fact]
    public void A_tool_already_carried_is_pushed_again_without_a_check()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb");

        // Both entries are the same object, so laying this stack out would send the comb to place
        // 0 and then to place 1, where it would stay.
        stack.Push(s["comb"]);

        Assert.Equal(new[] { "comb", "comb" }, s.Names(stack));
    }

    /// <summary>
    /// Every case starts from comb, trimmer, scissors. A kind that is not carried, or null, leaves
    /// that order as it is.
    /// </summary>
    public static TheoryData<string?, string[]> SetFirstCases => new()
    {
        { "scissors", new[] { "scissors", "comb", "trimmer" } },
        { "scissors2", new[] { "scissors", "comb", "trimmer" } }, // another object of the kind
        { "trimmer", new[] { "trimmer", "comb", "scissors" } },
        { "comb", new[] { "comb", "trimmer", "scissors" } },
        { "hairdryer", new[] { "comb", "trimmer", "scissors" } },
        { null, new[] { "comb", "trimmer", "scissors" } },
    };

    [Theory]
    [MemberData(nameof(SetFirstCases))]
    public void TrySetFirst_brings_the_first_tool_of_the_kind_to_the_front_keeping_the_others_in_order(string? wanted, string[] expected)
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "trimmer", "scissors");

        stack.TrySetFirst(wanted == null ? null : s[wanted]);

        Assert.Equal(expected, s.Names(stack));
        // Only a tool that came forward went home on the way; the others stay on the body.
        var moved = expected[0] == "comb" ? null : s[expected[0]];
        // When nothing came forward, moved is null and equals no tool, so all three must still be
        // on the body.
        foreach (var name in new[] { "comb", "trimmer", "scissors" })
            Assert.Equal(s[name] == moved, s.IsHome(name));
    }

    [Fact]
    public void Asking_for_the_tool_already_in_front_leaves_it_resting_in_the_hand()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "trimmer");
        var comb = s["comb"];
        var before = comb.Transform.LocalPosition;

        stack.TrySetFirst(s["comb"]);
        // Calls SetPivot again with the place the comb already rests on, which must not start a
        // flight.
        s.LayOut(stack);

        Assert.Equal(new[] { "comb", "trimmer" }, s.Names(stack));
        Assert.True(s.IsOn("comb", 0));
        Assert.False(s.W.World.Tweens.IsTweening(comb.Transform));
        Assert.Equal(before, comb.Transform.LocalPosition);
    }

    [Fact]
    public void The_tool_set_first_flies_from_its_home_flight_straight_to_the_hand()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "trimmer", "scissors");

        stack.TrySetFirst(s["scissors"]);
        // Taken off the stack, it was sent home with its trigger on; the worker lays the stack out at once.
        Assert.Same(s["scissors"].BasePivot!.Transform, s["scissors"].Transform.Parent);
        // No frame has run since the flight home began, so this call must replace that flight. It
        // also moves comb from place 0 to 1 and trimmer from 1 to 2.
        s.LayOut(stack);
        s.W.Step(ToolWorld.FlightFrames);

        Assert.True(s.IsOn("scissors", 0));
        Assert.True(s.IsOn("comb", 1));
        Assert.True(s.IsOn("trimmer", 2));
        // The hand's placement offset, reached exactly and with no trace of the flight home.
        Assert.Equal(new Vector3(0, 0, 0.2f), s["scissors"].Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stack_is_a_kind_when_it_holds_that_kind_anywhere(int position)
    {
        var s = new Salon();
        var names = new[] { "comb", "trimmer", "hand" };
        // Puts the scissors at each position in turn, replacing the tool that was there.
        names[position] = "scissors";
        var stack = s.Carrying(3, names);

        // The tool asked about is still on its stand: only its kind counts, and Get returns the
        // one being carried.
        Assert.True(stack.Is(s["scissors2"]));
        Assert.True(stack.Is<Scissors>());
        Assert.Same(s["scissors"], stack.Get(s["scissors2"]));
        Assert.False(stack.Is(s["broom"]));
        Assert.False(stack.Is<Broom>());
        Assert.Null(stack.Get(s["broom"]));
        Assert.False(stack.Is(null));
        // A stack passed as the argument matches nothing, just as for a single tool.
        Assert.False(stack.Is(new MultiInstrument(1)));
        Assert.False(s["scissors"].Is(stack));
    }

    [Fact]
    public void Get_returns_the_tool_of_the_kind_nearest_the_front()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "scissors2", "scissors");

        // The argument is itself carried, at index 2, but the other pair at index 1 is nearer the
        // front and is returned.
        Assert.Same(s["scissors2"], stack.Get(s["scissors"]));
    }

    [Fact]
    public void An_empty_stack_matches_nothing()
    {
        var s = new Salon();
        var stack = new MultiInstrument(2);

        Assert.Equal(0, stack.Count);
        // Any tool would match the base class, so false here means there is nothing to match.
        Assert.False(stack.Is<Instrument>());
        Assert.False(stack.Is(s["comb"]));
        Assert.Null(stack.Get(s["comb"]));
        Assert.Empty(stack);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_capacity_of_zero_or_less_is_refused_and_the_old_one_stays(int bad)
    {
        var stack = new MultiInstrument(3);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => stack.MaxCount = bad);
        Assert.Equal("MaxCount", error.ParamName);
        Assert.StartsWith("MaxCount must be greater than 0", error.Message);
        // The value is checked before it is stored, so a refused one leaves the old capacity in
        // force.
        Assert.Equal(3, stack.MaxCount);

        var fromConstructor = Assert.Throws<ArgumentOutOfRangeException>(() => new MultiInstrument(bad));
        Assert.StartsWith("MaxCount must be greater than 0", fromConstructor.Message);
    }

    [Fact]
    public void Raising_the_capacity_keeps_the_tools_and_makes_room_for_more()
    {
        var s = new Salon();
        var stack = s.Carrying(1, "comb");

        stack.MaxCount = 2;
        // One tool against a capacity of 2 leaves room, so comb moves back a position instead of
        // going home.
        stack.Push(s["scissors"]);

        Assert.Equal(2, stack.MaxCount);
        Assert.Equal(new[] { "scissors", "comb" }, s.Names(stack));
        Assert.False(s.IsHome("comb"));
    }

    [Fact]
    public void Remove_sends_the_tool_home_even_when_it_is_not_carried()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "scissors");
        var stray = s["trimmer"];
        stray.SetPivot(s.Places[2]); // on the body, but not on the stack
        s.W.Step(ToolWorld.FlightFrames);

        // The result only tells whether the tool was listed; it is sent home in either case.
        Assert.False(stack.Remove(stray));
        Assert.True(s.IsHome("trimmer"));
        Assert.Equal(new[] { "comb", "scissors" }, s.Names(stack));

        Assert.True(stack.Remove(s["comb"]));
        Assert.True(s.IsHome("comb"));
        Assert.Equal(new[] { "scissors" }, s.Names(stack));
    }

    [Fact]
    public void RemoveAt_sends_the_tool_home_and_a_bad_position_changes_nothing()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "scissors", "trimmer");

        // The tools behind the removed one move up, so trimmer is now at 1 and index 2 is just
        // past the end.
        stack.RemoveAt(1);
        Assert.Equal(new[] { "comb", "trimmer" }, s.Names(stack));
        Assert.True(s.IsHome("scissors"));

        Assert.Throws<ArgumentOutOfRangeException>(() => stack.RemoveAt(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => stack[2]);
        Assert.Equal(new[] { "comb", "trimmer" }, s.Names(stack));
        // The position must be checked before any tool is sent home, or a bad index could still
        // move one.
        Assert.False(s.IsHome("comb"));
        Assert.False(s.IsHome("trimmer"));
    }

    [Fact]
    public void Reset_sends_every_tool_home_but_keeps_them_listed_and_SetPivot_moves_them_all()
    {
        var s = new Salon();
        var stack = s.Carrying(3, "comb", "scissors");

        // One call sends the whole stack to the same place, unlike LayOut, which gives each tool
        // its own.
        stack.SetPivot(s.Places[2]);
        Assert.True(s.IsOn("comb", 2));
        Assert.True(s.IsOn("scissors", 2));

        stack.Reset();
        Assert.True(s.IsHome("comb"));
        Assert.True(s.IsHome("scissors"));
        // The list survives Reset, so laying the stack out again would bring the same tools back.
        Assert.Equal(new[] { "comb", "scissors" }, s.Names(stack));
    }

    [Fact]
    public void The_stack_refuses_missing_tools()
    {
        var s = new Salon();
        var stack = s.Carrying(2, "comb");

        Assert.Throws<ArgumentNullException>(() => stack.Push(null!));
        Assert.Throws<ArgumentNullException>(() => stack[0] = null!);
        Assert.Throws<ArgumentNullException>(() => stack.Remove(null!));
        // Assigning an index replaces the tool at that position, so the count stays at 1.
        stack[0] = s["broom"];
        Assert.Equal(new[] { "broom" }, s.Names(stack));
        Assert.Contains("Broom (Broom)", stack.ToString());
    }
}
