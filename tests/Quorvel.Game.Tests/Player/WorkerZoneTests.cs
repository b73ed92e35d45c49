using System.Numerics;
using Quorvel.Engine;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>
/// What the worker's body touching triggers does: entering and leaving zones (one at a time), and
/// picking up tools at their stands. Zone A's trigger spans x 2..4, zone B's x 3.5..5.5 (both
/// z -1..1), so between x 3.5 and 4 the worker touches both.
/// </summary>
public class WorkerZoneTests
{
    private static readonly Vector3 _InA = new(3, 0, 0);
    private static readonly Vector3 _InBoth = new(3.75f, 0, 0);
    private static readonly Vector3 _InB = new(5, 0, 0);
    private static readonly Vector3 _Outside = new(-4, 0, 0);

    private static (WorkerFloor Game, FloorWorker Worker, ScriptedZone A, ScriptedZone B) TwoZones(Action<Quorvel.Player>? configure = null)
    {
        var game = new WorkerFloor();
        var a = game.Zone(new Vector3(3, 0.5f, 0), name: "A");
        var b = game.Zone(new Vector3(4.5f, 0.5f, 0), name: "B");
        var worker = game.Worker(configure: configure);
        game.Step();
        return (game, worker, a, b);
    }

    [Fact]
    public void The_worker_holds_one_zone_at_a_time_and_leaving_it_frees_the_worker_for_the_next()
    {
        var (game, w, a, b) = TwoZones();

        game.Place(w, _InA);
        Assert.Equal((1, 0), (a.Enters, a.Exits));
        Assert.True(w.Player.IsInZone);

        game.Place(w, _InBoth); // already in A: B is not entered
        Assert.Equal(0, b.Enters);

        game.Place(w, _InB); // out of A while standing in B's trigger: the worker goes on into B
        Assert.Equal((1, 1), (a.Enters, a.Exits));
        Assert.Equal(1, b.Enters);
        Assert.True(w.Player.IsInZone);

        game.Place(w, _Outside);
        Assert.Equal((1, 1), (b.Enters, b.Exits));
        Assert.False(w.Player.IsInZone);
        game.Place(w, _InB);
        Assert.Equal(2, b.Enters);
        Assert.Equal((1, 1), (a.Enters, a.Exits));
    }

    /// <summary>Walking from A into B and out of A: where the worker ends up, and which zones it entered.</summary>
    public static TheoryData<string, bool, bool, int, int> StepsOutOfA => new()
    {
        // case, B open, a third zone C under B, B's enters, C's enters
        { "into the open zone it stands in", true, false, 1, 0 },
        { "not into a closed one, nor later when it opens", false, false, 0, 0 },
        { "into the first open one it touches", false, true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(StepsOutOfA))]
    public void Leaving_the_zone_it_is_in_while_standing_in_another_zones_trigger_enters_that_zone(
        string what, bool bOpen, bool withC, int bEnters, int cEnters)
    {
        var (game, w, a, b) = TwoZones();
        var c = withC ? game.Zone(new Vector3(4.5f, 0.5f, 0), name: "C") : null;
        b.Open = bOpen;

        // Walking, as a player would, from A straight across into B.
        game.Place(w, _InA);
        w.Input.Direction = new Vector2(1, 0);
        for (var frames = 0; w.Position.X < 4.6f; frames++)
        {
            Assert.True(frames < 20, "the worker never crossed into B");
            game.Step();
        }
        w.Input.Direction = Vector2.Zero;
        game.Step();
        b.Open = true;
        game.Step(5);

        Assert.True(a.Exits == 1, what);
        Assert.Equal((bEnters, cEnters), (b.Enters, c?.Enters ?? 0));
        Assert.Equal(bEnters + cEnters == 1, w.Player.IsInZone);
    }

