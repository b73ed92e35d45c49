using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Storage;
using Quorvel.Game.Tests.Content;
using Quorvel.Instruments;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The shipped salon played headless from its content: stored cash, a scripted stick, the worker
/// picking up a tool at its stand and buying an upgrade zone, with the store and analytics the game uses.
/// </summary>
public sealed class SalonPlayTests
{
    private const float _Dt = SalonWorld.Dt;

    private readonly HeadlessHost _host;
    private readonly MemoryKeyValueStore _store = new(new DebugLog());
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 14, 10, 0, 0));
    private readonly RecordingAnalytics _analytics;

    public SalonPlayTests()
    {
        _analytics = new RecordingAnalytics(_clock);
        _host = new HeadlessHost(new WorldBuilder(1)
            .WithService<IKeyValueStore>(_store)
            .WithService<IClock>(_clock)
            .WithService<IEventAnalytics>(_analytics)
            .WithService<IProgressionAnalytics>(_analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("whole-game-device"))
            .WithContent(SalonWorld.Database()));
        World.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
    }

    private World World => _host.World;

    private SceneObject Worker => World.FindAll<Quorvel.Player>().Single().SceneObject;

    [Fact]
    public void Stored_cash_buys_an_upgrade_zone_after_the_worker_picks_up_the_scissors()
    {
        _store.SetInt("_cash", 200);
        // Bought in an earlier run: the second chair and the trimmer, which put the speed on offer.
        _store.SetString("_purchasedZones", """{"zones":{"Chair.Second":0,"Tool.Trimmer":0}}""");
        _host.LoadScene(SalonWorld.ScenePath);
        _host.Step(_Dt);
        Assert.Empty(World.Errors);

        var player = Worker.GetComponent<Quorvel.Player>()!;
        var movement = Worker.GetComponent<Movement>()!;
        var cash = World.FindAll<Wallet>().Single(w => w.Name == "CashWallet");
        var zone = World.FindAll<PurchasableZone>().Single(z => z.ID == "Upgrade.Speed");
        var scissors = World.FindFirst<Scissors>()!;
        var hand = Worker.Transform.Find("Torso")!.Find("ShoulderRight")!.Find("ToolHand")!; // the hand swings with the arm
        Assert.Equal(200, cash.Value);
        Assert.Equal(1, player.Instruments.MaxCount);
        Assert.Equal(50, zone.Price);

        // To the scissors stand, around the other stands; the worker walks at its top speed.
        var topSpeed = WalkTo(new Vector2(-4.4f, -0.2f));
        Assert.Equal(movement.MaxSpeed, topSpeed, 0.05f);
        WalkTo(new Vector2(-4.4f, 0.6f), until: () => player.Instruments.Count > 0);
        Assert.Same(scissors, Assert.Single(player.Instruments));
        _host.Advance(0.6, _Dt);
        Assert.Same(hand, scissors.Transform.Parent);
        Assert.Equal(Vector3.Zero, scissors.Transform.LocalPosition - new Vector3(0, 0, 0.08f), new ToleranceComparer(1e-3f));

        // Into the zone and standing still while it takes the cash in accelerating steps.
        var takes = new List<int>();
        var last = cash.Value;
        cash.ValueChanged += w => { takes.Add(last - w.Value); last = w.Value; };
        WalkTo(new Vector2(-4.4f, -0.6f));
        WalkTo(new Vector2(-2.4f, -3.4f), until: () => takes.Count > 0);
        Steer(Vector2.Zero);
        _host.RunUntil(() => zone.IsPurchased, 15, _Dt, "the speed zone's purchase");

        Assert.Equal(ExpectedSteps(50), takes);
        Assert.Equal([1, 2, 2, 3, 4], takes.Take(5));
        Assert.Equal(150, cash.Value);

        // The upgrade: a quicker walk, with still one tool carried.
        Assert.Equal(1, player.Instruments.MaxCount);
        Assert.Equal(1.25f, player.Stats.SpeedMultiplier, 1e-5f);
        var upgraded = WalkTo(new Vector2(-2.4f, -1.2f));
        Assert.Equal(movement.MaxSpeed * 1.25f, upgraded, 0.05f);

        var spent = Assert.Single(_analytics.Of(AnalyticsOperation.Event), c => c.Name == "soft_spent");
        Assert.Equal("soft_spent {\"type\":\"Upgrade\",\"name\":\"Speed\",\"amount\":50,\"count\":1}", spent.Describe());
        Assert.Equal("""{"zones":{"Chair.Second":0,"Tool.Trimmer":0,"Upgrade.Speed":0}}""", _store.GetString("_purchasedZones"));
        Assert.Equal(150, _store.GetInt("_cash"));
        Assert.Empty(World.Errors);
    }

    /// <summary>The amounts a zone takes from a standing start with cash to spare: round(Lerp(1, 75, 1 − 0.99ⁿ)), capped by what is left.</summary>
    private static List<int> ExpectedSteps(int price)
    {
        var steps = new List<int>();
        var t = 0f;
        for (var left = price; left > 0;)
        {
            var step = Math.Min(left, (int)MathF.Round(1f + 74f * t, MidpointRounding.ToEven));
            steps.Add(step);
            left -= step;
            t += (1f - t) * 0.01f;
        }
        return steps;
    }

    /// <summary>
    /// Steers towards a floor point until the worker is within 0.15 of it (or the condition holds),
    /// then lets go; returns the fastest speed seen. The level's walk-through holds the stick until
    /// the first client sits at a work chair, so the first walk may wait a while before it moves.
    /// </summary>
    private float WalkTo(Vector2 target, Func<bool>? until = null)
    {
        var fastest = 0f;
        for (var frame = 0; frame < 900; frame++)
        {
            var at = Worker.Transform.Position;
            var to = target - new Vector2(at.X, at.Z);
            if (to.Length() < 0.15f || (until?.Invoke() ?? false))
            {
                Steer(Vector2.Zero);
                _host.Step(_Dt);
                return fastest;
            }
            Steer(Vector2.Normalize(to));
            _host.Step(_Dt);
            fastest = MathF.Max(fastest, Worker.GetComponent<Rigidbody>()!.Velocity.Length());
        }
        throw new InvalidOperationException($"The worker did not reach {target}; it stands at {Worker.Transform.Position}.");
    }

    private void Steer(Vector2 worldDirection) => SalonWorld.Steer(World, worldDirection);

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
