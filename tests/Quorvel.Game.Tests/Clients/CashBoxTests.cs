/*
 * Follows the cash box from the line in front of it to the payment: when it can be used, what a
 * served client pays and how the line moves on. AtTheTill plays a whole visit to bring a client
 * there, while the refusal tests put a client in the line and set its position by hand. A payment
 * takes StartInteract and then a completed EndInteract, after which the tests read the wallets,
 * the line and the Used event.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine.UI;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Clients;

public class CashBoxTests
{
    /// <summary>A visit served with the right tools for the whole order, up to the client standing at the till.</summary>
    private static Visit AtTheTill(string order)
    {
        var visit = new Visit(order);
        var stack = visit.Stack(order);
        visit.Chair.StartInteract(stack);
        // The chair is started once, then completes one action per tool: "comb+scissors" splits
        // into two parts and so needs two.
        for (var i = 0; i < order.Split('+').Length; i++) visit.Chair.EndInteract(stack, true);
        var box = visit.World.CashBox;
        // Being in the line is not enough, as a client can join while still walking; it must also
        // be near the till and have stopped.
        visit.World.FramesUntil(() => box.Queue.Count > 0 && box.Queue.IsFirstClientNear() && visit.Client.State is IdleState,
            "the client to stand at the till");
        return visit;
    }

    [Theory]
    [InlineData("comb", 30)]
    [InlineData("comb+scissors", 60)]
    [InlineData("comb+dryer+scissors", 90)]
    public void A_client_pays_per_tool_of_its_order_and_one_reputation(string order, int cash)
    {
        var visit = AtTheTill(order);
        var box = visit.World.CashBox;
        var used = 0;
        // The checks inside the handler show that both wallets already hold the payment when Used
        // is raised.
        box.Used += () =>
        {
            used++;
            Assert.Equal(cash, visit.World.Cash.Value);
            Assert.Equal(1, visit.World.Reputation.Value);
        };
        var hand = visit.Stack("comb");

        Assert.True(box.CanInteractWith(hand));
        box.StartInteract(hand);
        box.EndInteract(hand, true);

        // Also proves that the handler ran, without which its checks would have been skipped.
        Assert.Equal(1, used);
        Assert.Equal(0, box.Queue.Count);
        Assert.Equal("Happy", visit.Bubble[^1]);
        Assert.Equal(WorkState.ExitPoint, ((MoveState)visit.Client.State!).Target);
        Assert.False(box.CanInteractWith(hand));
    }

    [Fact]
    public void The_till_refuses_an_empty_line_a_head_still_walking_and_a_second_stack()
    {
        var world = new ClientWorld();
        var box = world.CashBox;
        var hand = new MultiInstrument(1);
        hand.Push(world.Tools.Reference(typeof(Comb)));
        var other = new MultiInstrument(1);
        other.Push(world.Tools.Reference(typeof(Scissors)));
        Assert.False(box.CanInteractWith(hand));

        var client = world.NewClient(new Vector3(6, 1, 10));
        box.Enqueue(client, null);
        Assert.False(box.CanInteractWith(hand));

        // No step comes between the move and the question, so the answer depends on where the
        // client stands at the moment of the call.
        client.Transform.Position = new Vector3(6, 1, 3);
        Assert.True(box.CanInteractWith(hand));
        // Starting ties the till to this stack: another is refused, the same one is still
        // accepted. An uncompleted end frees the till, but the client stays in line and pays
        // nothing.
        box.StartInteract(hand);
        Assert.False(box.CanInteractWith(other));
        Assert.True(box.CanInteractWith(hand));
        box.EndInteract(hand, false);
        Assert.True(box.CanInteractWith(other));
        Assert.Equal(1, box.Queue.Count);
        Assert.Equal(0, world.Cash.Value);
    }

    [Fact]
    public void A_completed_action_pays_nothing_when_no_head_stands_at_the_till()
    {
        var world = new ClientWorld();
        var box = world.CashBox;
        var hand = new MultiInstrument(1);
        hand.Push(world.Tools.Reference(typeof(Comb)));
        var used = 0;
        box.Used += () => used++;

        box.EndInteract(hand, true);
        var client = world.NewClient(new Vector3(6, 1, 3));
        box.Enqueue(client, null);
        box.StartInteract(hand);
        // The client leaves between start and end, so nearness has to be checked again at the end.
        client.Transform.Position = new Vector3(6, 1, 9);
        box.EndInteract(hand, true);

        Assert.Equal(0, used);
        Assert.Equal(1, box.Queue.Count);
        Assert.Equal(0, world.Cash.Value);
        Assert.Equal(0, world.Reputation.Value);
    }

    [Fact]
    public void Reputation_taken_away_at_zero_shows_minus_one()
    {
        var world = new ClientWorld();

        world.CashBox.TakeAwayReputation();
        world.Step();

        // The balance is not stopped at zero: 0 less 1 gives -1, in the value and on the label.
        Assert.Equal(-1, world.Reputation.Value);
        Assert.Equal("-1", world.Reputation.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void When_the_first_pays_the_second_moves_up_and_faces_the_till()
    {
        var world = new ClientWorld();
        var chairs = new[] { world.WorkChair(-4), world.WorkChair(-6) };
        var comb = world.Tools.Reference(typeof(Comb));
        var clients = new[] { world.Spawn(new FixedPresenter(comb)), world.Spawn(new FixedPresenter(comb), new Vector3(0, 1, 15)) };
        world.FramesUntil(() => clients.All(c => c.State is WorkState && c.IsSitting), "both clients to be seated");
        var hand = new MultiInstrument(1);
        hand.Push(comb);
        foreach (var client in clients)
        {
            // Either client may have taken either chair, so the chair is looked up by its sitter.
            var chair = chairs.Single(c => c.Sitter == client);
            chair.StartInteract(hand);
            chair.EndInteract(hand, true);
            // The pause gives the first client a head start into the line, on which the order
            // checked below depends.
            world.Seconds(1.5f);
        }
        var box = world.CashBox;
        world.FramesUntil(() => box.Queue.Count == 2 && clients.All(c => c.State is IdleState), "both clients to stand in the cash box line");
        Assert.Same(clients[0], box.Queue[0]);

        box.StartInteract(hand);
        box.EndInteract(hand, true);
        world.FramesUntil(() => clients[1].State is IdleState, "the second client to reach the till");

        var place = box.Queue.Path!.GetVector(0, out var forward);
        // Compares on the ground plane only, leaving height out.
        Assert.InRange(Vector2.Distance(new Vector2(place.X, place.Z), new Vector2(clients[1].Transform.Position.X, clients[1].Transform.Position.Z)), 0f, 0.11f);
        // A dot product above 0.9 between unit vectors means within about 26 degrees.
        Assert.True(Vector3.Dot(clients[1].Transform.Forward, forward) > 0.9f, $"the client faces {clients[1].Transform.Forward}, the place {forward}");
        Assert.True(box.CanInteractWith(hand));
    }
}