    [Fact]
    public void A_zone_switched_off_and_on_again_away_from_the_worker_is_not_entered_when_the_worker_leaves_its_zone()
    {
        var (game, w, a, b) = TwoZones();
        game.Place(w, _InA);
        game.Place(w, _InBoth);
        var bTrigger = b.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        bTrigger.Enabled = false; // ends the contact without a leave
        game.Place(w, new Vector3(2.5f, 0, 0));
        bTrigger.Enabled = true;
        game.Step();

        game.Place(w, _Outside);

        Assert.Equal((1, 1), (a.Enters, a.Exits));
        Assert.Equal(0, b.Enters);
        Assert.False(w.Player.IsInZone);
    }

    [Fact]
    public void A_zone_closed_on_arrival_is_not_entered_when_it_opens_until_the_worker_comes_back()
    {
        var (game, w, a, _) = TwoZones();
        a.Open = false;

        game.Place(w, _InA);
        a.Open = true;
        game.Step(20);
        Assert.Equal(0, a.Enters);
        Assert.False(w.Player.IsInZone);

        game.Place(w, _Outside);
        Assert.Equal(0, a.Exits);
        game.Place(w, _InA);
        Assert.Equal(1, a.Enters);
    }

    [Fact]
    public void Brushing_past_another_zone_while_in_one_neither_exits_it_nor_frees_the_worker()
    {
        var (game, w, a, b) = TwoZones();
        var c = game.Zone(new Vector3(3, 0.5f, -1.75f), name: "C"); // overlaps A's side at z -1..-0.75

        game.Place(w, _InA);
        game.Place(w, _InBoth);
        game.Place(w, _InA); // has left B's trigger, never having entered B
        Assert.Equal((0, 0), (b.Enters, b.Exits));
        Assert.True(w.Player.IsInZone);

        // Still A's: a third zone is not entered on top of it (two zones would take cash at once).
        game.Place(w, new Vector3(3, 0, -0.9f));
        Assert.Equal(0, c.Enters);
        Assert.Equal((1, 0), (a.Enters, a.Exits));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zone_that_goes_away_under_the_worker_does_not_keep_it_from_the_next_zone(bool destroy)
    {
        var (game, w, a, b) = TwoZones();
        game.Place(w, _InA);

        if (destroy) game.World.Destroy(a.SceneObject);
        else a.SceneObject.SetActive(false);
        game.Step();
        game.Place(w, _InB);

        Assert.Equal(1, b.Enters);
        Assert.True(w.Player.IsInZone);
        Assert.Equal(destroy ? 0 : 1, a.Exits); // a zone still there hears that the worker has gone
    }

    [Fact]
    public void A_worker_that_does_not_use_zones_still_picks_up_tools_and_works()
    {
        var (game, w, a, _) = TwoZones(p => LevelData.SetField(p, "_canUseZones", false));
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(3, 0, 0)); // the stand stands in zone A
        var target = game.Interactable(new Vector3(3.8f, 0.5f, 0));

        game.Place(w, _InA);
        game.Step(WorkerFloor.PauseFrames + 1);

        Assert.Equal(0, a.Enters);
        Assert.False(w.Player.IsInZone);
        Assert.Same(scissors.Instrument, Assert.Single(w.Stack));
        Assert.Equal(new[] { "Start" }, target.Names);

        game.Place(w, _Outside);
        Assert.Equal(0, a.Exits);
    }

    [Fact]
    public void A_purchasable_zone_bought_under_the_worker_frees_it_for_the_next_zone_at_once()
    {
        var game = new WorkerFloor();
        var zone = game.PurchasableZone(new Vector3(3, 0.5f, 0));
        var next = game.Zone(new Vector3(4.5f, 0.5f, 0), name: "Next");
        var w = game.Worker();
        game.Step();

        game.Place(w, _InA);
        Assert.True(w.Player.IsInZone); // waiting for cash it does not have
        game.Place(w, _InBoth);
        Assert.Equal(0, next.Enters);

        zone.PurchaseFree();
        Assert.False(w.Player.IsInZone);
        game.Place(w, _InA);
        game.Place(w, _InBoth); // the bought zone's trigger is off: only the next zone is touched
        Assert.Equal(1, next.Enters);

        // Leaving where the bought zone was does not free the worker from the zone it is in now.
        game.Place(w, new Vector3(5, 0, 0));
        Assert.True(w.Player.IsInZone);
        Assert.Equal(0, next.Exits);
    }

