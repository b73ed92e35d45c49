using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.Game.Tests.Content;
using Quorvel.Instruments;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Levels;

/// <summary>
/// The shipped game started from its boot scene on a progress file in a temporary folder, the
/// autopilot playing a level from nothing until a building has risen, a helper is hired and the
/// worker stands in a zone paying for it; then the game closes in order, as Escape or the window's
/// close button close it, and starts again on the same file. The restarted level is the one that was
/// left, exactly: the wallets, every zone's remaining price, what the bought zones switched on, the
/// buildings standing still at their places, the worker's upgrades. It then plays on to its door.
/// </summary>
public sealed class RestartTests : IDisposable
{
    private const float _Dt = 1f / 60f;
    private const double _PlayBudget = 15 * 60;
    private const string _BootPath = "scenes/boot.scene.json";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string ProgressFile => Path.Combine(_dir, SqliteKeyValueStore.FileName);

    [Theory]
    [InlineData(0, "scenes/salon.scene.json")]
    [InlineData(1, "scenes/level2.scene.json")]
    public void A_level_closed_in_the_middle_of_paying_for_a_zone_starts_again_exactly_as_it_was_left(int levelIndex, string levelPath)
    {
        if (levelIndex > 0)
        {
            // Reached through the earlier levels' doors, which leave only the level's index behind.
            using var seed = SqliteKeyValueStore.Open(ProgressFile, new DebugLog());
            seed.SetInt("_currentScene", levelIndex);
        }

        List<string> left;
        PurchasableZone paying;
        int cash, reputation;
        using (var first = new Run(ProgressFile, seed: 7))
        {
            first.Boot();
            Assert.Equal(levelPath, first.Level.Path);
            var worker = first.Worker;
            Quorvel.Autopilot.Attach(worker, yieldsToPlayer: false);
            var zones = first.Zones;
            var buildings = first.Buildings;
            var helpers = first.World.FindAll<HelperInput>(includeInactive: true);
            Assert.All(buildings, b => Assert.False(b.IsUnlocked, $"{b} stands from the start"));

            // Until a building has risen, a helper is hired, and the worker stands in a zone that has
            // taken some of its price, with coins on their way to it.
            PurchasableZone? inVisit = null;
            first.Host.RunUntil(() =>
            {
                if (!buildings.Any(b => b.IsUnlocked) || !helpers.Any(h => h.SceneObject.ActiveInHierarchy) || !worker.IsInZone) return false;
                inVisit = zones.FirstOrDefault(z => !z.IsPurchased && z.Price > 0 && z.Price < z.FullPrice && z.ViewPrice > z.Price);
                return inVisit != null;
            }, _PlayBudget, _Dt, $"a building risen, a helper hired and a zone being paid in {levelPath}");
            paying = inVisit!;
            cash = first.Cash.Value;
            reputation = first.Reputation.Value;
            left = first.Describe();

            first.World.NotifyQuit();

            // What the closing stored: the true values, and the remaining price of the zone being paid.
            var stored = SaveData.Parse(first.Store.GetString("_purchasedZones", "{}"), out var problem);
            Assert.Null(problem);
            Assert.Equal(paying.Price, stored.zones[paying.ID]);
            Assert.Equal(cash, first.Store.GetInt("_cash", -1));
            Assert.Equal(reputation, first.Store.GetInt("_reputation", int.MinValue));
            first.AssertNoErrors();
        }

        using var second = new Run(ProgressFile, seed: 8);
        // Checked in the level's first frame, still under the fade: nothing counts up or rises again.
        // The wallets show their values, the risen buildings stand at their places at their full size,
        // and no tween moves any of their pieces.
        var risen = 0;
        second.Boot(firstFrame: () =>
        {
            Assert.Equal((cash, reputation), (second.Cash.DisplayedValue, second.Reputation.DisplayedValue));
            foreach (var part in second.Buildings.Where(b => b.IsUnlocked).SelectMany(b => b.Parts))
            {
                var t = part.Transform;
                // A floor marker among the pieces takes its size from the worker's nearness: from 80 % of its size up.
                var sized = part.GetComponent<InteractableZoneView>() == null
                    ? Near(part.BaseScale, t.LocalScale)
                    : t.LocalScale.X >= part.BaseScale.X * 0.79f && t.LocalScale.X <= part.BaseScale.X * 1.001f;
                Assert.True(Near(part.BasePosition, t.LocalPosition) && sized,
                    $"{part} stands at {t.LocalPosition} scaled {t.LocalScale}, not at {part.BasePosition} scaled {part.BaseScale}");
                Assert.False(second.World.Tweens.IsTweening(t), $"{part} is being tweened as the restarted level starts");
                risen++;
            }
        });
        Assert.True(risen > 0, "no building stands in the restarted level");
        Assert.Equal(levelPath, second.Level.Path);
        Assert.Equal(levelIndex, second.Menu.CurrentScene);
        AssertSameLines(left, second.Describe());
        var restored = second.Zones.Single(z => z.ID == paying.ID);
        Assert.Equal((paying.Price, paying.Price, false), (restored.Price, restored.ViewPrice, restored.IsPurchased));
        Assert.Contains(second.World.FindAll<HelperInput>(), h => h.SceneObject.ActiveInHierarchy && h.GetComponent<Quorvel.Player>() != null);

        // The restored level plays on to its door, which leads to the next level with nothing carried over.
        Quorvel.Autopilot.Attach(second.Worker, yieldsToPlayer: false);
        var door = second.World.FindFirst<RoomDoor>()!;
        second.Host.RunUntil(() => door.HasEndedLevel, _PlayBudget, _Dt, $"the door of the restarted {levelPath}");
        second.WaitForLevel();
        Assert.Equal(levelIndex + 1, second.Menu.CurrentScene);
        Assert.Equal(levelIndex + 1, second.Store.GetInt("_currentScene", -1));
        Assert.False(second.Store.HasKey("_cash") || second.Store.HasKey("_purchasedZones"), "the finished level's progress is still stored");
        Assert.Equal(0, second.Cash.Value);
        Assert.DoesNotContain(second.Zones, z => z.IsPurchased || z.Price != z.FullPrice);
        second.AssertNoErrors();
    }

