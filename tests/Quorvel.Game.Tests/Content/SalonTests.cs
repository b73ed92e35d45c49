/*
 * Loads the first salon through `SalonWorld` and checks its wiring, its camera framing, how its
 * solids stop the worker, tool pick-up and its navigation paths. Each test builds its own
 * `SalonWorld`, so no world state passes between them. The walking tests set a start and a stick
 * direction, then advance the world with `Step` and read back position, speed, animator or carried
 * tools; nothing moves until that call. One test drives the stick through real pointer events, the
 * others go through `Steer`. The path test needs no stepping and queries the nav mesh directly.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Content;

/// <summary>The first salon as shipped: its level data, walking in it with the stick, and its navigation.</summary>
public class SalonTests
{
    /// <summary>
    /// Half the floor's extent about the origin, so x runs from -7 to 7 and z from -6 to 6. The
    /// camera test repeats these corners as literals, so a resized room needs both changed.
    /// </summary>
    private const float _RoomHalfWidth = 7f;
    private const float _RoomHalfDepth = 6f;

    [Fact]
    public void The_shipped_content_validates_and_the_salon_boots_with_the_worker_on_its_floor_in_view()
    {
        var validation = ContentValidator.ValidateAll(SalonWorld.Database());
        // The errors are turned into strings so that a failure prints what is wrong with the
        // content.
        Assert.Empty(validation.Errors.Select(e => e.ToString()));
        // The game opens on the boot scene, whose menu then fades in the stored level.
        Assert.Equal("scenes/boot.scene.json", SalonWorld.Database().LoadSettings().BootScene);

        var salon = new SalonWorld();
        var world = salon.World;
        Assert.Empty(world.Errors);

        // The worker stands on the walkable floor, inside the walls, touching no furniture.
        var at = salon.Body.Position;
        Assert.Equal(0f, at.Y, 1e-4f);
        // The position is the body's centre, so the range is narrowed by the worker's radius at
        // each end; a centre merely inside the walls could still have the body overlapping one.
        Assert.InRange(at.X, -_RoomHalfWidth + salon.WorkerRadius, _RoomHalfWidth - salon.WorkerRadius);
        Assert.InRange(at.Z, -_RoomHalfDepth + salon.WorkerRadius, _RoomHalfDepth - salon.WorkerRadius);
        Assert.True(NavMesh.Find(world)!.IsWalkable(at));
        // The probe is lifted 0.9 above the worker's feet and sees all layers. The worker's own
        // collider may be among the hits, so the check is that each hit belongs to the worker, not
        // that the list is empty.
        var touching = new List<Collider>();
        world.Services.Get<PhysicsWorld>().OverlapSphere(at + new Vector3(0, 0.9f, 0), salon.WorkerRadius, touching, LayerMask.Everything);
        Assert.All(touching, c => Assert.Same(salon.Worker, c.SceneObject));

        // Wired as a level: its layer, its stick as the steering source, the animator it feeds.
        Assert.Equal(world.Layers.IndexOf("Player"), salon.Worker.Layer);
        Assert.IsType<JoystickInput>(salon.Movement.Input);
        // The type alone would also match a stick source on some other object; this pins it to the
        // worker's own component.
        Assert.Same(salon.Worker.GetComponent<JoystickInput>(), salon.Movement.Input);
        Assert.True(salon.Animator.HasParameter("WorkAnimation"));
        Assert.True(salon.Animator.HasParameter("IsWalking"));
        Assert.Equal("Idle", salon.Animator.CurrentStateName);
        foreach (var chair in new[] { "Stations/BarberChair1", "Stations/Chair2Building/BarberChair2", "Stations/Chair3Building/BarberChair3" })
            Assert.Equal(world.Layers.IndexOf("Chairs"), salon.Find(chair).Layer);
        Assert.Equal(world.Layers.IndexOf("UI"), salon.Find("Interface").Layer);

        // The follow camera shows the worker and the whole floor from the open front, looking down.
        var brain = salon.Camera.GetComponent<CameraBrain>()!;
        Assert.Same(salon.Find("Follow Camera").GetComponent<VirtualCamera>(), brain.ActiveVirtualCamera);
        Assert.InRange(salon.Camera.Transform.EulerAngles.X, 45f, 55f);
        Assert.True(salon.Camera.Transform.Position.Z < -_RoomHalfDepth);
        foreach (var corner in new[] { new Vector3(-7, 0, -6), new Vector3(7, 0, -6), new Vector3(-7, 0, 6), new Vector3(7, 0, 6), at + new Vector3(0, 1.8f, 0) })
        {
            // The last point is 1.8 above the worker's feet, so the head is covered too. Depth is
            // tested with the screen bounds because a point behind the camera can still project to
            // coordinates within them.
            var p = salon.Camera.WorldToScreenPoint(corner);
            Assert.True(p.Z > 0 && p.X is >= 0 and <= SalonWorld.ScreenWidth && p.Y is >= 0 and <= SalonWorld.ScreenHeight,
                $"{corner} is off screen at {p}");
        }
    }

    [Fact]
    public void Dragging_the_stick_right_walks_the_worker_right_on_screen_until_the_side_wall_stops_it()
    {
        var salon = new SalonWorld();
        var pointers = salon.World.Services.Get<UiSystem>().Pointers;
        var centre = new Vector2(SalonWorld.ScreenWidth / 2f, SalonWorld.ScreenHeight / 2f);
        var roomCentre = Vector3.Zero;
        var wall = salon.Solid("Walls/RightWall");

        // The press sets where the drag starts and the move pulls it 200 pixels to the right,
        // enough for full deflection: the direction's X is 1.
        pointers.PointerDown(0, centre);
        pointers.PointerMove(0, centre + new Vector2(200, 0));
        salon.Step(3);
        var joystick = salon.Find("Interface/JoystickArea").GetComponent<Joystick>()!;
        Assert.True(joystick.IsHeld);
        Assert.Equal(1f, joystick.Direction.X, 1e-3f);

        // The camera follows, so the worker's place on screen is read against the room's.
        float OnScreen() => salon.Screen(salon.Body.Position).X - salon.Screen(roomCentre).X;
        // Subtracting the room centre takes out the camera's pan: if following shifts both points
        // 30 pixels left, the difference stays about the same. `last` advances each step, so a
        // single stalled or backward step fails.
        var last = OnScreen();
        for (var i = 0; i < 25; i++)
        {
            salon.Step();
            var now = OnScreen();
            Assert.True(now > last, $"step {i}: the worker went from {last} to {now} on screen");
            last = now;
        }
        Assert.Equal(1f, salon.Animator.GetFloat("Speed"), 0.02f);
        Assert.Equal("Walk", salon.Animator.CurrentStateName);

        // Held on, the stick keeps pushing; the wall (and the plant in the corner) stop the worker.
        var closest = float.MaxValue;
        for (var i = 0; i < 250; i++)
        {
            salon.Step();
            closest = MathF.Min(closest, SalonWorld.GroundDistance(salon.Body.Position, wall));
        }
        Assert.InRange(closest, salon.WorkerRadius - 0.01f, salon.WorkerRadius + 0.03f);
        Assert.True(salon.Body.Position.X <= _RoomHalfWidth - salon.WorkerRadius + 0.01f);
        Assert.True(salon.Movement.CurrentSpeed < 0.05f, $"still moving at {salon.Movement.CurrentSpeed}");
        Assert.True(salon.Animator.GetFloat("Speed") < 0.1f);
        Assert.Equal("Idle", salon.Animator.CurrentStateName);
        // The stick is still held here, which shows that the wall brought the speed down and not a
        // released pointer.
        Assert.True(joystick.IsHeld);

        pointers.PointerUp(0, centre + new Vector2(200, 0));
        salon.Step(2);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(0f, salon.Movement.CurrentSpeed);
    }

    /// <summary>
    /// Each start leaves a free run before the obstacle, since the test first expects walking speed
    /// after 10 steps. The front barrier row, for example, starts at z = -4 and heads for the
    /// floor's edge at z = -6.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Furniture => new()
    {
        // object, start (x, z), walking direction (x, z)
        { "Stations/BarberChair1", -4.5f, 2.0f, 0, 1 },
        { "Reception", 4.0f, -3.0f, 0, 1 },
        { "WaitingBench", -4.0f, -3.2f, -1, 0 },
        { "Plants/Plant2", 2.9f, 3.0f, 0, 1 },
        // The open front towards the camera keeps the worker in, at the entrance too.
        { "Walls/FrontBarrierLeft", -2f, -4f, 0, -1 },
        { "Walls/EntranceBarrier", 4.6f, -4f, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Furniture))]
    public void Walking_into_furniture_or_the_open_front_stops_the_worker_at_its_side(string furniture, float x, float z, float dx, float dz)
    {
        var salon = new SalonWorld();
        var box = salon.Solid(furniture);
        salon.PlaceWorker(new Vector2(x, z));
        salon.Steer(new Vector2(dx, dz));

        // Without this check, a worker that never moved would also satisfy the later assertions on
        // low speed.
        salon.Step(10);
        Assert.True(salon.Movement.CurrentSpeed > 4f, $"the worker does not walk freely towards {furniture}");
        Assert.True(salon.Animator.GetFloat("Speed") > 0.9f);
        var closest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            salon.Step();
            closest = MathF.Min(closest, SalonWorld.GroundDistance(salon.Body.Position, box));
        }

        // A value below the range means the worker sank into the box; one above it means something
        // else stopped the worker first, or it never arrived.
        Assert.InRange(closest, salon.WorkerRadius - 0.01f, salon.WorkerRadius + 0.03f);
        Assert.True(salon.Movement.CurrentSpeed < 0.05f, $"still moving at {salon.Movement.CurrentSpeed} by {furniture}");
        Assert.True(salon.Animator.GetFloat("Speed") < 0.1f);
    }

    [Fact]
    public void Walking_past_the_row_of_stands_clear_of_the_pedestals_picks_up_nothing_and_walking_into_one_picks_its_tool_up()
    {
        var salon = new SalonWorld();
        var worker = salon.Worker.GetComponent<Quorvel.Player>()!;
        var broom = salon.Find("ToolStands/BroomStand").Transform.Position;
        var scissors = salon.Find("ToolStands/ScissorsStand").Transform.Position;
        // Behind the row, 0.2 past touching the pedestals, from beyond the broom's stand to beyond the scissors'.
        var lane = broom.Z + 0.25f + salon.WorkerRadius + 0.2f;
        // The lane is measured from the stand's centre: 0.25 plus the radius is where the worker
        // would touch, and 0.2 more is clearance. With a radius of 0.3 and a stand at z = 0, it
        // lies at z = 0.75.
        salon.PlaceWorker(new Vector2(broom.X + 1.2f, lane));
        salon.Steer(new Vector2(-1, 0));
        while (salon.Body.Position.X > scissors.X - 1.2f)
        {
            salon.Step();
            // Holding the lane matters as much as the empty hands: a worker nudged sideways could
            // miss the stands without proving that passing them is harmless.
            Assert.InRange(salon.Body.Position.Z, lane - 0.02f, lane + 0.02f);
            Assert.True(worker.Instruments.Count == 0, $"picked up {worker.Instruments} passing at x = {salon.Body.Position.X:0.00}");
        }

        var comb = salon.Find("ToolStands/CombStand").Transform.Position;
        // The approach now comes from the opposite side, 1.2 before the stand. The first pass left
        // the hands empty, so the count of one below comes from this walk alone.
        salon.PlaceWorker(new Vector2(comb.X, comb.Z - 1.2f));
        salon.Steer(new Vector2(0, 1));
        salon.Step(60);
        Assert.True(worker.Instruments.Is<Comb>(), "walking into the comb's stand gave no comb");
        Assert.Equal(1, worker.Instruments.Count);
    }

    [Fact]
    public void Paths_from_the_entrance_reach_every_chair_and_the_cash_box_spot_around_the_counter()
    {
        var salon = new SalonWorld();
        var counter = salon.Solid("Reception");
        var entrance = salon.Find("Entrance").Transform.Position;
        var targets = new[]
        {
            salon.Find("Stations/BarberChair1").Transform.Position + new Vector3(0, 0, -0.9f),
            salon.Find("Stations/Chair2Building/BarberChair2").Transform.Position + new Vector3(0, 0, -0.9f),
            salon.Find("Stations/Chair3Building/BarberChair3").Transform.Position + new Vector3(0, 0, -0.9f),
            salon.Find("CashBoxSpot").Transform.Position,
        };
        // One path object is refilled for each target, so its corners have to be checked before
        // the next calculation.
        var path = new NavPath();
        var crossedStraight = 0;
        foreach (var target in targets)
        {
            Assert.True(NavMesh.CalculatePath(salon.World, entrance, target, path), $"no path to {target}");
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.True(Vector3.Distance(path.Corners[^1], target) < 0.01f);
            for (var i = 1; i < path.CornerCount; i++)
                Assert.False(SalonWorld.Crosses(path.Corners[i - 1], path.Corners[i], counter),
                    $"the path to {target} runs through the counter between {path.Corners[i - 1]} and {path.Corners[i]}");
            // Only a target whose straight line is blocked must show a detour. Two corners would
            // be that straight line itself, hence more than two and a longer length. The final
            // count keeps these checks from being skipped for nearly all targets if the layout
            // changes.
            if (!SalonWorld.Crosses(entrance, target, counter)) continue;
            crossedStraight++;
            Assert.True(path.CornerCount > 2);
            Assert.True(path.Length > Vector3.Distance(entrance, target) + 0.1f);
        }
        // The counter stands between the door and the far chair and the cashier's place.
        Assert.True(crossedStraight >= 2, $"only {crossedStraight} straight lines cross the counter");
    }
}
