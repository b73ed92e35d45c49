/*
 * Checks how the worker's speed multiplier and items count add up from its own stats and its
 * upgrades' stats: first on bare PlayerStats, then on a worker in a WorkerFloor, and last through
 * an UpgradeZone that hands out upgrades as zones are bought. Worker tests change the upgrades,
 * then step a frame before they read the walking speed. ZoneSetup wires zones, upgrades and worker
 * together, and steps once before a test buys anything. The last test builds similar wiring from
 * scene JSON, where WorkerStatsProbe records the stats that the first frame starts with.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Game.Tests.Economy;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>The worker's stats, the upgrades it receives and the upgrade zone that hands them out per purchase.</summary>
public sealed class WorkerUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests never share this folder,
    /// and Dispose cleans up after each one.
    /// </summary>
    private readonly ContentFolder _content = new("upgrade");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Shares are summed, not multiplied: the second row gives 1 + 0.2 + 0.3 = 1.5 and 1 + 1 + 0 =
    /// 2. A share may be negative, as in the third row, where 3 - 1 leaves 2 items.
    /// </summary>
    public static TheoryData<(float, int), (float, int)[], float, int> Sums => new()
    {
        // own shares, the upgrades' shares, speed multiplier, items count
        { (1f, 1), Array.Empty<(float, int)>(), 1f, 1 },
        { (1f, 1), new[] { (0.2f, 1), (0.3f, 0) }, 1.5f, 2 },
        { (2f, 3), new[] { (0.5f, -1) }, 2.5f, 2 },
        { (1f, 1), new[] { (1f, 1), (1f, 1), (1f, 1) }, 4f, 4 }, // upgrades left at their defaults
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Stats_are_the_own_shares_plus_the_upgrades_shares((float, int) own, (float, int)[] upgrades, float speed, int items)
    {
        var stats = new PlayerStats(own.Item1, own.Item2);

        stats.SetSubStats(upgrades.Select(u => new PlayerStats(u.Item1, u.Item2)));

        // The tolerance absorbs float rounding, since shares such as 0.2 and 0.3 have no exact
        // binary form.
        Assert.Equal(speed, stats.SpeedMultiplier, 1e-5f);
        Assert.Equal(items, stats.ItemsCount);
    }

    [Fact]
    public void Sub_stats_are_replaced_not_added_to_and_count_only_the_own_shares_of_the_others()
    {
        var stats = new PlayerStats();
        Assert.Equal((1f, 1), (stats.SpeedMultiplier, stats.ItemsCount)); // no sub-stats yet

        // The nested 10 and 10 are bait: if sub-stats were followed more than one level deep, the
        // totals below would jump by ten.
        var upgraded = new PlayerStats(0.5f, 2);
        upgraded.SetSubStats(new[] { new PlayerStats(10f, 10) });
        stats.SetSubStats(new[] { upgraded });
        // Passing the same entry again tells replacing from adding: replaced, the sum is 1 + 0.5 +
        // 0.25 = 1.75, while adding to the earlier list would give 2.25.
        stats.SetSubStats(new[] { upgraded, new PlayerStats(0.25f, 0) });

        Assert.Equal(1.75f, stats.SpeedMultiplier, 1e-5f);
        Assert.Equal(3, stats.ItemsCount);
        Assert.Throws<ArgumentNullException>(() => stats.SetSubStats(null!));
        // The message must name the null entry by its zero-based position, here 1 because the
        // valid entry before it is 0.
        var missing = Assert.Throws<ArgumentException>(() => stats.SetSubStats(new[] { upgraded, null! }));
        Assert.Contains("number 1", missing.Message);
    }

    /// <summary>
    /// With an object passed as on, several upgrades can sit on one object, as ZoneSetup needs;
    /// otherwise each gets an object of its own. The stats are set through the field's name, so
    /// renaming _stats breaks this at run time, not at compile time.
    /// </summary>
    private static Upgrade MakeUpgrade(World world, float speed, int items, SceneObject? on = null)
    {
        var upgrade = (on ?? world.CreateObject("Upgrade")).AddComponent<Upgrade>();
        LevelData.SetField(upgrade, "_stats", new PlayerStats(speed, items));
        return upgrade;
    }

    [Fact]
    public void Two_upgrades_make_the_worker_walk_one_and_a_half_times_as_fast_and_carry_two_tools()
    {
        var game = new WorkerFloor();
        var w = game.Worker();
        // A direction of length 1 makes the speed read below the full maximum times the
        // multiplier, here 10 x 1.
        w.Input.Direction = new Vector2(1, 0);
        game.Step();
        Assert.Equal(10f, w.Movement.CurrentSpeed, 1e-3f); // no upgrade: its own shares of 1 and 1
        Assert.Equal(1, w.Stack.MaxCount);

        w.Player.AddUpgrade(MakeUpgrade(game.World, 0.2f, 1));
        w.Player.AddUpgrade(MakeUpgrade(game.World, 0.3f, 0));
        game.Step();

        Assert.Equal(1.5f, w.Player.Stats.SpeedMultiplier, 1e-5f);
        Assert.Equal(2, w.Player.Stats.ItemsCount);
        Assert.Equal(2, w.Stack.MaxCount);
        Assert.Equal(15f, w.Movement.CurrentSpeed, 1e-3f);
        // The multiplier must act on the current speed only; were it written into MaxSpeed, later
        // upgrades would compound.
        Assert.Equal(10f, w.Movement.MaxSpeed);
        Assert.Equal(2, w.Player.Upgrades.Count);
    }

    [Theory]
    [InlineData(1f, 1, 10f)]
    [InlineData(1.5f, 2, 15f)]
    [InlineData(0.5f, 3, 5f)]
    public void The_workers_own_stats_hold_from_the_start_before_any_upgrade(float ownSpeed, int ownItems, float speed)
    {
        var game = new WorkerFloor();
        // configure runs while the worker's object is still inactive, so these stats are in place
        // before it wakes.
        var w = game.Worker(configure: p => LevelData.SetField(p, "_stats", new PlayerStats(ownSpeed, ownItems)));
        w.Input.Direction = new Vector2(1, 0);
        game.Step();

        Assert.Equal(speed, w.Movement.CurrentSpeed, 1e-3f);
        Assert.Equal(ownItems, w.Stack.MaxCount);

        // The first upgrade adds to them rather than starting from them.
        w.Player.AddUpgrade(MakeUpgrade(game.World, 0.5f, 1));
        game.Step();
        // A share of 0.5 is worth 0.5 x 10 = 5 units of speed whatever the worker's own
        // multiplier. For the 1.5 row that gives 20; multiplying the shares would give 22.5.
        Assert.Equal(speed + 5f, w.Movement.CurrentSpeed, 1e-3f);
        Assert.Equal(ownItems + 1, w.Stack.MaxCount);
    }

    [Fact]
    public void A_helper_given_its_tools_before_it_wakes_carries_exactly_those_whatever_its_own_items_count()
    {
        var game = new WorkerFloor();
        // The stand is far from the worker at the origin, so the scissors can reach it only
        // through Initialize.
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(9, 0, 9)).Instrument;
        Quorvel.Player? helper = null;
        game.Worker(configure: p =>
        {
            // An own items count of 3 differs from the single tool given, so the capacity of 1
            // asserted below can only come from the tools.
            LevelData.SetField(p, "_stats", new PlayerStats(1f, 3));
            p.Initialize(new IInstrument[] { scissors });
            helper = p;
        });
        game.Step();

        Assert.Equal(1, helper!.Instruments.MaxCount);
        Assert.Same(scissors, Assert.Single(helper.Instruments));
    }

    [Fact]
    public void Lowering_the_capacity_keeps_the_carried_tools_and_an_upgrade_leaving_no_capacity_is_refused_without_a_change()
    {
        var game = new WorkerFloor();
        var scissors = game.Tools.ToolOnStand<Scissors>(new Vector3(9, 0, 9)).Instrument;
        var comb = game.Tools.ToolOnStand<Comb>(new Vector3(12, 0, 9)).Instrument;
        var w = game.Worker();
        w.Player.Initialize(new IInstrument[] { scissors, comb });
        game.Step();

        // An upgrade with no item share still sets the capacity again, to 1, which is below the
        // two tools already carried.
        w.Player.AddUpgrade(MakeUpgrade(game.World, 0f, 0)); // items count 1 + 0
        Assert.Equal(1, w.Stack.MaxCount);
        // The stack lists the tool given last first, hence comb before scissors.
        Assert.Equal(new IInstrument[] { comb, scissors }, w.Stack.ToArray());

        // The items would come to 1 + 0 - 1 = 0. The speed share of 1 is there so that a
        // half-applied upgrade would show as a multiplier of 2.
        var tooMuch = MakeUpgrade(game.World, 1f, -1);
        var refused = Assert.Throws<InvalidOperationException>(() => w.Player.AddUpgrade(tooMuch));
        Assert.Contains("at least one", refused.Message);
        Assert.Single(w.Player.Upgrades);
        Assert.Equal((1f, 1), (w.Player.Stats.SpeedMultiplier, w.Player.Stats.ItemsCount));
        Assert.Equal(1, w.Stack.MaxCount);
    }

    private sealed class ZoneSetup
    {
        public ZoneSetup(int zones, int upgrades, bool listTheFirstTwice = false)
        {
            // The owner stays inactive until its fields are set, so UpgradeZone wakes with its
            // zones, player and upgrades already in place.
            var owner = Game.World.CreateObject("Upgrades", null, null, active: false);
            // Holds three shares, so asking for more than three upgrades throws an index error.
            var shares = new[] { (0.2f, 1), (0.3f, 0), (0.5f, 1) };
            for (var i = 0; i < upgrades; i++) Upgrades.Add(MakeUpgrade(Game.World, shares[i].Item1, shares[i].Item2, owner));
            // Boxes 2 wide, 4 apart and starting at x = 10 keep the worker at the origin outside
            // them, so zones are bought only when a test does it.
            for (var i = 0; i < zones; i++) Zones.Add(Game.PurchasableZone(new Vector3(10 + 4 * i, 0.5f, 0), name: ((char)('A' + i)).ToString()));
            Worker = Game.Worker();
            var zone = owner.AddComponent<UpgradeZone>();
            // A copy, so that the duplicate entry reaches the UpgradeZone but not Zones, which
            // tests index and loop over.
            var listed = new List<PurchasableZone>(Zones);
            if (listTheFirstTwice) listed.Add(Zones[0]);
            LevelData.SetField(zone, "_purchasableZones", listed);
            LevelData.SetField(zone, "_player", Worker.Player);
            LevelData.SetField(zone, "_upgrades", new List<Upgrade>(Upgrades));
            owner.SetActive(true);
            Game.Step();
        }

        /// <summary>
        /// Property initialisers run before the constructor body, which is why the constructor can
        /// use Game and fill the lists at once.
        /// </summary>
        public WorkerFloor Game { get; } = new();
        public FloorWorker Worker { get; }
        public List<PurchasableZone> Zones { get; } = new();
        public List<Upgrade> Upgrades { get; } = new();

        /// <summary>
        /// Rounded to four decimals so that tests can compare the tuple exactly despite float error
        /// in the sums.
        /// </summary>
        public (float Speed, int Items) Stats => (MathF.Round(Worker.Player.Stats.SpeedMultiplier, 4), Worker.Player.Stats.ItemsCount);
    }

    [Fact]
    public void Upgrades_come_in_their_order_whichever_zone_is_bought_first()
    {
        var setup = new ZoneSetup(zones: 2, upgrades: 2);

        // The number of purchases so far picks the upgrade, not the zone's place in the list: B is
        // second, yet brings the first upgrade, 1 + 0.2 and 1 + 1.
        setup.Zones[1].PurchaseFree(); // B first
        Assert.Equal(new[] { setup.Upgrades[0] }, setup.Worker.Player.Upgrades);
        Assert.Equal((1.2f, 2), setup.Stats);

        setup.Zones[0].PurchaseFree();
        Assert.Equal(setup.Upgrades, setup.Worker.Player.Upgrades);
        Assert.Equal((1.5f, 2), setup.Stats);
    }

    [Fact]
    public void Purchases_beyond_the_last_upgrade_change_nothing()
    {
        var setup = new ZoneSetup(zones: 3, upgrades: 2);

        // The third purchase finds no upgrade left, so the sums stay at those of the first two.
        foreach (var zone in setup.Zones) zone.PurchaseFree();

        Assert.Equal(setup.Upgrades, setup.Worker.Player.Upgrades);
        Assert.Equal((1.5f, 2), setup.Stats);
    }

    [Fact]
    public void A_zone_listed_twice_gives_one_upgrade_per_purchase()
    {
        // Three upgrades leave spares to hand out, so reacting twice to the one purchase would
        // show as a second upgrade.
        var setup = new ZoneSetup(zones: 2, upgrades: 3, listTheFirstTwice: true);

        setup.Zones[0].PurchaseFree();

        Assert.Equal(new[] { setup.Upgrades[0] }, setup.Worker.Player.Upgrades);
    }

    [Fact]
    public void A_level_restored_with_two_of_the_zones_bought_gives_two_upgrades_before_the_first_frame()
    {
        CashWalletLevel.WriteCoin(_content);
        // The stored prices match the purchasables by position: 0 restores a zone as bought, -1
        // leaves it unbought. The unbought zone sits in the middle, so the two upgrades expected
        // are the first two, not those at the bought zones' positions. The $$ prefix keeps single
        // braces as JSON, and only double braces insert a value.
        _content.Write("scenes/level.scene.json", $$"""
            { "objects": [
              { "name": "Saver", "components": [ { "type": "StandInSaver", "fields": {
                  "_cashWallet": { "ref": "cash" },
                  "_purchasables": [ { "ref": "speedZone" }, { "ref": "carryZone" }, { "ref": "moreZone" } ],
                  "_storedPrices": [ 0, -1, 0 ] } } ] },
              { "name": "Probe", "components": [ { "type": "WorkerStatsProbe", "fields": { "_player": { "ref": "worker" } } } ] },
              { "name": "Worker", "id": "worker", "components": [
                  { "type": "Rigidbody" },
                  { "type": "CapsuleCollider" },
                  { "type": "Movement", "fields": { "_maxSpeed": 4 } },
                  { "type": "StickInput" },
                  { "type": "InstrumentPivot" },
                  { "type": "Player", "fields": {
                      "_actionCompletionDelay": 0.25, "_interactRadius": 0.75, "_canUseZones": true,
                      "_stats": { "_speedMultiplier": 1, "_itemsCount": 1 },
                      "_instrumentPivots": [ { "ref": "worker", "component": "InstrumentPivot" } ],
                      "_input": { "ref": "worker", "component": "StickInput" } } } ] },
              { "name": "SpeedZone", "id": "speedZone", "position": [4, 0, 0], "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                  { "type": "PurchasableZone", "fields": { "_price": 40, "_analyticsType": "Upgrade", "_analyticsName": "Speed" } } ] },
              { "name": "CarryZone", "id": "carryZone", "position": [8, 0, 0], "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                  { "type": "PurchasableZone", "fields": { "_price": 60, "_analyticsType": "Upgrade", "_analyticsName": "Carry" } } ] },
              { "name": "MoreZone", "id": "moreZone", "position": [12, 0, 0], "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                  { "type": "PurchasableZone", "fields": { "_price": 80, "_analyticsType": "Upgrade", "_analyticsName": "More" } } ] },
              { "name": "Upgrades", "id": "upgrades", "components": [
                  { "type": "Upgrade", "fields": { "_stats": { "_speedMultiplier": 0.2, "_itemsCount": 1 } } },
                  { "type": "Upgrade", "fields": { "_stats": { "_speedMultiplier": 0.3, "_itemsCount": 0 } } },
                  { "type": "Upgrade" },
                  { "type": "UpgradeZone", "fields": {
                      "_purchasableZones": [ { "ref": "speedZone" }, { "ref": "carryZone" }, { "ref": "moreZone" } ],
                      "_player": { "ref": "worker" },
                      "_upgrades": [
                        { "ref": "upgrades", "component": "Upgrade", "index": 0 },
                        { "ref": "upgrades", "component": "Upgrade", "index": 1 },
                        { "ref": "upgrades", "component": "Upgrade", "index": 2 } ] } } ] },
              {{CashWalletLevel.Overlay}} ] }
            """);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        // The scene also names component types from the test assembly, such as StickInput and
        // WorkerStatsProbe, so both assemblies must be registered before loading.
        db.RegisterAssembly(typeof(WorkerStatsProbe).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));

        // No Step follows, so the probe's note below must be taken during loading itself.
        host.LoadScene("scenes/level.scene.json");

        var probe = host.World.FindFirst<WorkerStatsProbe>()!;
        var upgrades = host.World.FindFirst<UpgradeZone>()!.GetComponents<Upgrade>();
        Assert.NotNull(probe.Seen);
        Assert.Equal((1.5f, 2, 2), probe.Seen.Value);
        Assert.Equal(new[] { upgrades[0], upgrades[1] }, probe.Player!.Upgrades);
        Assert.Equal(2, probe.Player.Instruments.MaxCount);

        // The third zone bought now gives the third upgrade, left at its default shares of 1 and 1.
        host.World.FindAll<PurchasableZone>().Single(z => z.ID == "Upgrade.Carry").PurchaseFree();
        Assert.Equal(2.5f, probe.Player.Stats.SpeedMultiplier, 1e-5f);
        Assert.Equal(3, probe.Player.Stats.ItemsCount);
    }

}

/// <summary>Runs first of all components in every frame and notes the worker's stats in its first frame.</summary>
[ExecutionOrder(-9999)]
public sealed class WorkerStatsProbe : Component
{
#pragma warning disable CS0649 // set by the level data
    private Quorvel.Player? _player;
#pragma warning restore CS0649

    public Quorvel.Player? Player => _player;

    /// <summary>Speed multiplier, items count and number of upgrades, as the first frame began.</summary>
    public (float Speed, int Items, int Upgrades)? Seen { get; private set; }

    protected override void Update()
    {
        // Only the first frame with a player is noted; without this guard later frames would
        // overwrite it.
        if (Seen != null || _player == null) return;
        Seen = (MathF.Round(_player.Stats.SpeedMultiplier, 4), _player.Stats.ItemsCount, _player.Upgrades.Count);
    }
}