    private static void AssertSameLines(List<string> left, List<string> restored)
    {
        var differences = new List<string>();
        for (var i = 0; i < Math.Max(left.Count, restored.Count); i++)
        {
            var a = i < left.Count ? left[i] : "(none)";
            var b = i < restored.Count ? restored[i] : "(none)";
            if (a != b) differences.Add($"left:     {a}\nrestored: {b}");
        }
        Assert.True(differences.Count == 0, "the restarted level differs from the one left:\n" + string.Join("\n", differences));
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    /// <summary>One start of the game on the progress file: the real store, the boot scene, fixed-length frames.</summary>
    private sealed class Run : IDisposable
    {
        private readonly List<string> _problems = new();

        public Run(string progressFile, int seed)
        {
            var log = new DebugLog();
            Store = SqliteKeyValueStore.Open(progressFile, log);
            var analytics = new RecordingAnalytics();
            var builder = new WorldBuilder(seed)
                .WithService<IKeyValueStore>(Store)
                .WithService<IEventAnalytics>(analytics)
                .WithService<IProgressionAnalytics>(analytics)
                .WithService<IDeviceIdentity>(new DeviceIdentity("restart-test-device"))
                .WithContent(SalonWorld.Database());
            builder.Log.Written += entry => { if (entry.Level >= LogLevel.Warning) _problems.Add(entry.Message); };
            log.Written += entry => { if (entry.Level >= LogLevel.Warning) _problems.Add(entry.Message); };
            Host = new HeadlessHost(builder, typeof(Saver).Assembly);
            World.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
        }

        public SqliteKeyValueStore Store { get; }
        public HeadlessHost Host { get; }
        public World World => Host.World;
        public MainMenu Menu => World.FindFirst<MainMenu>()!;

        public Scene Level => World.Scenes.LoadedScenes.Single(s => s.Path != _BootPath);

        public Quorvel.Player Worker => InLevel<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);
        public Saver Saver => InLevel<Saver>().Single();
        public Wallet Cash => Saver.CashWallet!;
        public Wallet Reputation => Saver.ReputationWallet!;
        public List<PurchasableZone> Zones => InLevel<PurchasableZone>();
        public List<BuildingZone> Buildings => InLevel<BuildingZone>();

        public List<T> InLevel<T>() where T : class =>
            Level.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).ToList();

