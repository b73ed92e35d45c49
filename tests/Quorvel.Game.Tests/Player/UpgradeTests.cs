/*
 * Checks how bought zones turn into worker upgrades and how upgrades add up in PlayerStats.
 * UpgradeLevel builds a worker, purchasable zones and one UpgradeZone under an inactive level,
 * then activates it in one go. A test steps a frame, buys zones by name and reads the worker's
 * upgrades, stats, stack capacity or speed. Each purchase hands over the next upgrade in the list,
 * whichever zone was bought, until the list runs out. The last test works on PlayerStats alone.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Economy;

namespace Quorvel.Game.Tests.Player;

public class UpgradeTests
{
    /// <summary>Records, in its first frame, how many upgrades the worker had by then.</summary>
    private sealed class FirstFrameProbe : Component
    {
        public Quorvel.Player? Worker;
        /// <summary>
        /// Null until the probe's first Update, so a probe that did not run cannot pass for a
        /// worker with no upgrades.
        /// </summary>
        public int? UpgradesAtFirstFrame;

        /// <summary>
        /// The assignment happens only while the value is null, so later frames leave the first
        /// count alone. Worker must be set before the level becomes active.
        /// </summary>
        protected override void Update() => UpgradesAtFirstFrame ??= Worker!.Upgrades.Count;
    }

    /// <summary>
    /// The wallet's overlay world with a worker (top speed 10) and an upgrade zone over the named
    /// purchasable zones, all created in one go as a level's objects are; each zone is stored as
    /// bought or not.
    /// </summary>
    private sealed class UpgradeLevel
    {
        public readonly WalletFixture Overlay = new();
        public readonly Quorvel.Player Worker;
        public readonly Movement Movement;
        public readonly ScriptedInput Input;
        public readonly Dictionary<string, PurchasableZone> Zones = new();
        public readonly List<Upgrade> Upgrades = new();
        public readonly FirstFrameProbe Probe;

        /// <summary>
        /// The order of the upgrades array is the order in which purchases hand them out. ownSpeed
        /// and ownItems are the worker's base stats, to which the upgrades add.
        /// </summary>
        public UpgradeLevel((string Name, bool StoredBought)[] zones, (float Speed, int Items)[] upgrades,
            float ownSpeed = 1f, int ownItems = 1)
        {
            var world = Overlay.World;
            // Objects under an inactive parent stay dormant, so the components get their private
            // fields, wallet and purchase state before they start running. Activating the level
            // earlier would let them run half set up.
            var level = world.CreateObject("Level", null, null, active: false);

            var body = world.CreateObject("Worker", level.Transform);
            // Far from the zones, which stand at z = 10, so the worker buys nothing by touch.
            body.Transform.Position = new Vector3(0, 1, -20);
            body.AddComponent<Rigidbody>();
            body.AddComponent<SphereCollider>().Radius = 0.3f;
            Movement = body.AddComponent<Movement>();
            Input = body.AddComponent<ScriptedInput>();
            Movement.Initialize(Input);
            Worker = body.AddComponent<Quorvel.Player>();
            WorkerWorld.Set(Worker, "_stats", new PlayerStats(ownSpeed, ownItems));

            var x = 0f;
            foreach (var (name, storedBought) in zones)
            {
                var o = world.CreateObject("Zone" + name, level.Transform);
                // x grows before it is used: the zones stand at x = 5, 10, 15.
                o.Transform.Position = new Vector3(x += 5, 0, 10);
                o.AddComponent<BoxCollider>().IsTrigger = true;
                var zone = o.AddComponent<PurchasableZone>();
                WorkerWorld.Set(zone, "_analyticsType", "Upgrade");
                WorkerWorld.Set(zone, "_analyticsName", name);
                // 0 stores the zone as bought, -1 as not bought.
                zone.Initialize(Overlay.Wallet, storedBought ? 0 : -1);
                Zones[name] = zone;
            }

            var upgradeObject = world.CreateObject("UpgradeZone", level.Transform);
            foreach (var (speed, items) in upgrades)
            {
                var upgrade = upgradeObject.AddComponent<Upgrade>();
                WorkerWorld.Set(upgrade, "_stats", new PlayerStats(speed, items));
                Upgrades.Add(upgrade);
            }
            var upgradeZone = upgradeObject.AddComponent<UpgradeZone>();
            WorkerWorld.Set(upgradeZone, "_purchasableZones", Zones.Values.ToList());
            WorkerWorld.Set(upgradeZone, "_player", Worker);
            WorkerWorld.Set(upgradeZone, "_upgrades", Upgrades.ToList());

            Probe = world.CreateObject("Probe", level.Transform).AddComponent<FirstFrameProbe>();
            Probe.Worker = Worker;
            level.SetActive(true);
        }

        public void Frames(int count) => Overlay.Frames(count);

        /// <summary>
        /// Buys without moving the worker to the zone, so a test sets the order of purchases
        /// directly.
        /// </summary>
        public void Buy(string name) => Zones[name].PurchaseFree();
    }

    [Fact]
    public void Two_upgrades_add_their_shares_to_the_workers_own_and_raise_capacity_and_speed()
    {
        var level = new UpgradeLevel(new[] { ("A", false), ("B", false) }, new[] { (0.2f, 1), (0.3f, 0) });
        level.Frames(1);
        Assert.Equal((1f, 1, 1), (level.Worker.Stats.SpeedMultiplier, level.Worker.Stats.ItemsCount, level.Worker.Instruments.MaxCount));

        level.Buy("A");
        level.Buy("B");
        level.Input.Direction = new Vector2(1, 0);
        level.Frames(2);

        // Speed is 1 + 0.2 + 0.3 = 1.5 and items 1 + 1 + 0 = 2. The worker reaches 10 × 1.5 = 15,
        // while MaxSpeed keeps the unmultiplied 10.
        Assert.Equal(1.5f, level.Worker.Stats.SpeedMultiplier, 5);
        Assert.Equal(2, level.Worker.Stats.ItemsCount);
        Assert.Equal(2, level.Worker.Instruments.MaxCount);
        Assert.Equal(15f, level.Movement.CurrentSpeed, 3);
        Assert.Equal(10f, level.Movement.MaxSpeed);
    }

    [Fact]
    public void Purchases_beyond_the_upgrades_change_nothing()
    {
        // Three zones share two upgrades, so the purchase of C finds none left.
        var level = new UpgradeLevel(new[] { ("A", false), ("B", false), ("C", false) }, new[] { (0.2f, 1), (0.3f, 0) });
        level.Frames(1);

        level.Buy("A");
        level.Buy("B");
        level.Buy("C");

        Assert.Equal(level.Upgrades, level.Worker.Upgrades);
        Assert.Equal((1.5f, 2), (level.Worker.Stats.SpeedMultiplier, level.Worker.Stats.ItemsCount));
    }

    [Fact]
    public void Upgrades_follow_the_order_of_purchases_not_of_zones()
    {
        var level = new UpgradeLevel(new[] { ("A", false), ("B", false) }, new[] { (0.2f, 1), (0.3f, 0) });
        level.Frames(1);

        level.Buy("B");
        // B is the second zone but the first purchase, so it brings the first upgrade: 1 + 0.2 =
        // 1.2 and 1 + 1 = 2 items.
        Assert.Equal(new[] { level.Upgrades[0] }, level.Worker.Upgrades);
        Assert.Equal((1.2f, 2), (level.Worker.Stats.SpeedMultiplier, level.Worker.Stats.ItemsCount));

        level.Buy("A");
        Assert.Equal(level.Upgrades, level.Worker.Upgrades);
    }

    [Fact]
    public void A_level_restored_with_two_zones_bought_gives_two_upgrades_before_the_first_frame()
    {
        // A and C are stored as bought, B between them is not. Two purchases bring the first two
        // upgrades, not the first and third: capacity is 1 + 1 + 0 = 2, where the third would have
        // made it 4.
        var level = new UpgradeLevel(new[] { ("A", true), ("B", false), ("C", true) }, new[] { (0.2f, 1), (0.3f, 0), (0.5f, 2) });

        level.Frames(1);

        Assert.Equal(2, level.Probe.UpgradesAtFirstFrame);
        Assert.Equal(new[] { level.Upgrades[0], level.Upgrades[1] }, level.Worker.Upgrades);
        Assert.Equal(2, level.Worker.Instruments.MaxCount);
    }

    [Fact]
    public void Sub_stats_count_only_the_own_shares_of_the_others_and_replace_the_previous_ones()
    {
        var nested = new PlayerStats(0.5f, 3);
        // These tens must not show up below: only a sub-stat's own share is added, giving 1 + 0.25
        // + 0.5 = 1.75 and 1 + 1 + 3 = 5.
        nested.SetSubStats(new[] { new PlayerStats(10f, 10) });
        var stats = new PlayerStats(1f, 1);

        stats.SetSubStats(new[] { new PlayerStats(0.25f, 1), nested });
        Assert.Equal((1.75f, 5), (stats.SpeedMultiplier, stats.ItemsCount));

        // An empty set replaces the earlier one instead of adding to it, so the stats fall back to
        // their own 1 and 1.
        stats.SetSubStats(Array.Empty<PlayerStats>());
        Assert.Equal((1f, 1), (stats.SpeedMultiplier, stats.ItemsCount));
    }
}