    /// <summary>A listener of a zone's purchase that fails, as a store whose write fails would.</summary>
    private sealed class FailingListener : Component
    {
        public PurchasableZone? Zone;
        public int Heard;

        protected override void OnEnable() => Zone!.Purchased += OnPurchased;

        private void OnPurchased(PurchasableZone zone, bool isFirstTime)
        {
            Heard++;
            throw new InvalidOperationException("the progress could not be written");
        }
    }

    [Fact]
    public void A_purchase_listener_that_fails_is_reported_and_the_upgrade_and_the_workers_way_to_the_next_zone_still_follow()
    {
        var game = new WorkerFloor();
        var zone = game.PurchasableZone(new Vector3(3, 0.5f, 0));
        var next = game.Zone(new Vector3(-4, 0.5f, 0), name: "Next");
        var failing = game.World.CreateObject("Store", null, null, active: false).AddComponent<FailingListener>();
        failing.Zone = zone;
        failing.SceneObject.SetActive(true); // listens first
        var w = game.Worker();
        var upgrades = game.World.CreateObject("Upgrades", null, null, active: false);
        var upgrade = upgrades.AddComponent<Upgrade>();
        LevelData.SetField(upgrade, "_stats", new PlayerStats(0f, 1));
        var upgradeZone = upgrades.AddComponent<UpgradeZone>();
        LevelData.SetField(upgradeZone, "_purchasableZones", new List<PurchasableZone> { zone });
        LevelData.SetField(upgradeZone, "_player", w.Player);
        LevelData.SetField(upgradeZone, "_upgrades", new List<Upgrade> { upgrade });
        upgrades.SetActive(true);
        game.Step();
        game.Place(w, _InA);

        zone.PurchaseFree();

        var error = Assert.Single(game.World.Errors);
        Assert.Same(failing, error.Component);
        Assert.Equal("the progress could not be written", error.Exception.Message);
        Assert.Contains("Purchased", error.Where);
        Assert.Equal(1, failing.Heard);
        Assert.Equal(1, upgradeZone.GivenCount);
        Assert.Equal(2, w.Stack.MaxCount);
        Assert.False(w.Player.IsInZone);
        game.Place(w, _Outside);
        Assert.Equal(1, next.Enters);
    }

    [Fact]
    public void A_purchasable_zone_left_before_it_is_bought_ends_the_visit_and_its_purchase_later_leaves_the_worker_be()
    {
        var game = new WorkerFloor();
        var zone = game.PurchasableZone(new Vector3(3, 0.5f, 0));
        var next = game.Zone(new Vector3(-4, 0.5f, 0), name: "Next");
        var w = game.Worker();
        var visitsEnded = 0;
        zone.UpdateFinished += _ => visitsEnded++;
        game.Step();

        game.Place(w, _InA);
        game.Place(w, _Outside);
        Assert.Equal(1, visitsEnded);
        Assert.True(w.Player.IsInZone); // _Outside lies in the next zone
        Assert.Equal(1, next.Enters);

        zone.PurchaseFree();
        Assert.True(w.Player.IsInZone);
    }

