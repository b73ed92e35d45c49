/*
 * Checks how a worker enters and leaves zones, and how a stand swaps a tool into a full stack. The
 * tests put the worker at chosen spots, run a few frames so that physics can report trigger
 * contacts, then compare the zones' enter and exit counts with the player's IsInZone. Touching a
 * trigger and being in its zone are different states: the player holds one zone at a time, and
 * contact with a second or a closed zone does not count as entering. The purchase test builds on
 * ZoneFixture for its wallet and price, the others on WorkerFloor.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Economy;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

public class PlayerZoneTests
{
    /// <summary>
    /// Clear of the zones in the tests that use it, whose boxes start at x = -1 and z = 3.
    /// </summary>
    private static readonly Vector3 Away = new(-6, 0, 0);

    // Zones here are 2 × 2 × 2 boxes, the worker a capsule 0.3 in radius standing on the floor.
    private static ScriptedZone Zone(WorkerFloor w, Vector3 position, string name = "Zone") =>
        w.Zone(position, new Vector3(2, 2, 2), name);

    /// <summary>
    /// With canUseZones false both counters stay 0 and IsInZone stays false, although the worker
    /// stands in the same box.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_into_and_out_of_a_zone_enters_and_leaves_it_unless_the_worker_uses_no_zones(bool canUseZones)
    {
        var w = new WorkerFloor();
        var worker = w.Worker(canUseZones: canUseZones);
        var zone = Zone(w, new Vector3(0, 1, 4));
        // The stand is at z = 8, beyond the zone's far side at z = 5, so the pick-up happens
        // outside the zone.
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(0, 1, 8));

        w.Place(worker, new Vector3(0, 0, 4), frames: 2);
        Assert.Equal((canUseZones ? 1 : 0, 0, canUseZones), (zone.Enters, zone.Exits, worker.Player.IsInZone));
        w.Place(worker, Away, frames: 2);
        Assert.Equal((canUseZones ? 1 : 0, canUseZones ? 1 : 0, false), (zone.Enters, zone.Exits, worker.Player.IsInZone));

        // Tools are picked up either way.
        w.Place(worker, new Vector3(0, 0, 8), frames: 2);
        Assert.Same(scissors.Instrument, worker.Player.Instruments[0]);
    }

    [Fact]
    public void A_zone_closed_on_arrival_stays_unentered_until_the_worker_comes_back()
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        var zone = Zone(w, new Vector3(0, 1, 4));
        zone.Open = false;

        w.Place(worker, new Vector3(0, 0, 4), frames: 2);
        // Opening the zone under a standing worker does not repeat the attempt: ten more frames
        // bring no enter. Only a fresh arrival does, which is why the worker goes away and returns
        // below.
        zone.Open = true;
        w.Step(10);
        Assert.Equal(0, zone.Enters);
        Assert.False(worker.Player.IsInZone);

        w.Place(worker, Away, frames: 2);
        // No enter was counted, so walking out must not count an exit either.
        Assert.Equal(0, zone.Exits);
        w.Place(worker, new Vector3(0, 0, 4), frames: 2);
        Assert.Equal(1, zone.Enters);
        Assert.True(worker.Player.IsInZone);
    }

    [Fact]
    public void The_worker_is_in_one_zone_at_a_time_and_only_leaving_that_one_lets_it_go()
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        // Two overlapping zones: A spans x -1..1, B spans x 0.5..2.5.
        var a = Zone(w, new Vector3(0, 1, 4), "A");
        var b = Zone(w, new Vector3(1.5f, 1, 4), "B");

        w.Place(worker, new Vector3(-0.5f, 0, 4), frames: 2);
        // At x = 0.9 the capsule spans 0.6..1.2 and touches both boxes. A was entered first, from
        // x = -0.5, so B has to wait.
        w.Place(worker, new Vector3(0.9f, 0, 4), frames: 2);
        Assert.Equal((1, 0), (a.Enters, b.Enters));

        // Stepping out of B's trigger, never entered, leaves the worker in A.
        w.Place(worker, new Vector3(-0.5f, 0, 4), frames: 2);
        Assert.Equal((0, 0), (a.Exits, b.Exits));
        Assert.True(worker.Player.IsInZone);
        w.Place(worker, new Vector3(0.9f, 0, 4), frames: 2);
        Assert.Equal(0, b.Enters);

        // Out of A (still in B's trigger): A is left and the worker goes on into B.
        w.Place(worker, new Vector3(2.2f, 0, 4), frames: 2);
        // The capsule now spans 1.9..2.5, past A's edge at 1. It was touching B already, so B's
        // enter comes with the release of A rather than with a first contact.
        Assert.Equal((1, 1, true), (a.Exits, b.Enters, worker.Player.IsInZone));
        w.Place(worker, Away, frames: 2);
        Assert.Equal((1, false), (b.Exits, worker.Player.IsInZone));
    }

    [Fact]
    public void A_zone_bought_while_the_worker_stands_in_it_lets_it_enter_the_next_zone_at_once()
    {
        // The bought box will span x -1..1 and the next one 0.5..2.5, so they overlap between 0.5
        // and 1.
        var f = new ZoneFixture(cash: 100, price: 10);
        f.Zone.Transform.Position = new Vector3(0, 1, 3);
        f.Trigger.Size = new Vector3(2, 2, 2);
        var next = f.World.CreateObject("Next");
        next.Transform.Position = new Vector3(1.5f, 1, 3);
        var nextBox = next.AddComponent<BoxCollider>();
        nextBox.IsTrigger = true;
        nextBox.Size = new Vector3(2, 2, 2);
        var nextZone = next.AddComponent<ScriptedZone>();

        var body = f.World.CreateObject("Walker");
        body.Transform.Position = new Vector3(-0.5f, 1, 3);
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<Movement>();
        var worker = body.AddComponent<Quorvel.Player>();

        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");
        Assert.Equal(90, f.Wallet.Value);
        // The body still stands in the bought box, yet the purchase has ended the visit. Without
        // that the next zone would be blocked, as B is by A in the test above.
        Assert.False(worker.IsInZone);

        // The sphere spans 0.5..1.1 here, inside the next box while still touching the bought one.
        body.Transform.Position = new Vector3(0.8f, 1, 3);
        f.Frames(2);
        Assert.Equal(1, nextZone.Enters);
        Assert.True(worker.IsInZone);

        // The bought zone is behind the worker: leaving its area does not end the visit to the next one.
        body.Transform.Position = new Vector3(2.2f, 1, 3);
        f.Frames(2);
        Assert.True(worker.IsInZone);
        Assert.Equal(0, nextZone.Exits);
        Assert.Single(f.Purchases);
    }

    [Fact]
    public void Walking_into_a_stand_with_a_full_stack_sends_the_back_tool_home_and_holds_the_new_one_in_front()
    {
        var w = new WorkerFloor();
        var worker = w.Worker();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(6, 1, 0));
        var comb = w.Tools.ToolOnStand<Comb>(new Vector3(-6, 1, 6));
        var trimmer = w.Tools.ToolOnStand<Trimmer>(new Vector3(6, 1, 6));
        // Adds room for one more item; scissors and comb then fill the stack.
        worker.Player.AddUpgrade(PlayerActionTests.UpgradeOf(w, 0f, 1));
        w.Carry(worker, scissors, comb);
        // The tool taken last is in front, so the scissors are the back tool that has to give way.
        Assert.Equal(new Instrument[] { comb, scissors }, worker.Player.Instruments);

        w.Place(worker, new Vector3(6, 0, 6), frames: 2);
        // Lets the tools finish their flight; until then their positions need not match the pivots
        // compared below.
        w.Step(ToolWorld.FlightFrames);

        Assert.Equal(new Instrument[] { trimmer, comb }, worker.Player.Instruments);
        Assert.True(scissors.IsHome);
        Assert.Equal(worker.Pivots[0].Transform.Position, trimmer.Transform.Position);
        Assert.Equal(worker.Pivots[1].Transform.Position, comb.Transform.Position);
    }
}
