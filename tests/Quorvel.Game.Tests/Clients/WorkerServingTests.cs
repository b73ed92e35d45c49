/*
 * Runs the worker's own loop against a real client in a ClientWorld, where the other chair tests
 * call the chair directly. Each test sets up a chair, a comb and scissors on stands away from it,
 * and a client whose order is fixed by its presenter. The worker is moved by setting its position,
 * after which the world is stepped until a condition holds or a time limit runs out. What is
 * checked is when serving starts, when it must not, and how the client's visit to the chair ends.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

/// <summary>The real worker's loop serving a seated client: standing beside the chair, walking off and back.</summary>
public class WorkerServingTests
{
    private static readonly Vector3 _BesideChair = new(-5.1f, 0, -4);

    /// <summary>
    /// Jumps the worker to the position and steps the world so that chairs and stands react before
    /// the caller goes on; one test reads CanUse straight after it. Nothing between the two places
    /// is touched on the way.
    /// </summary>
    private static void Put(ClientWorld world, Vector3 position)
    {
        world.Worker.Transform.Position = position;
        world.Step(2);
    }

    [Fact]
    public void A_worker_holding_every_tool_stays_and_serves_the_whole_order()
    {
        var world = new ClientWorld();
        var chair = world.WorkChair(-4);
        Instrument comb = world.Tools.ToolOnStand<Comb>(new Vector3(-10, 0, -8));
        Instrument scissors = world.Tools.ToolOnStand<Scissors>(new Vector3(-12, 0, -8));
        var client = world.Spawn(new FixedPresenter(comb, scissors));
        world.FramesUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
        // Logging starts once the client is seated, so its first request, for the comb, is not in
        // the list.
        var shown = new List<string>();
        client.Bubble!.Shown += (emoji, held) => shown.Add(emoji == null ? "hide" : held ? emoji + "*" : emoji.ToString()!);
        var starts = 0;
        chair.StartTriggering += _ => starts++;
        // The scissors come first in hand although the comb is first in the order, so the worker
        // has to find the right tool in the stack.
        world.Worker.Initialize(new IInstrument[] { scissors, comb });

        Put(world, _BesideChair);
        world.FramesUntil(() => client.State is not WorkState, "the whole order to be served", maxSeconds: 15);

        // Two steps are served but only one start is raised, because the worker never leaves
        // between them.
        Assert.Equal(1, starts);
        Assert.Equal("hide BigSmile BigSmile Scissors* BigSmile", string.Join(" ", shown));
        // Using the comb has not reordered the stack.
        Assert.Same(scissors, world.Worker.Instruments[0]);
        Assert.False(chair.IsPure);
        Assert.Same(client, world.CashBox.Queue[0]);
    }

    [Fact]
    public void A_worker_without_the_next_tool_is_held_off_until_it_walks_out_and_comes_back()
    {
        var world = new ClientWorld();
        var chair = world.WorkChair(-4);
        var comb = world.Tools.ToolOnStand<Comb>(new Vector3(-10, 0, -8));
        var scissors = world.Tools.ToolOnStand<Scissors>(new Vector3(-12, 0, -8));
        var client = world.Spawn(new FixedPresenter(comb.Instrument, scissors.Instrument));
        world.FramesUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");

        // Standing at the comb's stand is what puts the comb in the worker's hands.
        Put(world, comb.Stand.Transform.Position);
        Put(world, _BesideChair);
        // Step counts from zero, so 1 means the comb is done and the scissors are due. A chair
        // action with a client lasts 5 seconds, which fits into the 8 allowed.
        world.FramesUntil(() => ((WorkState)client.State!).Step == 1, "the comb step to be done", maxSeconds: 8);
        // Extra time in which a worker who wrongly carried on would show it.
        world.Seconds(3);

        Assert.False(chair.CanUse);
        Assert.False(world.Worker.IsWorking);
        Assert.Equal(Emoji.Scissors, client.Bubble!.Emoji);

        // This one move does two things: it fetches the scissors and takes the worker out of the
        // chair's reach, which lifts the block.
        Put(world, scissors.Stand.Transform.Position);
        Assert.True(chair.CanUse);
        Put(world, _BesideChair);
        world.FramesUntil(() => client.State is not WorkState, "the scissors step to be done", maxSeconds: 8);

        Assert.Equal(0, world.Reputation.Value);
        Assert.Same(client, world.CashBox.Queue[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_worker_within_reach_when_the_client_sits_down_serves_it_only_with_its_tool_until_he_has_left_and_come_back(bool holdsComb)
    {
        var world = new ClientWorld();
        var chair = world.WorkChair(-4);
        Instrument comb = world.Tools.ToolOnStand<Comb>(new Vector3(-10, 0, -8));
        Instrument scissors = world.Tools.ToolOnStand<Scissors>(new Vector3(-12, 0, -8));
        world.Worker.Initialize(new IInstrument[] { holdsComb ? comb : scissors });
        // The worker is in place before the client exists, so the client sits down next to someone
        // who did not come to serve it.
        Put(world, _BesideChair);
        world.Seconds(1);

        var client = world.Spawn(new FixedPresenter(comb));
        var outcome = new List<bool>();
        client.Completed += (_, ok) => outcome.Add(ok);
        world.FramesUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
        // Longer than one 5 second action, so a serving that had begun would have completed by
        // now.
        world.Seconds(8);

        Assert.Equal(holdsComb ? [true] : [], outcome);
        if (holdsComb) return;
        Assert.False(world.Worker.IsWorking);
        Assert.Equal(Emoji.Comb, client.Bubble!.Emoji);

        // A step that keeps the chair within reach changes nothing.
        Put(world, _BesideChair + new Vector3(0, 0, 0.4f));
        // Again longer than one action, so an empty outcome means no serving began.
        world.Seconds(6);
        Assert.Empty(outcome);

        // Out of reach and back: now he stands there to serve, and the wrong tool sends the client off.
        Put(world, _BesideChair + new Vector3(0, 0, 1.5f));
        // The worker's z has gone from -4 to -2.5 and back to -4, which counts as a new arrival.
        Put(world, _BesideChair);
        world.FramesUntil(() => outcome.Count > 0, "the scissors' step", maxSeconds: 8);
        Assert.Equal([false], outcome);
    }
}