    [Fact]
    public void Walking_into_a_stand_picks_up_its_tool_into_the_hand_and_a_second_stand_swaps_it_for_the_first()
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(0, 0, 3));
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(0, 0, 6));
        var w = game.Worker();
        game.Step();

        w.Input.Direction = new Vector2(0, 0.5f); // 2.5 units a second up +Z
        game.Step(WorkerFloor.Frames(1f));
        Assert.Same(scissors.Instrument, Assert.Single(w.Stack));
        Assert.True(w.Holds(scissors, 0));
        Assert.False(scissors.Trigger.Enabled); // away from its stand

        game.Step(WorkerFloor.Frames(1.2f));
        Assert.Same(comb.Instrument, Assert.Single(w.Stack)); // capacity 1: the scissors went home
        Assert.True(w.Holds(comb, 0));
        Assert.True(scissors.IsHome);
    }

    [Fact]
    public void A_worker_that_stops_where_two_stands_overlap_keeps_what_it_holds()
    {
        var game = new WorkerFloor();
        // Triggers of radius 1: the scissors' spans z 2..4, the comb's 3.4..5.4.
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(0, 0, 3));
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(0, 0, 4.4f));
        var w = game.Worker();
        game.Step();

        w.Input.Direction = new Vector2(0, 1);
        for (var frames = 0; w.Position.Z < 3.3f; frames++)
        {
            Assert.True(frames < 20, "the worker never reached the comb's stand");
            game.Step();
        }
        w.Input.Direction = Vector2.Zero;
        game.Step();
        var held = w.Stack.ToArray();

        for (var frame = 0; frame < 40; frame++)
        {
            game.Step();
            Assert.Equal(held, w.Stack.ToArray());
        }
        // The comb's stand came last: the scissors went home for it and stay there.
        Assert.Same(comb.Instrument, Assert.Single(held));
        Assert.True(scissors.IsHome);

        // Walking out and back into the scissors' stand still picks them up.
        game.Place(w, new Vector3(0, 0, -3));
        game.Place(w, new Vector3(0, 0, 2.2f));
        Assert.Same(scissors.Instrument, w.Stack[0]);
    }

    [Fact]
    public void At_a_third_stand_a_full_stack_of_two_drops_its_back_tool_home_and_holds_the_new_tool_in_front()
    {
        var game = new WorkerFloor();
        var upgrade = game.World.CreateObject("Upgrade").AddComponent<Upgrade>();
        LevelData.SetField(upgrade, "_stats", new PlayerStats(0f, 1));
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(0, 0, 3));
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(0, 0, 6));
        var broom = game.Tools.ToolOnStand<Broom>(new Vector3(0, 0, 9));
        var w = game.Worker();
        w.Player.AddUpgrade(upgrade);
        game.Step();

        game.Place(w, new Vector3(0, 0, 3));
        game.Place(w, new Vector3(0, 0, 6));
        Assert.Equal(new IInstrument[] { comb.Instrument, scissors.Instrument }, w.Stack.ToArray());
        Assert.True(w.Holds(comb, 0) && w.Holds(scissors, 1));

        game.Place(w, new Vector3(0, 0, 9));
        Assert.Equal(new IInstrument[] { broom.Instrument, comb.Instrument }, w.Stack.ToArray());
        Assert.True(w.Holds(broom, 0) && w.Holds(comb, 1));
        Assert.True(scissors.IsHome);
        Assert.False(comb.IsHome || broom.IsHome);
    }

    [Fact]
    public void A_stand_whose_trigger_comes_on_while_its_tool_is_carried_does_not_give_the_tool_twice()
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(0, 0, 3));
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(9, 0, 9)).Instrument;
        var trimmer = game.Tools.ToolOnStand<Trimmer>(new Vector3(12, 0, 9)).Instrument;
        var w = game.Worker();
        w.Player.Initialize(new IInstrument[] { comb, trimmer });
        game.Place(w, new Vector3(0, 0, 3));
        Assert.Equal(new IInstrument[] { scissors.Instrument, trimmer }, w.Stack.ToArray());

        scissors.Trigger.Enabled = true; // the stand reports the worker again on the next step
        game.Step();

        // Neither a second copy of the scissors in the stack nor the trimmer sent home for it.
        Assert.Equal(new IInstrument[] { scissors.Instrument, trimmer }, w.Stack.ToArray());
        Assert.True(w.Holds(trimmer, 1));
    }
}
