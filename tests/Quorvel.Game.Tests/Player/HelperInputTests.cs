/*
 * Runs sweeper and cashier helpers frame by frame in a HelperWorld and checks where they walk,
 * what they work on and what they carry. A test places chairs, clients and the helper, then buys
 * the helper's zone with PurchaseFree, since a helper gives no direction before that. FramesUntil
 * steps the world up to a condition, and loops of fixed length check that something keeps still or
 * does not happen. A frame lasts 1/32 s, so 64 frames are two seconds.
 */
using System.Numerics;
using Quorvel.Extensions;
using Quorvel.Game.Tests.Clients;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Player;

/// <summary>
/// The helpers' steering on the real worker: nothing before their zone is bought, the sweeper's
/// choice of dirty chair, its way home, holding a walk, never serving with the broom, the cashier
/// at the till, and their own tools kept.
/// </summary>
public class HelperInputTests
{
    /// <summary>
    /// Height is dropped because the points compared may differ in it: the cash box stands at y =
    /// 1, while the helpers' homes are at y = 0.
    /// </summary>
    private static float Ground(Vector3 a, Vector3 b) => Vector2.Distance(a.GetXZ(), b.GetXZ());

    private static Instrument[] Carried(FloorWorker worker) =>
        Enumerable.Range(0, worker.Stack.Count).Select(i => (Instrument)worker.Stack[i]).ToArray();

    /// <summary>
    /// The spot where a helper is expected to stand, one unit ahead of the chair: a chair at (−4,
    /// 0, −4) facing +z gives (−4, 0, −3).
    /// </summary>
    private static Vector3 Front(WorkChair chair) => chair.Transform.Position + chair.Transform.Forward;

    [Theory]
    [InlineData("sweeper")]
    [InlineData("cashier")]
    public void Before_its_zone_is_bought_a_helper_stands_where_it_was_placed(string kind)
    {
        var w = new HelperWorld();
        var home = new Vector3(-8, 0, 6);
        var chair = w.Chair(-4);
        w.Dirty(chair);
        HelperInput input;
        FloorWorker worker;
        PurchasableZone zone;
        if (kind == "sweeper") (input, worker, zone, _) = w.Sweeper(home);
        else (input, worker, zone, _) = w.Cashier(home);
        // With a dirty chair and a queued client both kinds of helper have work waiting, so only
        // the unbought zone can explain their standing still.
        w.Salon.Spawn(new FixedPresenter(w.Salon.Tools.Reference(typeof(Comb))), new Vector3(6, 1, 5), w.Salon.CashBox.Queue);

        for (var frame = 0; frame < 96; frame++)
        {
            w.Step();
            Assert.Equal(Vector2.Zero, input.Direction);
        }
        Assert.True(Ground(home, worker.Position) < 1e-3f, $"moved to {worker.Position}");

        // Setting off after the purchase proves that the work was there to be found during the
        // idle frames.
        zone.PurchaseFree();
        w.FramesUntil(() => input.Direction != Vector2.Zero, "the helper to set off");
    }

    [Fact]
    public void The_sweeper_sweeps_dirty_chairs_in_list_order_passing_stands_by_and_goes_home()
    {
        var w = new HelperWorld();
        var first = w.Chair(-4);
        var second = w.Chair(4);
        var home = new Vector3(7, 0, -1); // nearer the second chair
        var (sweeper, worker, zone, broom) = w.Sweeper(home);
        var comb = w.Salon.Tools.ToolOnStand<Comb>(new Vector3(1, 0, -2)); // on the way to the first chair
        var firstSitter = w.Dirty(first);
        var secondSitter = w.Dirty(second);
        zone.PurchaseFree();

        w.FramesUntil(() => first.IsPure, "the first chair to be swept");
        // The second chair is nearer to the sweeper's home, so finding it still dirty here shows
        // that list order decides and not distance.
        Assert.False(second.IsPure);
        Assert.True(Ground(Front(first), worker.Position) < 0.3f);
        w.FramesUntil(() => second.IsPure, "the second chair to be swept");
        w.FramesUntil(() => Ground(home, worker.Position) < 0.1f, "the sweeper to be home");
        for (var frame = 0; frame < 64; frame++)
        {
            w.Step();
            Assert.Equal(Vector2.Zero, sweeper.Direction);
        }

        Assert.True(Ground(home, worker.Position) < 0.1f);
        Assert.Equal((1, 1), (firstSitter.SelfDestructs, secondSitter.SelfDestructs));
        Assert.Equal([first, second], sweeper.Chairs);
        // Only its own broom is carried, so the comb's stand on the way was passed without a
        // pick-up.
        Assert.Equal([(Instrument)broom], Carried(worker));
        Assert.True(comb.IsHome);
    }

    [Fact]
    public void A_dirty_chair_whose_former_client_is_still_getting_up_is_passed_over_until_it_has()
    {
        var w = new HelperWorld();
        // Created first and so first in the sweeper's list: it would be swept before the other
        // chair if its client were not held.
        var held = w.Chair(-4);
        var free = w.Chair(4);
        var (_, _, zone, _) = w.Sweeper(new Vector3(0, 0, 2));
        var heldSitter = w.Dirty(held, sitterHeld: true);
        w.Dirty(free);
        zone.PurchaseFree();

        w.FramesUntil(() => free.IsPure, "the chair without a held client to be swept");
        Assert.False(held.IsPure);
        heldSitter.IsLocked = false;
        w.FramesUntil(() => held.IsPure, "the other chair to be swept once its client has got up");
    }

