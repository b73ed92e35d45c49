/*
 * Checks how a NavMeshSurface bakes a loaded level into the mesh that NavMesh.Find returns for the
 * world. A test registers a scene callback on a HeadlessHost, loads that scene, then queries the
 * mesh by path or by single points. LoadLevel holds the level shared by the first two tests, with
 * BoxSource as its obstacle; the other tests build their own scenes. Registering must come before
 * LoadScene, and the components' fields are set inside the callback, so they hold their values
 * when the surface bakes.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Engine.Tests.Navigation;

public class NavMeshSurfaceTests
{
    /// <summary>A solid box footprint at its object's position, as a collider would add it.</summary>
    private sealed class BoxSource : Component, INavObstacle
    {
        public Vector2 Half = new(0.5f, 0.5f);
        public Vector3 MoveToInAwake;

        /// <summary>
        /// Reads the position at the moment of the call, so the footprint shows whether the bake
        /// ran before or after Awake moved the object. World Z becomes the footprint's Y, and the
        /// angle is fixed at 0 whatever the object's rotation.
        /// </summary>
        public void AddFootprint(NavMeshBuildInput input) =>
            input.AddBoxFootprint(new Vector2(Transform.Position.X, Transform.Position.Z), Half, 0);

        protected override void Awake()
        {
            // Zero means stay put, so a source cannot be sent to the origin this way.
            if (MoveToInAwake != Vector3.Zero) Transform.Position = MoveToInAwake;
        }
    }

    private static HeadlessHost LoadLevel()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("salon", (world, scene) =>
        {
            // The source comes first in the hierarchy, yet the surface bakes before it moves.
            var mover = world.CreateObject("Counter", null, scene);
            mover.Transform.Position = new Vector3(5, 0, 5);
            var box = mover.AddComponent<BoxSource>();
            // Around (5, 5) this covers x 4.5..5.5 and z 2..8, leaving a way round at both ends of
            // the 0..10 floor.
            box.Half = new Vector2(0.5f, 3f);
            // z 20 lies off the floor, so a bake after the move would leave the straight way open
            // and the path with only two corners.
            box.MoveToInAwake = new Vector3(5, 0, 20);
            var hiddenParent = world.CreateObject("Hidden", null, scene);
            hiddenParent.SetActive(false);
            var wall = world.CreateObject("Wall", hiddenParent.Transform, scene);
            wall.Transform.Position = new Vector3(8, 0, 2);
            wall.AddComponent<BoxSource>();
            var surface = world.CreateObject("NavMesh", null, scene).AddComponent<NavMeshSurface>();
            surface.FloorCenter = new Vector3(5, 0, 5);
            surface.FloorSize = new Vector2(10, 10);
        });
        host.LoadScene("salon");
        return host;
    }

    [Fact]
    public void Surface_bakes_the_level_as_authored_and_is_the_worlds_active_mesh()
    {
        var host = LoadLevel();
        var mesh = NavMesh.Find(host.World);
        Assert.NotNull(mesh);
        var path = new NavPath();

        // The counter at (5, 5) as authored blocks the straight way, though it moved at load.
        Assert.True(NavMesh.CalculatePath(host.World, new Vector3(2, 0, 5), new Vector3(8, 0, 5), path));
        Assert.True(path.CornerCount > 2);
        // The wall on an inactive object is baked too: its footprint is not walkable.
        Assert.False(mesh!.IsWalkable(new Vector3(8, 0, 2)));
        // 1.5 from the wall's face at z 2.5: the floor goes on here, so the point above is refused
        // because of the wall.
        Assert.True(mesh.IsWalkable(new Vector3(8, 0, 4)));
    }

    [Fact]
    public void Disabled_surface_leaves_no_mesh_and_paths_are_invalid()
    {
        var host = LoadLevel();
        var surface = host.World.FindFirst<NavMeshSurface>()!;
        surface.Enabled = false;
        var path = new NavPath();

        Assert.Null(NavMesh.Find(host.World));
        Assert.False(NavMesh.CalculatePath(host.World, new Vector3(2, 0, 2), new Vector3(3, 0, 3), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);

        // Enabling must make the surface's own mesh the one found again, hence the check by
        // reference.
        surface.Enabled = true;
        Assert.Same(surface.NavMesh, NavMesh.Find(host.World));
    }

    [Fact]
    public void Surface_with_nothing_to_bake_fails_loudly()
    {
        var host = new HeadlessHost { FailOnErrors = false };
        // No floor size is set and the scene has no NavMeshFloor. The error is expected, so it is
        // read from World.Errors.
        host.World.Scenes.Register("empty", (world, scene) => world.CreateObject("NavMesh", null, scene).AddComponent<NavMeshSurface>());
        host.LoadScene("empty");

        var error = Assert.Single(host.World.Errors);
        Assert.Contains("nothing to bake", error.ToString());
    }

    [Theory]
    [InlineData(-14f)]
    [InlineData(14f)]
    public void Floor_areas_join_the_room_to_a_street_so_the_exit_is_reachable_from_the_spawn_points(float spawnX)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("salon", (world, scene) =>
        {
            // The room spans z -5..5 with a wall along its front, open in the middle.
            foreach (var x in new[] { -3.5f, 3.5f })
            {
                var wall = world.CreateObject("Front", null, scene);
                // The two walls cover x -5..-2 and 2..5, so the gap of 4 takes the whole width of
                // the walkway, x -1.5..1.5.
                wall.Transform.Position = new Vector3(x, 1, 5);
                wall.AddComponent<Quorvel.Engine.Physics.BoxCollider>().Size = new Vector3(3, 2, 0.3f);
            }
            var walkway = world.CreateObject("Walkway", null, scene);
            walkway.Transform.Position = new Vector3(0, 0, 14);
            walkway.AddComponent<NavMeshFloor>().Size = new Vector2(3, 18.2f); // z 4.9..23.1, overlapping the room
            var street = world.CreateObject("Street", null, scene);
            street.Transform.Position = new Vector3(0, 0, 28);
            street.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // its own Z runs along world X
            // Turned by 90 degrees, this covers x -18..18 and z 23..33, overlapping the walkway by
            // 0.1 at z 23..23.1.
            street.AddComponent<NavMeshFloor>().Size = new Vector2(10, 36);
            var surface = world.CreateObject("NavMesh", null, scene).AddComponent<NavMeshSurface>();
            surface.FloorSize = new Vector2(10, 10);
        });
        host.LoadScene("salon");
        var mesh = NavMesh.Find(host.World)!;
        var path = new NavPath();

        var spawn = new Vector3(spawnX, 0, 28);
        // The first target stays on the street; the second lies in the room, so its path must
        // cross both overlaps and the gap in the front wall.
        foreach (var target in new[] { new Vector3(0, 0, 30), new Vector3(2, 0, -3) })
        {
            Assert.True(mesh.CalculatePath(spawn, target, path), $"{spawn} to {target}: {path.Status}");
            Assert.Equal(NavPathStatus.Complete, path.Status);
        }
        Assert.True(mesh.IsWalkable(new Vector3(17, 0, 31)));   // the street runs along X
        Assert.False(mesh.IsWalkable(new Vector3(3, 0, 14)));   // beside the walkway is not floor
        // An unturned street would reach z 46 and include this point, so the check also guards the
        // rotation.
        Assert.False(mesh.IsWalkable(new Vector3(0, 0, 34)));   // nor beyond the street's far kerb
    }
}
