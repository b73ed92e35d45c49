/*
 * Runs the shipped scenes at sixty frames a second in worlds built by Host or QuietLevel and
 * checks what a player would meet: clients served, doors bought, tools picked up, chairs and till
 * within reach. Tests find objects by type, name or ID, place or steer the worker's body, step the
 * host, and read the result from game state and physics queries. Each case builds its own host and
 * store, so nothing carries over, and every test ends by requiring that world.Errors is empty.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.Extensions;
using Quorvel.Instruments;
using Quorvel.Game.Tests.Content;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Levels;

/// <summary>
/// The second and third salons and the boot scene, as shipped, in headless worlds: each level plays by
/// itself for a while without an error, its door walks the worker out through the doorway, and the boot
/// scene starts the stored level of the three.
/// </summary>
public sealed class LevelsTests
{
    private const float _Dt = 1f / 60f;
    private const string _BootPath = "scenes/boot.scene.json";

    /// <summary>
    /// The door is left out of the zone count, so the autopilot test expects 10 + 1 = 11 zones in
    /// the second salon and 12 in the third, inactive ones included.
    /// </summary>
    public static TheoryData<string, string, int, int> Levels => new()
    {
        // scene, the door's ID, work chairs, zones besides the door
        { "scenes/level2.scene.json", "Door.GrowingSalon", 4, 10 },
        { "scenes/level3.scene.json", "Door.GrandSalon", 5, 11 },
    };

    /// <summary>
    /// The caller supplies the store because its content before loading matters: the boot test
    /// writes the level index there first. The seed stays at its default of 2 in every call here,
    /// so the cases start from the same settings.
    /// </summary>
    private static HeadlessHost Host(IKeyValueStore store, int seed = 2) =>
        new(new WorldBuilder(seed)
            .WithService(store)
            .WithService<IEventAnalytics>(new RecordingAnalytics())
            .WithService<IProgressionAnalytics>(new RecordingAnalytics())
            .WithService<IDeviceIdentity>(new DeviceIdentity("levels-test-device"))
            .WithContent(SalonWorld.Database()), typeof(Saver).Assembly);

    // The player's worker, not a helper.
    private static Quorvel.Player Worker(World world) => world.FindAll<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);

    // A level with its walk-through off (it would hold the stick) and no clients coming in.
    private static HeadlessHost QuietLevel(string scene)
    {
        // The level runs one frame before anything is switched off, so it comes up as it does in
        // play. Callers receive a host already past that frame.
        var host = Host(new MemoryKeyValueStore(new DebugLog()));
        host.LoadScene(scene);
        host.Step(_Dt);
        foreach (var tutorial in host.World.FindAll<Quorvel.Tutorial.Tutorial>()) tutorial.SceneObject.SetActive(false);
        host.World.FindFirst<ClientSpawner>()!.SceneObject.SetActive(false);
        return host;
    }

    private static void Run(HeadlessHost host, double seconds)
    {
        // Measured on the game's own clock, not by counting frames: the loop stops after the first
        // frame that reaches the target, so it may overrun by a fraction of a frame, and it ends
        // only if that clock advances.
        var until = host.World.Time.TimeSinceLevelLoad + seconds;
        while (host.World.Time.TimeSinceLevelLoad < until) host.Step(_Dt);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_by_the_autopilot_serves_its_clients_and_buys_its_first_zones_without_an_error(string scene, string doorId, int chairs, int zones)
    {
        var host = Host(new MemoryKeyValueStore(new DebugLog()));
        var world = host.World;
        world.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
        host.LoadScene(scene);
        host.Step(_Dt);

        // What the level is made of: the room on a root object starts every chair, and the saver keeps
        // every zone and the door, whose ID names the level.
        var room = world.Scenes.FindLoaded(scene)!.GetRootObjects().Select(r => r.GetComponent<Room>()).Single(r => r != null)!;
        Assert.True(room.IsInitialized);
        Assert.Equal(chairs, world.FindAll<WorkChair>(includeInactive: true).Count);
        // Inactive zones are counted too, since those not yet on offer may be switched off. The
        // same list is read again after the run, when IsPurchased has its later value.
        var allZones = world.FindAll<PurchasableZone>(includeInactive: true);
        Assert.Equal(zones + 1, allZones.Count);
        Assert.Single(allZones, z => z.ID == doorId);

        var worker = Worker(world);
        Quorvel.Autopilot.Attach(worker, yieldsToPlayer: false);
        var paid = 0;
        world.FindFirst<CashBox>()!.Used += () => paid++;
        var failed = 0;
        world.FindFirst<ClientSpawner>()!.ClientSpawned += c => c.Completed += (_, ok) => { if (!ok) failed++; };

        // Six minutes are about 21,600 frames. The 8 payments required below come to one every 45
        // seconds on average, and the second chair must have been bought and have risen in the
        // same time.
        Run(host, 6 * 60);

        Assert.Empty(world.Errors);
        Assert.Equal(0, failed);
        Assert.True(paid >= 8, $"only {paid} clients paid in six minutes");
        Assert.Contains(allZones, z => z.ID == "Chair.Second" && z.IsPurchased);
        Assert.True(world.FindAll<WorkChair>().Count(c => c.IsUnlocked) >= 2, "the second chair has not risen");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Buying_the_door_swings_its_leaf_open_and_walks_the_worker_out_through_the_doorway(string scene, string doorId, int chairs, int zones)
    {
        // The theory data hands over four values and this test needs two; the discard marks the
        // others as used.
        _ = (chairs, zones);
        var store = new MemoryKeyValueStore(new DebugLog());
        var host = Host(store);
        var world = host.World;
        host.LoadScene(scene);
        host.Step(_Dt);
        var door = world.FindFirst<RoomDoor>()!;
        var zone = door.SceneObject.GetComponent<PurchasableZone>()!;
        // Everything the door waits for: its chair bought and reputation enough, and the cash to pay it.
        var saver = world.FindFirst<Saver>()!;
        saver.ReputationWallet!.Add(60);
        saver.CashWallet!.Add(zone.FullPrice);
        // Giving the other zones 0 stands for having bought them, which the door's conditions ask
        // for, as the next assertion checks. The door itself is skipped, because its purchase,
        // paid from the cash added above, is what the test must see happen.
        foreach (var z in world.FindAll<PurchasableZone>(includeInactive: true))
            if (!ReferenceEquals(z, zone)) z.Initialize(saver.CashWallet, 0);
        host.Step(_Dt);
        Assert.True(zone.Conditions.All(c => c.IsSatisfied()), "the door is not on offer with every other zone bought");

        var rail = world.FindFirst<Rail>()!;
        var leaf = door.Transform.Parent!.Children.Single(t => t.SceneObject.Name == "DoorLeaf");
        var body = world.FindAll<Movement>().Single(m => m.SceneObject.Name == "Worker");
        body.Transform.Position = zone.Transform.Position;
        // The rail's last child is taken as its end, so the order of the children matters.
        var last = rail.Transform.GetChild(rail.Transform.ChildCount - 1).Position;
        for (var t = 0.0; t < 60 && !zone.IsPurchased; t += _Dt) host.Step(_Dt);
        Assert.True(zone.IsPurchased, $"{doorId} was not bought in a minute standing on it");

        // The flag below latches: it turns true once the worker is 1.3 + 0.5 = 1.8 past the door
        // object in Z, and stays true. Reaching the rail's end without having crossed that line
        // still fails.
        var wall = door.Transform.Position.Z + 1.3f;
        var outside = false;
        for (var t = 0.0; t < 10 && Vector2.Distance(body.Transform.Position.GetXZ(), last.GetXZ()) > 0.2f; t += _Dt)
        {
            host.Step(_Dt);
            outside |= body.Transform.Position.Z > wall + 0.5f;
        }
        Assert.True(outside && Vector2.Distance(body.Transform.Position.GetXZ(), last.GetXZ()) <= 0.2f,
            $"the worker stopped at {body.Transform.Position} short of the rail's end {last}");
        Run(host, 1.1); // the swing takes a second
        // Euler angles may come back negative or past a full turn, so the value is first brought
        // into the range 0 to 360: -90 % 360 is -90, adding 360 gives 270, and 270 % 360 stays
        // 270.
        Assert.Equal(270f, (leaf.LocalEulerAngles.Y % 360f + 360f) % 360f, 1f); // a quarter turn, out of the room
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("scenes/salon.scene.json")]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void The_door_tooltip_leaves_nothing_on_screen_once_its_reputation_is_reached_and_comes_back_whole_when_it_is_lost(string scene)
    {
        var host = Host(new MemoryKeyValueStore(new DebugLog()));
        var world = host.World;
        world.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
        host.LoadScene(scene);
        host.Step(_Dt);
        var tooltip = world.FindFirst<DoorTooltip>()!;
        var images = tooltip.SceneObject.GetComponentsInChildren<Engine.UI.Image>();
        var labels = tooltip.SceneObject.GetComponentsInChildren<Engine.UI.Label>();
        Assert.NotEmpty(labels);
        var required = tooltip.Condition!.RequiredReputation;
        // What a frame would draw: an image by its rectangle, a label by the runs its layout places.
        var layout = new Engine.UI.LabelLayout(new EveryCharacterHalfItsSize());
        // Evaluated afresh on each call, over the same images and labels. Alpha alone is not
        // enough: the element must also be more than half a unit in size, so one shrunk to nothing
        // counts as hidden even at full alpha.
        bool Shows() => images.Any(i => i.EffectiveAlpha > 0 && i.GetDrawRect() is { Width: > 0.5f, Height: > 0.5f })
            || labels.Any(l => l.EffectiveAlpha > 0 && layout.Layout(l).ToArray().Any(r => r.Size > 0.5f && r.Width > 0.5f));
        Assert.True(Shows(), "the door tooltip is not shown at the start");

        var reputation = world.FindFirst<Saver>()!.ReputationWallet!;
        reputation.Add(required);
        Run(host, 0.6);
        Assert.False(Shows(), $"the door tooltip still shows with {reputation.Value} reputation of {required} needed");

        // One point is the smallest step back over the threshold: a wallet that began at 0 held
        // exactly the required amount and now holds one less.
        reputation.Take(1);
        Run(host, 0.6);
        Assert.True(Shows(), "the door tooltip did not come back when reputation fell below what the door needs");
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("scenes/salon.scene.json")]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void A_worker_standing_in_the_gap_between_two_stands_touches_neither_and_walks_out_with_the_tool_he_had(string scene)
    {
        var host = Host(new MemoryKeyValueStore(new DebugLog()));
        var world = host.World;
        host.LoadScene(scene);
        host.Step(_Dt);
        // The first salon's walk-through would hold the stick; every stand is open.
        foreach (var tutorial in world.FindAll<Quorvel.Tutorial.Tutorial>()) tutorial.SceneObject.SetActive(false);
        foreach (var zone in world.FindAll<PurchasableInstrument>().Select(p => p.Zone!)) zone.PurchaseFree();
        host.Step(_Dt);
        var worker = Worker(world);
        var body = worker.GetComponent<Engine.Physics.Rigidbody>()!;
        // Sorting by X makes neighbours in the list neighbours on the floor, so five stands give
        // four gaps.
        var stands = world.FindAll<InstrumentHolder>().OrderBy(s => s.Transform.Position.X).ToList();
        Assert.Equal(5, stands.Count);

        for (var i = 0; i + 1 < stands.Count; i++)
        {
            var (a, b) = (stands[i].Transform.Position, stands[i + 1].Transform.Position);
            var gap = (a + b) / 2f;
            // From the chairs' side into the gap, a moment there, and back out the way he came.
            body.Position = new Vector3(gap.X, 0, gap.Z + 1.5f);
            body.Velocity = Vector3.Zero;
            host.Step(_Dt);
            // Read after a frame at the new spot, so a tool picked up earlier, or by the jump
            // itself, belongs to the baseline and only the walk is judged.
            var held = worker.Instruments.Count;
            var nearest = float.MaxValue;
            // Towards the stands, still, then back, 0.75 s each or about 45 frames. The position
            // is overwritten after each frame, which holds the worker to the gap's X however the
            // steering or a collision would move him.
            foreach (var direction in new[] { new Vector2(0, -1), Vector2.Zero, new Vector2(0, 1) })
            {
                SalonWorld.Steer(world, direction);
                for (var t = 0.0; t < 0.75; t += _Dt)
                {
                    host.Step(_Dt);
                    body.Position = new Vector3(gap.X, 0, MathF.Max(body.Position.Z, gap.Z)); // no further than the gap's middle
                    // Records how close he got, so that the test cannot pass merely because
                    // something kept him away from the stands.
                    nearest = MathF.Min(nearest, body.Position.Z - gap.Z);
                }
            }
            SalonWorld.Steer(world, Vector2.Zero);
            Assert.True(nearest < 0.05f, $"{scene}: the worker came no nearer than {nearest:0.00} to the gap after stand {i}");
            Assert.True(worker.Instruments.Count == held,
                $"{scene}: standing between the {stands[i].Instrument} and the {stands[i + 1].Instrument} stands ({b.X - a.X:0.0} apart) picked up {worker.Instruments}");
        }
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("scenes/salon.scene.json")]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void A_worker_with_his_feet_on_a_chairs_floor_spot_works_at_it_one_clear_of_it_does_not_and_no_place_reaches_two_chairs(string scene)
    {
        var host = QuietLevel(scene);
        var world = host.World;
        foreach (var zone in world.FindAll<PurchasableZone>().Where(z => z.ID.StartsWith("Chair.", StringComparison.Ordinal))) zone.PurchaseFree();
        Run(host, 3); // every chair's building rises
        var chairs = world.FindAll<WorkChair>().OrderBy(c => c.Transform.Position.X).ToList();
        Assert.All(chairs, c => Assert.True(c.IsUnlocked, $"{c} has not risen"));
        var worker = Worker(world);
        var body = worker.GetComponent<Engine.Physics.Rigidbody>()!;
        var bodyRadius = worker.GetComponent<Engine.Physics.CapsuleCollider>()!.Radius;
        var aside = new Vector3(0, 0, -5); // in the open floor, out of every chair's reach

        // A jump with no leftover speed. The frame after it lets the game notice what the worker
        // now stands in, so the checks must follow this call and not the assignment alone.
        void StandAt(Vector3 at)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
            host.Step(_Dt);
        }

        // A broom for dirty chairs: a chair is worked at by whoever stands within its reach with it.
        StandAt(world.FindAll<InstrumentHolder>().Single(s => s.Instrument is Broom).Transform.Position);
        Assert.True(worker.Instruments.Is<Broom>(), "walking into the broom's stand gave no broom");
        // The grid's front rows come near the row of stands: the others are put away, so no stand swaps the broom.
        foreach (var stand in world.FindAll<InstrumentHolder>().Where(s => s.Instrument is not Broom)) stand.SceneObject.SetActive(false);
        StandAt(aside);

        // Each chair dirty on its own, the worker put on the walkable points of a grid around it, each
        // point once from the open floor.
        var floor = Engine.Navigation.NavMesh.Find(world)!;
        var reached = new List<HashSet<(int, int)>>();
        foreach (var chair in chairs)
        {
            // Release leaves this chair needing the broom and EndInteract below cleans it again,
            // so the chairs are tried one at a time and a neighbour does not compete for the
            // worker.
            chair.Release();
            var spot = chair.SceneObject.GetComponentInChildren<InteractableZoneView>()!;
            var spotExtent = spot.GetComponent<Engine.Graphics.MeshFilter>()!.Mesh!.Bounds.Extents.X;
            var (c, forward) = (chair.Transform.Position, chair.Transform.Forward);
            // With forward along +Z the cross product gives +X, so u steps sideways and v steps
            // out in front of the chair. The grid has 17 by 14 points, 0.2 apart: 1.6 to each
            // side, 0.6 behind and 2.0 ahead.
            var side = Vector3.Cross(Vector3.UnitY, forward);
            var here = new HashSet<(int, int)>();
            for (var u = -8; u <= 8; u++)
            for (var v = -3; v <= 10; v++)
            {
                var at = c + side * (u * 0.2f) + forward * (v * 0.2f);
                if (!floor.IsWalkable(at)) continue;
                StandAt(at);
                // Distance is measured from where the body is after the frame, since physics may
                // have moved it off the requested point.
                var stands = body.Position.GetXZ();
                var d = Vector2.Distance(stands, spot.Transform.Position.GetXZ());
                var shown = spotExtent * spot.Transform.LossyScale.X;
                var works = ReferenceEquals(worker.CurrentInteractable, chair);
                // Two limits with a band between them. With a spot radius of 0.8 and a body radius
                // of 0.3, a worker 0.7 away must work and one 1.2 away must not, as the second
                // limit is 1.12. Between 0.8 and 1.12, where his body may still overlap the rim,
                // either result is accepted.
                if (d <= shown)
                    Assert.True(works, $"{scene}: a worker at {stands} with his feet on {chair}'s spot ({d:0.00} from its centre, {shown:0.00} in radius) does not work at it");
                if (d > shown + bodyRadius + 0.02f)
                    Assert.False(works, $"{scene}: a worker at {stands}, clear of {chair}'s spot ({d:0.00} from its centre, {shown:0.00} in radius), works at it");
                if (works) here.Add(GridPoint(at));
                // Back to the open floor, so the next point is a fresh arrival and not a step from
                // a place already in reach.
                StandAt(aside);
            }
            Assert.NotEmpty(here);
            reached.Add(here);
            chair.EndInteract(worker.Instruments[0], isCompleted: true); // swept: clean again
            Assert.True(chair.IsPure);
        }
        for (var i = 0; i + 1 < chairs.Count; i++)
        {
            var both = reached[i].Intersect(reached[i + 1]).ToList();
            Assert.True(both.Count == 0, $"{scene}: {both.Count} places reach both {chairs[i]} and {chairs[i + 1]}");
        }
        Assert.Empty(world.Errors);

        // Each chair's grid has its own origin, so points are rounded to tenths and compared as
        // integers: x = 1.23 becomes 12. Raw float positions from two grids would hardly ever be
        // equal, and the overlap check would then prove nothing.
        static (int, int) GridPoint(Vector3 at) => ((int)MathF.Round(at.X * 10f), (int)MathF.Round(at.Z * 10f));
    }

    [Theory]
    [InlineData("scenes/salon.scene.json")]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void The_tills_floor_spot_shows_over_the_counter_and_a_worker_anywhere_on_it_reaches_the_till_and_stands_in_no_zone(string scene)
    {
        var host = QuietLevel(scene);
        var world = host.World;
        var physics = world.Services.Get<Engine.Physics.PhysicsWorld>();
        var till = world.FindFirst<CashBox>()!.GetComponent<Engine.Physics.BoxCollider>()!;
        var counter = world.FindAll<Engine.Physics.BoxCollider>().Single(c => c.SceneObject.Name == "Reception").Bounds;
        var spot = world.FindAll<InteractableZoneView>().Single(v => v.SceneObject.Name == "CashBoxSpot");
        // The widest mesh under the spot sets its size, as half its width times its own scale. The
        // spot's world scale is multiplied in only after the camera has settled, since the size on
        // screen is judged then.
        var ring = spot.SceneObject.GetComponentsInChildren<Engine.Graphics.MeshFilter>().Max(m => m.Mesh!.Bounds.Extents.X * m.Transform.LocalScale.X);
        var worker = Worker(world);
        var body = worker.GetComponent<Engine.Physics.Rigidbody>()!;
        var bodyRadius = worker.GetComponent<Engine.Physics.CapsuleCollider>()!.Radius;

        // The worker on the spot's centre, the camera settled on him: the spot at its full size.
        var centre = spot.Transform.Position;
        body.Position = centre;
        body.Velocity = Vector3.Zero;
        Run(host, 2);
        var eye = Engine.Cameras.Camera.FindMain(world)!.Transform.Position;
        var radius = ring * spot.Transform.LossyScale.X;
        var hits = new List<Engine.Physics.Collider>();
        // Sixteen points on the rim, 22.5 degrees apart, and then the centre at i == 16.
        for (var i = 0; i <= 16; i++)
        {
            var angle = i * MathF.PI / 8f;
            var at = i == 16 ? centre : centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
            Assert.False(Crosses(eye, at, counter), $"{scene}: the counter hides the till's spot at {at} from the camera at {eye}");
            // The sphere has the worker's own InteractRadius and the query includes triggers, so
            // this asks what he would reach from the point without moving him there.
            physics.OverlapSphere(at, worker.InteractRadius, hits, LayerMask.Everything, Engine.Physics.QueryTriggers.Collide);
            Assert.True(hits.Contains(till), $"{scene}: a worker at {at}, on the till's spot, does not reach the till");
            // The body's foot, as low as the zones' triggers reach: no zone would take his cash while he takes payments.
            foreach (var lift in new[] { bodyRadius, 0.4f })
            {
                // Raised by its own radius, the sphere just touches the spot's level; 0.4 is tried
                // as a second height. Colliders without a zone yield null and are passed over.
                physics.OverlapSphere(at + new Vector3(0, lift, 0), bodyRadius, hits, LayerMask.Everything, Engine.Physics.QueryTriggers.Collide);
                var zone = hits.Select(c => c.GetComponent<PurchasableZone>()).FirstOrDefault(z => z != null);
                Assert.True(zone == null, $"{scene}: a worker at {at}, on the till's spot, stands in {zone?.ID}");
            }
        }
        Assert.Empty(world.Errors);

        // Whether the segment a–b passes through the box.
        static bool Crosses(Vector3 a, Vector3 b, Engine.Graphics.Bounds box)
        {
            // t0 and t1 bound the part of the segment that is inside the box on the axes seen so
            // far, starting from the whole segment. With a start of 0, an end of 10 and a box from
            // 4 to 6 on one axis, they become 0.4 and 0.6.
            float t0 = 0, t1 = 1;
            for (var axis = 0; axis < 3; axis++)
            {
                var (start, delta, min, max) = (a[axis], b[axis] - a[axis], box.Min[axis], box.Max[axis]);
                // With almost no extent on this axis, dividing by delta would be meaningless. The
                // segment either runs between the two faces and leaves the interval as it was, or
                // lies on or beyond one of them and misses the box.
                if (MathF.Abs(delta) < 1e-9f)
                {
                    if (start <= min || start >= max) return false;
                    continue;
                }
                var (ta, tb) = ((min - start) / delta, (max - start) / delta);
                // A segment running towards lower values meets the max face first, so the two are
                // swapped to keep ta the entry and tb the exit.
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                // An empty interval means that the segment is never inside on all the axes at
                // once; the small margin also treats a mere touch of an edge or corner as a miss.
                if (t1 - t0 <= 1e-6f) return false;
            }
            return true;
        }
    }

    [Theory]
    [InlineData("scenes/salon.scene.json")]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void A_worker_walking_along_the_chairs_onto_the_third_chairs_zone_pays_into_it_as_the_chair_under_the_floor_takes_no_one(string scene)
    {
        var host = QuietLevel(scene);
        var world = host.World;
        var saver = world.FindFirst<Saver>()!;
        var zones = world.FindAll<PurchasableZone>(includeInactive: true);
        zones.Single(z => z.ID == "Chair.Second").PurchaseFree();
        var third = zones.Single(z => z.ID == "Chair.Third");
        saver.ReputationWallet!.Add(third.Conditions.OfType<ReputationCondition>().Single().RequiredReputation);
        saver.CashWallet!.Add(third.FullPrice);
        Run(host, 2); // the second chair rises
        // In X order, index 1 is the second chair and index 2 the third. The third must still be
        // down, or the walk would not pass the trigger of a chair that is waiting below the floor.
        var chairs = world.FindAll<WorkChair>().OrderBy(c => c.Transform.Position.X).ToList();
        var worker = Worker(world);
        Assert.True(chairs[1].IsUnlocked && !chairs[2].IsUnlocked, "the second chair is not up, or the third is");
        Assert.True(third.CanEnter(worker), "the third chair's zone is not on offer");

        // In front of the second chair, then sideways along the row, through the third chair's trigger
        // (it is there while the chair waits below the floor) and onto its zone.
        var body = worker.GetComponent<Engine.Physics.Rigidbody>()!;
        var zoneAt = third.Transform.Position;
        // The lane lies 0.3 off the zone's centre in Z. The loop follows it until the body's X
        // reaches the zone, or gives up after 5 s and leaves the failure to the assertion.
        var lane = zoneAt.Z + 0.3f;
        body.Position = new Vector3(chairs[1].Transform.Position.X, 0, lane);
        body.Velocity = Vector3.Zero;
        host.Step(_Dt);
        for (var t = 0.0; t < 5 && body.Position.X < zoneAt.X; t += _Dt)
        {
            SalonWorld.Steer(world, new Vector2(1, 0));
            host.Step(_Dt);
            body.Position = new Vector3(body.Position.X, 0, lane); // the walk keeps to its line
        }
        SalonWorld.Steer(world, Vector2.Zero);
        Assert.True(body.Position.X >= zoneAt.X, $"the worker stopped at {body.Position}, short of the zone at {zoneAt}");
        Run(host, 4);

        // Any payment is proof enough, so the zone need not be bought out in the 4 s.
        Assert.True(third.ViewPrice < third.FullPrice, $"{scene}: standing on Chair.Third's zone for 4 s paid nothing into it");
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData("scenes/level2.scene.json")]
    [InlineData("scenes/level3.scene.json")]
    public void A_walk_a_metre_past_the_row_of_stands_picks_up_nothing_and_a_walk_along_it_picks_up_its_tools(string scene)
    {
        // The first salon's stands reach as far: a player who learnt there where a stand grabs its
        // tool is not caught by the next salon's stands from further away.
        foreach (var (offset, picks) in new[] { (1.0f, false), (0.6f, true) })
        {
            var host = Host(new MemoryKeyValueStore(new DebugLog()));
            var world = host.World;
            world.Display.SetSize(SalonWorld.ScreenWidth, SalonWorld.ScreenHeight);
            host.LoadScene(scene);
            host.Step(_Dt);
            var worker = Worker(world);
            var body = worker.GetComponent<Engine.Physics.Rigidbody>()!;
            // Stands that carry a PurchasableInstrument are for sale and are left out. The rest
            // must share one Z to within 0.01, because the first stand's Z sets the walking line
            // for the whole row.
            var stands = world.FindAll<InstrumentHolder>().Where(s => s.GetComponent<PurchasableInstrument>() == null).ToList();
            Assert.True(stands.Count >= 3, "the level has fewer than three stands open from the start");
            var rowZ = stands[0].Transform.Position.Z;
            Assert.All(stands, s => Assert.Equal(rowZ, s.Transform.Position.Z, 0.01f));
            var minX = stands.Min(s => s.Transform.Position.X) - 1.5f;
            var maxX = stands.Max(s => s.Transform.Position.X) + 1.5f;

            // On the chairs' side of the row, from beyond its right end to beyond its left end.
            body.Position = new Vector3(maxX, 0, rowZ + offset);
            body.Velocity = Vector3.Zero;
            host.Step(_Dt);
            var picked = new HashSet<string>();
            for (var t = 0.0; t < 20 && body.Position.X > minX; t += _Dt)
            {
                SalonWorld.Steer(world, new Vector2(-1, 0));
                host.Step(_Dt);
                body.Position = new Vector3(body.Position.X, 0, rowZ + offset); // the walk keeps to its line
                // Collected after every frame, because a tool picked up early may have been
                // swapped away by the end; the set counts a tool held for many frames once.
                foreach (var tool in worker.Instruments) picked.Add(tool.GetType().Name);
            }
            SalonWorld.Steer(world, Vector2.Zero);

            Assert.True(body.Position.X <= minX, $"the worker stopped at {body.Position} on a walk {offset} m past the stands");
            if (picks) Assert.True(picked.Count >= 2, $"a walk {offset} m past the stands picked up only {string.Join(", ", picked)}");
            else Assert.True(picked.Count == 0, $"a walk {offset} m past the stands picked up {string.Join(", ", picked)}");
            Assert.Empty(world.Errors);
        }
    }

    /// <summary>
    /// The stored value is a zero-based index into the menu's scenes, so 1 is the second salon and
    /// number is one more than the index. With -1 nothing is written, and the first salon, index 0,
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(-1, "scenes/salon.scene.json", 1)]
    [InlineData(1, "scenes/level2.scene.json", 2)]
    [InlineData(2, "scenes/level3.scene.json", 3)]
    public void The_boot_scene_shows_the_title_then_fades_in_the_stored_level_of_the_three(int stored, string level, int number)
    {
        var store = new MemoryKeyValueStore(new DebugLog());
        if (stored >= 0) store.SetInt("_currentScene", stored);
        var host = Host(store);
        var world = host.World;
        host.LoadScene(_BootPath);
        var menu = world.FindFirst<MainMenu>()!;
        Assert.Equal(["scenes/salon.scene.json", "scenes/level2.scene.json", "scenes/level3.scene.json"], menu.Scenes.Select(s => s.Path));
        // Looked up before any stepping, while the title is still active: this search does not ask
        // for inactive objects, and the title is expected to be switched off later.
        var title = world.FindAll<Engine.Graphics.WorldText>().Single(t => t.Text == "QUORVEL");

        // Waits until the level is loaded and the transition has ended, for at most 10 s; running
        // out of time is left to the assertions that follow.
        for (var t = 0.0; t < 10 && !(world.Scenes.FindLoaded(level) is { IsLoaded: true } && !world.FindFirst<SceneTransition>()!.IsLoading); t += _Dt) host.Step(_Dt);

        Assert.Equal(level, world.Scenes.ActiveScene.Path);
        Assert.Equal(number - 1, menu.CurrentScene);
        Assert.False(title.SceneObject.ActiveInHierarchy);
        var canvases = world.FindAll<Engine.UI.Canvas>();
        var fade = world.FindFirst<SceneTransition>()!.FadeImage!;
        var fadeCanvas = fade.SceneObject.GetComponentInParent<Engine.UI.Canvas>()!;
        // Each canvas but the fade's own must sort strictly lower, or it could draw over the fade.
        Assert.All(canvases, c => Assert.True(ReferenceEquals(c, fadeCanvas) || c.SortOrder < fadeCanvas.SortOrder, $"{c} sorts above the fade"));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Fixed metrics let labels be laid out without a font: four characters at size 20 measure 4 *
    /// 20 * 0.5 = 40, bold or not, and empty text measures 0.
    /// </summary>
    private sealed class EveryCharacterHalfItsSize : Engine.UI.IFontMetrics
    {
        public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * 0.5f;
    }
}
