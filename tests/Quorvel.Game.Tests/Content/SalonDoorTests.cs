using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The first salon's door, opened on its own (no menu), from a store in which the third chair is
/// bought and the reputation reached: the worker pays the door, its leaf swings open and the
/// worker walks out along the rail through the doorway in the right wall onto the walkway.
/// </summary>
public sealed class SalonDoorTests
{
    private const float _Dt = SalonWorld.Dt;

    private readonly HeadlessHost _host;
    private readonly MemoryKeyValueStore _store = new(new DebugLog());
    private readonly NavPath _path = new();
    private readonly RecordingAnalytics _analytics = new();

    public SalonDoorTests() : this("""{"zones":{"Chair.Second":0,"Chair.Third":0}}""") { }

    private SalonDoorTests(string zones)
    {
        _store.SetString("_purchasedZones", zones);
        _store.SetInt("_cash", 300);
        _store.SetInt("_reputation", 10);
        _host = new HeadlessHost(new WorldBuilder(2)
            .WithService<IKeyValueStore>(_store)
            .WithService<IEventAnalytics>(_analytics)
            .WithService<IProgressionAnalytics>(_analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("door-test-device"))
            .WithContent(SalonWorld.Database()));
        World.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
        // The walk-through would hold the stick until the first client arrives.
        World.Scenes.SceneLoaded += scene =>
        {
            foreach (var root in scene.GetRootObjects())
                foreach (var tutorial in root.GetComponentsInChildren<Quorvel.Tutorial.Tutorial>(includeInactive: true))
                    tutorial.SceneObject.SetActive(false);
        };
        _host.LoadScene(SalonWorld.ScenePath);
        _host.Step(_Dt);
    }

    private World World => _host.World;
    private Quorvel.Player Worker => World.FindAll<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);

    [Fact]
    public void Buying_the_door_swings_it_open_and_walks_the_worker_out_through_the_doorway_once()
    {
        Assert.Equal(300, World.FindFirst<Saver>()!.CashWallet!.Value);
        var door = World.FindFirst<RoomDoor>()!;
        var zone = door.Zone!;
        Assert.Equal("Door.FirstSalon", zone.ID);
        var view = World.FindAll<PurchasableZoneView>().Single(v => v.Zone == zone);
        _host.RunUntil(() => view.Alpha >= 1f, 2, _Dt, "the door zone's view fading in");
        var tooltip = World.FindFirst<DoorTooltip>()!;
        Assert.Equal(Vector3.Zero, tooltip.Transform.LocalScale); // the reputation it needs is reached
        var events = 0;
        door.BeforeLoadingNextLevel += () => events++;

        // Up the right wall, clear of the sweeper's zone beside the door's.
        WalkTo(new Vector2(6.3f, 1.2f));
        WalkTo(new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
        _host.RunUntil(() => zone.IsPurchased, 20, _Dt, "the door's purchase");
        Assert.Equal(1, events);
        Assert.False(World.FindAll<Engine.Physics.BoxCollider>(includeInactive: true).Single(c => c.SceneObject.Name == "DoorBarrier").SceneObject.ActiveInHierarchy);

        // The rail walks the worker out to the walkway while the leaf swings a quarter turn.
        _host.RunUntil(() => Worker.Transform.Position.X > 8.4f, 6, _Dt, "the walk out through the doorway");
        Assert.Equal(4.2f, Worker.Transform.Position.Z, 0.2f);
        _host.RunUntil(() => Worker.GetComponent<Engine.Physics.Rigidbody>()!.Velocity.Length() < 0.01f, 3, _Dt, "the worker stopping outside");
        for (var i = 0; i < 50; i++) _host.Step(_Dt);
        var leaf = door.Transform.Find("Leaf")!;
        Assert.Equal(270f, (leaf.LocalEulerAngles.Y + 360f) % 360f, 1f);
        Assert.Equal(1, events);
        // The level's progress is dropped with the door.
        Assert.False(_store.HasKey("_cash"));
    }

    [Fact]
    public void A_salon_restored_with_its_door_tools_and_helpers_bought_shows_them_at_once_with_no_zone_marker_left()
    {
        var test = new SalonDoorTests("""{"zones":{"Chair.Second":0,"Chair.Third":0,"Tool.Trimmer":0,"Helper.Sweeper":0,"Door.FirstSalon":0}}""");
        var world = test.World;
        foreach (var id in new[] { "Tool.Trimmer", "Helper.Sweeper", "Door.FirstSalon" })
        {
            var zone = world.FindAll<PurchasableZone>().Single(z => z.ID == id);
            Assert.True(zone.IsPurchased, id);
            Assert.Equal(0f, world.FindAll<PurchasableZoneView>().Single(v => v.Zone == zone).Alpha);
        }
        Assert.True(world.FindAll<Quorvel.Instruments.Trimmer>(includeInactive: true).Single().SceneObject.ActiveInHierarchy);
        var trimmerStand = world.FindAll<PurchasableInstrument>().Single(p => p.Instrument is Quorvel.Instruments.Trimmer);
        Assert.True(trimmerStand.GetComponent<Engine.Physics.SphereCollider>()!.Enabled);
        Assert.True(world.FindAll<SweepHelperInput>(includeInactive: true).Single().SceneObject.ActiveInHierarchy);
        // The door stands open and the doorway is free, but the level goes on: there is no walk out.
        var door = world.FindFirst<RoomDoor>()!;
        Assert.Equal(270f, (door.Transform.Find("Leaf")!.LocalEulerAngles.Y + 360f) % 360f, 1f);
        Assert.False(world.FindAll<Engine.Physics.BoxCollider>(includeInactive: true).Single(c => c.SceneObject.Name == "DoorBarrier").SceneObject.ActiveInHierarchy);
        Assert.False(door.HasEndedLevel);
        Assert.True(test._store.HasKey("_cash"));
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private void WalkTo(Vector2 target)
    {
        var goal = new Vector3(target.X, 0, target.Y);
        Assert.True(NavMesh.CalculatePath(World, Worker.Transform.Position, goal, _path), $"no way to {target}");
        var corners = _path.Corners.ToArray();
        var corner = 1;
        for (var frame = 0; frame < 900 && corner < corners.Length; frame++)
        {
            var to = Ground(corners[corner]) - Ground(Worker.Transform.Position);
            if (to.Length() < 0.12f) { corner++; continue; }
            Steer(Vector2.Normalize(to));
            _host.Step(_Dt);
        }
        Steer(Vector2.Zero);
        _host.Step(_Dt);
        Assert.True(corner >= corners.Length, $"the worker did not reach {target}; it stands at {Worker.Transform.Position}");
    }

    private void Steer(Vector2 worldDirection) => SalonWorld.Steer(World, worldDirection);
}
