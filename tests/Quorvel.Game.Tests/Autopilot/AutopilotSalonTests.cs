using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;
using Quorvel.Game.Tests.Content;

namespace Quorvel.Game.Tests.Autopilot;

/// <summary>
/// The shipped salon from an empty store, played by the autopilot alone, headless, with a fixed seed:
/// every zone of the level bought within a quarter of an hour, no client served with a wrong tool, and
/// then, with the worker standing still, the helpers take the payments and sweep the chairs.
/// </summary>
public sealed class AutopilotSalonTests
{
    private const float _Dt = 1f / 60f;
    private const double _Budget = 15 * 60;

    private readonly HeadlessHost _host;
    private readonly List<string> _wrong = new();
    private readonly List<(string Id, double Time)> _bought = new();
    private readonly HashSet<Client> _watched = new();

    public AutopilotSalonTests()
    {
        _host = SalonWorld.NewHost(3);
        _host.LoadScene(SalonWorld.ScenePath);
        _host.Step(_Dt);
        foreach (var zone in World.FindAll<PurchasableZone>(includeInactive: true))
            zone.Purchased += (z, _) => _bought.Add((z.ID, World.Time.TimeSinceLevelLoad));
        var spawner = World.FindFirst<ClientSpawner>()!;
        spawner.ClientSpawned += Watch;
        foreach (var c in spawner.CurrentClients) Watch(c);
    }

    private World World => _host.World;

    [Fact]
    public void The_autopilot_buys_every_zone_within_a_quarter_of_an_hour_and_the_helpers_then_work_alone()
    {
        var worker = World.FindAll<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);
        var pilot = Quorvel.Autopilot.Attach(worker, yieldsToPlayer: false);
        // Buying the door walks the worker out of the level (the door's own tests): here the salon plays on.
        var door = World.FindFirst<RoomDoor>()!.Zone!;
        door.SceneObject.SetActive(false);
        var zones = World.FindAll<PurchasableZone>(includeInactive: true).Where(z => z != door).ToList();

        while (World.Time.TimeSinceLevelLoad < _Budget && zones.Any(z => !z.IsPurchased))
        {
            _host.Step(_Dt);
            Assert.True(_wrong.Count == 0, string.Join("; ", _wrong));
        }
        Assert.True(zones.All(z => z.IsPurchased),
            $"after {World.Time.TimeSinceLevelLoad:0} s bought only {string.Join(", ", _bought.Select(b => $"{b.Id}@{b.Time:0}"))}; " +
            $"still to buy: {string.Join(", ", zones.Where(z => !z.IsPurchased).Select(z => $"{z.ID} ({z.Price})"))}");
        Assert.Empty(World.Errors);

        // The autopilot serves on and leaves the till and the broom to the helpers. Once a client is
        // in the till's line and a chair is dirty, the worker stands still: the helpers alone take the
        // payment and sweep the chair.
        var till = World.FindFirst<CashBox>()!;
        var chairs = World.FindAll<WorkChair>();
        var workerPaid = 0;
        var workerSwept = 0;
        for (var t = 0.0; t < 120 && !(till.HasClients && chairs.Any(c => !c.IsPure)); t += _Dt)
        {
            _host.Step(_Dt);
            if (worker.IsWorking && worker.CurrentInteractable is CashBox) workerPaid++;
            if (worker.WorkAnimation == WorkAnimation.Sweeping) workerSwept++;
        }
        Assert.True(till.HasClients && chairs.Any(c => !c.IsPure), "no client came to the till while a chair was dirty");
        Assert.Equal((0, 0), (workerPaid, workerSwept));

        pilot.Enabled = false;
        worker.GetComponent<Movement>()!.Initialize(new Still(worker.Transform));
        var paid = 0;
        till.Used += () => paid++;
        var dirty = chairs.Where(c => !c.IsPure).ToList();
        var start = worker.Transform.Position;
        for (var t = 0.0; t < 60 && (paid == 0 || dirty.Any(c => !c.IsPure)); t += _Dt) _host.Step(_Dt);
        Assert.True(paid > 0, "the cashier took no payment while the worker stood still");
        Assert.True(dirty.All(c => c.IsPure), "the sweeper left a chair dirty while the worker stood still");
        Assert.False(worker.IsWorking);
        Assert.True(Vector2Distance(start, worker.Transform.Position) < 0.05f, $"the worker moved from {start} to {worker.Transform.Position}");
        Assert.Empty(_wrong);
        Assert.Empty(World.Errors);
    }

    private static float Vector2Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    private void Watch(Client client)
    {
        if (!_watched.Add(client)) return;
        client.Completed += (c, ok) =>
        {
            if (ok) return;
            var worker = World.FindAll<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);
            var pilot = worker.GetComponent<Quorvel.Autopilot>();
            _wrong.Add($"{c.SceneObject.Name} left angry at {World.Time.TimeSinceLevelLoad:0.0} s; worker at {worker.Transform.Position} " +
                $"order [{string.Join(",", c.InstrumentsOrder.Instruments.Select(i => i.GetType().Name))}] at {string.Join(",", World.FindAll<WorkChair>().Where(w => ReferenceEquals(w.Sitter, c)).Select(w => w.SceneObject.Name))}; " + $"holds [{string.Join(",", worker.Instruments.Select(i => i.GetType().Name))}], autopilot {pilot?.Doing} {pilot?.Target}");
        };
    }

    /// <summary>A steering that stands still.</summary>
    private sealed class Still(Transform transform) : Quorvel.Interfaces.IReadOnlyInput
    {
        public Transform Transform { get; } = transform;
        public System.Numerics.Vector2 Direction => System.Numerics.Vector2.Zero;
        public bool IsLocked => false;
    }
}