    [Fact]
    public void A_held_sweeper_stops_mid_walk_and_goes_on_when_let_go()
    {
        var w = new HelperWorld();
        var chair = w.Chair(-4);
        // Starting at x = 10 with the chair at x = −4 leaves a walk long enough to be interrupted
        // around x = 5.
        var (sweeper, worker, zone, _) = w.Sweeper(new Vector3(10, 0, -3));
        w.Dirty(chair);
        zone.PurchaseFree();
        w.FramesUntil(() => worker.Position.X < 5f, "the sweeper to be on its way");

        sweeper.Lock();
        w.Step(2); // the body stops at the next physics step
        var stoppedAt = worker.Position;
        for (var frame = 0; frame < 64; frame++)
        {
            w.Step();
            Assert.Equal(Vector2.Zero, sweeper.Direction);
        }
        Assert.True(Ground(stoppedAt, worker.Position) < 1e-3f);
        Assert.True(sweeper.IsLocked);
        Assert.False(chair.IsPure);

        sweeper.Unlock();
        w.FramesUntil(() => chair.IsPure, "the chair to be swept after the hold");
    }

    [Fact]
    public void The_sweeper_never_serves_a_client_who_took_its_chair_while_it_walked_there()
    {
        var w = new HelperWorld();
        var chair = w.Chair(-4);
        // A short pause before an action: a sweeper that stood at the chair for its usual half second would begin one.
        var (sweeper, worker, zone, _) = w.Sweeper(new Vector3(10, 0, -3), pause: 0.2f);
        // Counts over the whole test, so the player's own sweep further down must not raise the
        // event either.
        var served = 0;
        chair.StartTriggering += _ => served++;
        w.Dirty(chair);
        zone.PurchaseFree();
        w.FramesUntil(() => worker.Position.X < 8f, "the sweeper to be on its way");

        // Meanwhile the player sweeps the chair and a new client sits down.
        var playersBroom = new MultiInstrument(1);
        playersBroom.Push(w.Salon.Broom);
        chair.StartInteract(playersBroom);
        chair.EndInteract(playersBroom, true);
        var client = w.World.CreateObject("NewClient").AddComponent<ScriptedSitter>();
        client.IsSitting = true;
        chair.Sit(client);

        // The nearest approach is recorded to show that the sweeper did reach the chair. Without
        // it, a sweeper that turned back early would also serve nobody and pass.
        var closest = float.MaxValue;
        // Ten seconds, enough for the walk to the chair and the return home that is checked last.
        for (var frame = 0; frame < 320; frame++)
        {
            w.Step();
            closest = MathF.Min(closest, Ground(Front(chair), worker.Position));
        }

        Assert.True(closest < 0.3f, $"the sweeper came no closer than {closest}");
        Assert.Equal(0, served);
        Assert.Same(client, chair.Sitter);
        Assert.True(Ground(sweeper.BasePosition, worker.Position) < 0.1f);
    }

    [Fact]
    public void The_cashier_stands_in_front_of_the_till_and_takes_one_payment_per_cycle()
    {
        var w = new HelperWorld();
        var (cashier, worker, zone, hand) = w.Cashier(new Vector3(12, 0, 8));
        var order = new FixedPresenter(w.Salon.Tools.Reference(typeof(Comb)), w.Salon.Tools.Reference(typeof(Scissors)));
        for (var i = 0; i < 3; i++) w.Salon.Spawn(order, new Vector3(6, 1, 6 + 2 * i), w.Salon.CashBox.Queue);
        var payments = new List<(double Time, int Waiting)>();
        w.Salon.CashBox.Used += () => payments.Add((w.World.Time.Time, w.Salon.CashBox.Queue.Count));
        // Two seconds with clients queued and the cashier's zone unbought: no payment may happen.
        w.Step(64);
        Assert.Empty(payments);

        zone.PurchaseFree();
        w.FramesUntil(() => payments.Count == 3, "three payments");

        // The queue is read inside the Used handler, and the paying client has already left it by
        // then, so three clients give 2, 1 and 0.
        Assert.Equal([2, 1, 0], payments.Select(p => p.Waiting));
        // Starts at the second payment because each gap needs the one before. Payments fall on
        // whole frames, so a gap may be one frame short of the 1.5 s cycle: 1.5 − 1/32 = 1.46875
        // s.
        for (var i = 1; i < payments.Count; i++)
            Assert.True(payments[i].Time - payments[i - 1].Time >= 1.5 - ClientWorld.Dt, $"payment {i} came {payments[i].Time - payments[i - 1].Time} s after the one before");
        // Three clients with the same order, each paying 60.
        Assert.Equal(3 * 60, w.Salon.Cash.Value);
        // The cash box at (7, 1, 3) faces +z, so the cashier's place is x = 7, z = 4 on the
        // ground.
        Assert.True(Ground(w.Salon.CashBox.Transform.Position + w.Salon.CashBox.Transform.Forward, worker.Position) < 0.3f);
        Assert.Equal([(Instrument)hand], Carried(worker));

        w.Step(96); // nobody left to pay: it keeps its place
        Assert.True(Ground(w.Salon.CashBox.Transform.Position + w.Salon.CashBox.Transform.Forward, worker.Position) < 0.3f);
        Assert.NotNull(cashier.State);
    }
}
