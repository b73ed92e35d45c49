using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Economy;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

public class PlayerZoneTests
{
    private static readonly Vector3 Away = new(-6, 1, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_into_and_out_of_a_zone_enters_and_leaves_it_unless_the_worker_uses_no_zones(bool canUseZones)
    {
        var w = new WorkerWorld(canUseZones);
        var zone = w.Zone(new Vector3(0, 1, 4));
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(0, 1, 8));

        w.Teleport(new Vector3(0, 1, 4));
        Assert.Equal((canUseZones ? 1 : 0, 0, canUseZones), (zone.Enters, zone.Exits, w.Worker.IsInZone));
        w.Teleport(Away);
        Assert.Equal((canUseZones ? 1 : 0, canUseZones ? 1 : 0, false), (zone.Enters, zone.Exits, w.Worker.IsInZone));

        // Tools are picked up either way.
        w.Teleport(new Vector3(0, 1, 8));
        Assert.Same(scissors.Instrument, w.Worker.Instruments[0]);
    }

    [Fact]
    public void A_zone_closed_on_arrival_stays_unentered_until_the_worker_comes_back()
    {
        var w = new WorkerWorld();
        var zone = w.Zone(new Vector3(0, 1, 4));
        zone.Open = false;

        w.Teleport(new Vector3(0, 1, 4));
        zone.Open = true;
        w.Step(10);
        Assert.Equal(0, zone.Enters);
        Assert.False(w.Worker.IsInZone);

        w.Teleport(Away);
        Assert.Equal(0, zone.Exits);
        w.Teleport(new Vector3(0, 1, 4));
        Assert.Equal(1, zone.Enters);
        Assert.True(w.Worker.IsInZone);
    }

    [Fact]
    public void The_worker_is_in_one_zone_at_a_time_and_only_leaving_that_one_lets_it_go()
    {
        var w = new WorkerWorld();
        // Two overlapping zones: A spans x -1..1, B spans x 0.5..2.5.
        var a = w.Zone(new Vector3(0, 1, 4), "A");
        var b = w.Zone(new Vector3(1.5f, 1, 4), "B");

        w.Teleport(new Vector3(-0.5f, 1, 4));
        w.Teleport(new Vector3(0.8f, 1, 4));
        Assert.Equal((1, 0), (a.Enters, b.Enters));

        // Stepping out of B's trigger, never entered, leaves the worker in A.
        w.Teleport(new Vector3(-0.5f, 1, 4));
        Assert.Equal((0, 0), (a.Exits, b.Exits));
        Assert.True(w.Worker.IsInZone);
        w.Teleport(new Vector3(0.8f, 1, 4));
        Assert.Equal(0, b.Enters);

        // Out of A (still in B's trigger): A is left and the worker goes on into B.
        w.Teleport(new Vector3(2.2f, 1, 4));
        Assert.Equal((1, 1, true), (a.Exits, b.Enters, w.Worker.IsInZone));
        w.Teleport(Away);
        Assert.Equal((1, false), (b.Exits, w.Worker.IsInZone));
    }

    [Fact]
    public void A_zone_bought_while_the_worker_stands_in_it_lets_it_enter_the_next_zone_at_once()
    {
        var f = new ZoneFixture(cash: 100, price: 10);
        f.Zone.Transform.Position = new Vector3(0, 1, 3);
        f.Trigger.Size = new Vector3(2, 2, 2);
        var next = f.World.CreateObject("Next");
        next.Transform.Position = new Vector3(1.5f, 1, 3);
        var nextBox = next.AddComponent<BoxCollider>();
        nextBox.IsTrigger = true;
        nextBox.Size = new Vector3(2, 2, 2);
        var nextZone = next.AddComponent<TestZone>();

        var body = f.World.CreateObject("Walker");
        body.Transform.Position = new Vector3(-0.5f, 1, 3);
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        body.AddComponent<Movement>();
        var worker = body.AddComponent<Quorvel.Player>();

        f.RunUntil(() => f.Zone.IsPurchased, "the purchase");
        Assert.Equal(90, f.Wallet.Value);
        Assert.False(worker.IsInZone);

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
        var w = new WorkerWorld();
        var scissors = w.Tools.ToolOnStand<Scissors>(new Vector3(6, 1, 0));
        var comb = w.Tools.ToolOnStand<Comb>(new Vector3(-6, 1, 6));
        var trimmer = w.Tools.ToolOnStand<Trimmer>(new Vector3(6, 1, 6));
        w.Worker.AddUpgrade(PlayerActionTests.UpgradeOf(w, 0f, 1));
        w.Carry(scissors, comb);
        Assert.Equal(new Instrument[] { comb, scissors }, w.Worker.Instruments);

        w.Teleport(new Vector3(6, 1, 6));
        w.Step(ToolWorld.FlightFrames);

        Assert.Equal(new Instrument[] { trimmer, comb }, w.Worker.Instruments);
        Assert.True(scissors.IsHome);
        Assert.Equal(w.Places[0].Transform.Position, trimmer.Transform.Position);
        Assert.Equal(w.Places[1].Transform.Position, comb.Transform.Position);
    }
}