        /// <summary>Starts the game: the boot scene, which fades the stored level in; <paramref name="firstFrame"/> runs after the level's first frame.</summary>
        public void Boot(Action? firstFrame = null)
        {
            World.Scenes.LoadAdditive(_BootPath);
            Host.RunUntil(() => World.Scenes.LoadedScenes.Any(s => s.Path != _BootPath && s.IsLoaded), 10, _Dt, "the level to load");
            firstFrame?.Invoke();
            WaitForLevel();
        }

        /// <summary>Runs until the menu has faded a level in and no load is under way, then one frame more.</summary>
        public void WaitForLevel()
        {
            Host.RunUntil(() => World.FindFirst<SceneTransition>() is { IsLoading: false }
                && World.Scenes.LoadedScenes.Count(s => s.Path != _BootPath) == 1 && Level.IsLoaded, 10, _Dt, "the level to be in place");
            Host.Step(_Dt);
        }

        public void AssertNoErrors()
        {
            Assert.Empty(World.Errors);
            Assert.True(_problems.Count == 0, string.Join("\n", _problems));
        }

        /// <summary>
        /// The level's state as lines that a restart must give back: the level, the wallets, every zone's
        /// remaining price, what each zone's purchase switches on and off, the buildings and the pose of
        /// every piece, the work chairs in use, the helpers and the worker's upgrades.
        /// </summary>
        public List<string> Describe()
        {
            var lines = new List<string>
            {
                $"level {Menu.CurrentScene + 1}: {Level.Path}",
                $"cash {Cash.Value}, reputation {Reputation.Value}",
                $"worker: {Worker.Stats}, carries up to {Worker.Instruments.MaxCount}, {Worker.Upgrades.Count} upgrades",
            };
            foreach (var zone in Zones)
                lines.Add($"zone {zone.ID}: " + (zone.IsPurchased ? "bought" : $"{zone.Price} of {zone.FullPrice} to pay"));
            foreach (var unlocks in InLevel<ZoneUnlocks>())
            {
                var zone = Field<PurchasableZone>(unlocks, "_purchasableZone");
                foreach (var o in Field<List<SceneObject>>(unlocks, "_showWhenBought")) lines.Add($"{zone.ID} shows {o.Name}: {On(o.ActiveSelf)}");
                foreach (var c in Field<List<Collider>>(unlocks, "_enableWhenBought")) lines.Add($"{zone.ID} enables {c}: {On(c.Enabled || IsCarried(c))}");
                foreach (var o in Field<List<SceneObject>>(unlocks, "_hideWhenBought")) lines.Add($"{zone.ID} hides {o.Name}: {On(o.ActiveSelf)}");
            }
            foreach (var building in Buildings)
            {
                lines.Add($"{building}: {(building.IsUnlocked ? "risen" : "hidden")}");
                for (var i = 0; i < building.Parts.Count; i++)
                {
                    var part = building.Parts[i];
                    var t = part.Transform;
                    // A floor marker's size follows the worker, who starts again at his own place: it is compared in the first frame.
                    var scale = part.GetComponent<InteractableZoneView>() == null ? Show(t.LocalScale) : "by nearness";
                    lines.Add($"  piece {i} {t.SceneObject.Name} at {Show(t.LocalPosition)} scaled {scale}");
                }
            }
            foreach (var chair in InLevel<WorkChair>()) lines.Add($"{chair}: {(chair.IsUnlocked ? "in use" : "locked")}");
            foreach (var helper in InLevel<HelperInput>()) lines.Add($"{helper}: {On(helper.SceneObject.ActiveInHierarchy)}");
            return lines;
        }

        private static string On(bool on) => on ? "on" : "off";

        // A stand's pick-up trigger is off while its tool is away; a restart puts every tool back on its stand.
        private bool IsCarried(Collider trigger) => InLevel<Instrument>().Any(i => ReferenceEquals(i.Trigger, trigger)
            && !ReferenceEquals(i.Transform.Parent, i.BasePivot?.Transform));

        private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})");

        private static T Field<T>(object owner, string name) =>
            (T)owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owner)!;

        public void Dispose() => Store.Dispose();
    }
}
