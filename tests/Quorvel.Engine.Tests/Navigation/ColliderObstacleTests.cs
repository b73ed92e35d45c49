/*
 * Checks which colliders count as obstacles when a scene's navigation mesh is baked. A helper
 * loads a level whose wall leaves one gap, and each test may add a block to it through a callback.
 * The tests then ask for a path from one side of the wall to the other: the status tells whether
 * the gap is still open.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Navigation;

public class ColliderObstacleTests
{
    private const int _WorkerOnlyLayer = 12;

    /// <summary>
    /// A 10×10 floor with a wall across the middle that leaves a gap on the +X side. Colliders on
    /// the layer that only stops the worker are not baked.
    /// </summary>
    private static (HeadlessHost host, NavMeshSurface surface) LevelWithWall(Action<World, Scene> extra)
    {
        var host = new HeadlessHost();
        // Registering only stores this builder; LoadScene below runs it, and the surface has its
        // mesh by the time the tests use it.
        host.World.Scenes.Register("level", (world, scene) =>
        {
            var wall = world.CreateObject("Wall", null, scene);
            wall.Transform.Position = new Vector3(-1, 1, 0);
            // Centred at x = -1 with width 8, the wall covers x from -5 to 3 and z from -0.25 to
            // 0.25. The floor ends at x = 5, so the gap is 2 wide.
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 0.5f);
            extra(world, scene);
            // Created after the wall and the extra objects so that it is the last root object,
            // which is how the helper finds it below.
            var nav = world.CreateObject("Navigation", null, scene);
            var surface = nav.AddComponent<NavMeshSurface>();
            surface.FloorCenter = Vector3.Zero;
            surface.FloorSize = new Vector2(10, 10);
            // All layer bits are set except bit 12.
            surface.ObstacleLayers = ~(1 << _WorkerOnlyLayer);
        });
        var s = host.LoadScene("level");
        return (host, s.RootObjects[^1].GetComponent<NavMeshSurface>()!);
    }

    [Fact]
    public void Solid_static_colliders_shape_the_mesh_and_paths_go_around_them()
    {
        var (_, surface) = LevelWithWall((_, _) => { });
        var path = new NavPath();
        surface.NavMesh!.CalculatePath(new Vector3(-2, 0, -3), new Vector3(-2, 0, 3), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // A straight path has just two corners, its start and end, so a detour needs more.
        Assert.True(path.CornerCount > 2);
        foreach (var c in path.Corners) Assert.False(c.X < 3 && MathF.Abs(c.Z) < 0.25f, $"corner {c} is inside the wall");
        // The straight line is 6 long, while going round by x = 3 takes more than 11.
        Assert.True(path.Length > 6.5f); // around the wall's end at x = 3, not through it
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("body")]
    [InlineData("disabled")]
    [InlineData("worker only")]
    public void Triggers_moving_bodies_switched_off_colliders_and_worker_only_walls_do_not_block(string kind)
    {
        var (_, surface) = LevelWithWall((world, scene) =>
        {
            var block = world.CreateObject("Block", null, scene);
            block.Transform.Position = new Vector3(4, 1, 0); // would close the gap
            var box = block.AddComponent<BoxCollider>();
            // Spans x from 2.75 to 5.25, overlapping the wall's end and the floor's edge, so it
            // would leave no way past if it were baked.
            box.Size = new Vector3(2.5f, 2, 0.5f);
            switch (kind)
            {
                case "trigger": box.IsTrigger = true; break;
                case "body": block.AddComponent<Rigidbody>(); break;
                case "disabled": box.Enabled = false; break;
                case "worker only": block.Layer = _WorkerOnlyLayer; break;
            }
        });
        var path = new NavPath();
        surface.NavMesh!.CalculatePath(new Vector3(-2, 0, -3), new Vector3(-2, 0, 3), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void A_solid_block_closing_the_gap_makes_the_other_side_unreachable()
    {
        var (_, surface) = LevelWithWall((world, scene) =>
        {
            var block = world.CreateObject("Block", null, scene);
            block.Transform.Position = new Vector3(4, 1, 0);
            block.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 2, 0.5f);
        });
        var path = new NavPath();
        surface.NavMesh!.CalculatePath(new Vector3(-2, 0, -3), new Vector3(-2, 0, 3), path);
        // The same block without an exemption shuts the gap, so the search ends with a partial
        // path instead of a complete one.
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }
}
