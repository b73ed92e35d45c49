/*
 * Plays visits at a work chair from the first tool to the payment line or the exit. A Visit brings
 * one client to its seat and then records what the bubble shows and how the service completes,
 * while its script runner makes the calls on the chair that a worker's loop would make. The tests
 * drive the chair through StartInteract and EndInteract and read the outcome from the client's
 * state, the cash box line, the reputation and whether the chair is pure. Time passes only where a
 * test steps the world, so reactions that run on a clock appear only after a wait.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine.Graphics;
using Quorvel.Extensions;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

/// <summary>A client seated at a work chair, with its order, and stacks of tools to act on it with.</summary>
internal sealed class Visit
{
    public readonly ClientWorld World = new();
    public readonly WorkChair Chair;
    public readonly Client Client;
    public readonly FixedPresenter Presenter;
    public readonly List<string> Bubble = new();
    public readonly List<bool> Completions = new();
    /// <summary>
    /// Keeps stacks by their text, so that the start and the end of an action pass the chair the
    /// same object.
    /// </summary>
    private readonly Dictionary<string, MultiInstrument> _stacks = new();

    public Visit(string order)
    {
        Chair = World.WorkChair(-4);
        Presenter = new FixedPresenter(order.Split('+').Select(Tool).ToArray());
        Client = World.Spawn(Presenter);
        Client.Completed += (_, ok) => Completions.Add(ok);
        // The client must be both in its work state and seated before a worker acts on it.
        World.FramesUntil(() => Client.State is WorkState && Client.IsSitting, "the client to be seated at the work chair");
        // Attached only after seating, so displays from the walk and the first wish are not in the
        // list. A null emoji is noted as "hide", and a held one gets a star.
        Client.Bubble!.Shown += (emoji, held) => Bubble.Add(emoji == null ? "hide" : held ? emoji + "*" : emoji.ToString()!);
    }

    /// <summary>
    /// Null as soon as the client has left its work state, for instance once it walks to the cash
    /// box.
    /// </summary>
    public WorkState? Work => Client.State as WorkState;

    public Instrument Tool(string name) => World.Tools.Reference(name switch
    {
        "comb" => typeof(Comb),
        "scissors" => typeof(Scissors),
        "trimmer" => typeof(Trimmer),
        "dryer" => typeof(HairDryer),
        "broom" => typeof(Broom),
        _ => throw new ArgumentException(name),
    });

    /// <summary>One worker's stack, by the tools it holds ("comb+scissors"); the same text gives the same stack.</summary>
    public MultiInstrument Stack(string tools)
    {
        if (_stacks.TryGetValue(tools, out var stack)) return stack;
        var names = tools.Split('+');
        stack = new MultiInstrument(names.Length);
        foreach (var name in names) stack.Push(Tool(name));
        return _stacks[tools] = stack;
    }

    /// <summary>
    /// Runs a script of worker actions on the chair, as the worker's loop makes them: "start:S"
    /// (an action begins with stack S), "done:S" (a full action ran), "broken:S" (the worker
    /// walked off), "wait:T" (T seconds pass), "leave" (the worker walks out of the chair's zone).
    /// An action the chair refuses is not begun, and is noted as "refused".
    /// </summary>
    public void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon, so "wait:1.5" gives ("wait", "1.5"), while "leave" has no
            // colon and gets an empty argument.
            var (verb, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (verb)
            {
                case "start":
                    // A refusal goes into the bubble's list, which keeps its place among the
                    // displays. The comb brought again straight after its own step is refused,
                    // whereas a wrong trimmer is accepted once the worker has left the zone.
                    if (!Chair.CanInteractWith(Stack(arg)))
                    {
                        Bubble.Add("refused");
                        break;
                    }
                    Chair.StartInteract(Stack(arg));
                    break;
                // No start is required before a "done": a stack holding several wanted tools
                // completes one step after another on a single start.
                case "done": Chair.EndInteract(Stack(arg), true); break;
                case "broken": Chair.EndInteract(Stack(arg), false); break;
                // The invariant culture makes "0.5" read the same on every machine.
                case "wait": World.Seconds(float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "leave": Chair.Exit(World.Worker); break;
                default: throw new ArgumentException(step);
            }
        }
    }
}

public class ServingTests
{
    // Order; the worker's script; the bubble's displays (held ones marked *); how the visit ends
    // ("step N": still being served at step N; "pays": walking to the cash box line; "leaves":
    // walking out); the completions raised; the reputation after it.
    [Theory]
    [InlineData("comb+scissors", "start:comb+scissors wait:5 done:comb+scissors wait:5 done:comb+scissors",
        "hide BigSmile BigSmile Scissors* BigSmile", "pays", "True", 0)]
    [InlineData("comb+scissors", "start:comb wait:5 done:comb leave start:trimmer done:trimmer",
        "hide BigSmile BigSmile Scissors* hide Devil", "leaves", "False", -1)]
    [InlineData("comb", "start:scissors wait:2 done:scissors",
        "hide Angry Devil", "leaves", "False", -1)]
    [InlineData("comb+scissors", "start:comb wait:3 broken:comb wait:1 start:comb wait:0.5 done:comb",
        "hide BigSmile Comb* hide Scissors*", "step 1", "", 0)]
    [InlineData("comb+scissors", "start:comb wait:1.5 done:comb start:comb",
        "hide BigSmile Scissors* refused", "step 1", "", 0)]
    [InlineData("comb+scissors", "start:comb done:comb leave start:scissors done:scissors",
        "hide Scissors* hide BigSmile", "pays", "True", 0)]
    [InlineData("comb+dryer+scissors", "start:comb+dryer+scissors done:comb+dryer+scissors done:comb+dryer+scissors done:comb+dryer+scissors",
        "hide HairDryer* Scissors* BigSmile", "pays", "True", 0)]
    public void A_visit_goes_by_the_tools_the_worker_brings(string order, string script, string bubble, string outcome, string completions, int reputation)
    {
        var visit = new Visit(order);
        var first = order.Split('+')[0];
        Assert.Equal(first, visit.Tool(first).GetType() == typeof(HairDryer) ? "dryer" : first);
        // The bubble already shows the first tool before the script begins, which is why that
        // display is missing from the expected list.
        Assert.Equal(visit.Client.Bubble!.Emoji, visit.Tool(first).ToEmoji());

        // In the first row the start hides the bubble, smiles follow after 1 and 3.5 seconds, and
        // the first "done" shows the scissors. The second wait adds nothing, as no new action has
        // begun, and the last "done" brings the final smile.
        visit.Run(script);

        Assert.Equal(bubble, string.Join(" ", visit.Bubble));
        Assert.Equal(completions, string.Join(" ", visit.Completions));
        Assert.Equal(reputation, visit.World.Reputation.Value);
        // A visit that has ended, well or badly, leaves the chair impure until it is swept; one
        // still being served leaves it pure.
        switch (outcome)
        {
            case "pays":
                Assert.False(visit.Chair.IsPure);
                // The client has its place in the cash box line while it is still on its way
                // there.
                Assert.Same(visit.Client, visit.World.CashBox.Queue[0]);
                Assert.IsType<MoveState>(visit.Client.State);
                break;
            case "leaves":
                Assert.False(visit.Chair.IsPure);
                Assert.Equal(0, visit.World.CashBox.Queue.Count);
                // Walking to pay and walking out are both a MoveState, so the target tells them
                // apart.
                Assert.Equal(WorkState.ExitPoint, ((MoveState)visit.Client.State!).Target);
                break;
            default:
                Assert.True(visit.Chair.IsPure);
                // Cuts off "step ", leaving the number. Steps count from 0, so 1 means that the
                // first tool is done and the second is wanted.
                Assert.Equal(int.Parse(outcome[5..]), visit.Work!.Step);
                break;
        }
    }

    [Fact]
    public void The_client_asks_for_each_tool_in_turn_and_the_chair_passes_the_wish_on()
    {
        var visit = new Visit("comb+trimmer+scissors");
        var stack = visit.Stack("comb+trimmer+scissors");
        var wanted = new List<string?>();
        void Look()
        {
            // Only a pure chair passes on the client's wish. After the last tool the chair wants
            // the broom and the client wants nothing, so the comparison is skipped.
            if (visit.Chair.IsPure) Assert.Same(visit.Client.DesiredInstrument, visit.Chair.DesiredInstrument);
            wanted.Add(visit.Client.DesiredInstrument?.GetType().Name);
        }

        Look();
        visit.Chair.StartInteract(stack);
        for (var i = 0; i < 3; i++)
        {
            visit.Chair.EndInteract(stack, true);
            Look();
        }

        Assert.Equal(new[] { "Comb", "Trimmer", "Scissors", null }, wanted);
        Assert.Same(visit.World.Broom, visit.Chair.DesiredInstrument);
        // The order is fetched once for the whole visit, so it cannot change between steps.
        Assert.Equal(1, visit.Presenter.Asked);
    }

    [Theory]
    [InlineData("scissors", "comb", true)]
    [InlineData("trimmer", "scissors", true)]
    [InlineData("comb", "scissors", false)]
    [InlineData("dryer", "dryer", false)]
    public void Clippings_fall_while_scissors_or_a_trimmer_are_wanted_whatever_the_worker_holds(string wanted, string held, bool falls)
    {
        var visit = new Visit(wanted);
        // Picked up before the action starts, so that the same particle system is watched through
        // start and end.
        var clippings = visit.Client.Hair.GetComponentsInChildren<ParticleSystem>()[0];

        visit.Chair.StartInteract(visit.Stack(held));
        Assert.Equal(falls, clippings.IsPlaying);

        // Breaking off must stop the clippings too, not only a completed action.
        visit.Chair.EndInteract(visit.Stack(held), false);
        Assert.False(clippings.IsPlaying);
    }

    [Fact]
    public void A_second_start_replaces_the_running_reactions()
    {
        var visit = new Visit("comb");
        var stack = visit.Stack("comb");

        visit.Chair.StartInteract(stack);
        visit.World.Seconds(0.5f);
        visit.Chair.StartInteract(stack);
        // The clock now stands at 4.25 s, just past the second flash at 0.5 + 1 + 2.5 = 4 s. A
        // surviving first routine would have added smiles at 1 s and 3.5 s.
        visit.World.Seconds(3.75f);

        // One routine: flashes 1 s after the second start and 2.5 s later, none 1 s and 3.5 s after the first.
        Assert.Equal("hide hide BigSmile BigSmile", string.Join(" ", visit.Bubble));
    }

    [Fact]
    public void A_level_without_a_cash_box_fails_the_completed_step_and_keeps_the_visit()
    {
        var world = new ClientWorld(cashBox: false);
        var chair = world.WorkChair(-4);
        var comb = world.Tools.Reference(typeof(Comb));
        var client = world.Spawn(new FixedPresenter(comb));
        world.FramesUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
        var stack = new MultiInstrument(1);
        stack.Push(comb);
        chair.StartInteract(stack);

        // The failure must come before anything about the visit changes, so the chair stays pure
        // and the client stays in its work state.
        var error = Assert.Throws<InvalidOperationException>(() => chair.EndInteract(stack, true));

        Assert.Equal("Cash box not found", error.Message);
        Assert.True(chair.IsPure);
        Assert.IsType<WorkState>(client.State);
        // Still listening: a later action still reaches the client.
        Assert.Throws<InvalidOperationException>(() => chair.EndInteract(stack, true));
    }

    [Fact]
    public void A_client_sent_away_hands_its_bubble_back_at_the_exit_and_goes_once_its_chair_is_swept()
    {
        var visit = new Visit("comb");
        var bubble = visit.Client.Bubble!;
        // Completing an action with a tool the client did not ask for sends it away and leaves the
        // chair to be swept.
        visit.Run("start:scissors done:scissors");
        var destroyed = 0;
        visit.Client.Destroyed += _ => destroyed++;

        visit.World.FramesUntil(() => visit.Client.IsReleased, "the client to reach the exit");
        Assert.Null(visit.Client.Bubble);
        Assert.Contains(bubble, visit.World.Bubbles.FreeBubbles);
        // The extra second shows that reaching the exit is not enough: the client remains until
        // its chair has been swept.
        visit.World.Seconds(1);
        Assert.False(visit.Client.IsDestroyed);

        var broom = visit.Stack("broom");
        Assert.True(visit.Chair.CanInteractWith(broom));
        visit.Chair.StartInteract(broom);
        visit.Chair.EndInteract(broom, true);
        // The sweep lets the released client go, and one step is run before its destruction is
        // checked.
        visit.World.Step();

        Assert.Equal(1, destroyed);
        Assert.True(visit.Client.IsDestroyed);
        Assert.True(visit.Chair.IsFree);
    }
}
