using System.Numerics;
using Quorvel.Engine.Navigation;
using static Quorvel.Engine.Tests.Navigation.NavGeometry;

namespace Quorvel.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // An L: a bar standing along Z and a foot along X.
    private static readonly Obstacle[] _lShape =
    {
        BoxObstacle.FromMinMax(4, 2, 5, 8),
        BoxObstacle.FromMinMax(4, 2, 8, 3),
    };

    public static TheoryData<string, Obstacle[], Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Detours => new()
    {
        // Into the L's inner corner: over the top of the bar, around both of its top corners.
        { "L, over the bar", _lShape, new(2, 5), new(7, 5), new(4, 8), new(5, 8), new(4, 2), new(5, 2) },
        // One box with two ways round: the mesh must take the shorter (over the top).
        { "box, two ways", new Obstacle[] { BoxObstacle.FromMinMax(4, 3, 6, 7.5f) }, new(2, 6), new(8, 6.5f), new(4, 7.5f), new(6, 7.5f), new(4, 3), new(6, 3) },
        // The same box, the ends lower: now under it is shorter.
        { "box, under", new Obstacle[] { BoxObstacle.FromMinMax(4, 3, 6, 7.5f) }, new(2, 4), new(8, 4.5f), new(4, 7.5f), new(6, 7.5f), new(4, 3), new(6, 3) },
    };

    [Theory]
    [MemberData(nameof(Detours))]
    public void Detour_keeps_the_radius_and_is_shortest(string fixture, Obstacle[] obstacles, Vector2 s, Vector2 e,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight)
    {
        const float r = 0.5f;
        var mesh = Bake(10, r, obstacles);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(s.X, 0, s.Y), new Vector3(e.X, 0, e.Y), path), fixture);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount > 2, $"{fixture}: the way is blocked, so the path must bend");
        AssertNear(new Vector3(s.X, 0, s.Y), path.Corners[0]);
        AssertNear(new Vector3(e.X, 0, e.Y), path.Corners[^1]);
        Assert.True(Clearance(path, obstacles) >= r - 1e-3f, $"{fixture}: clearance {Clearance(path, obstacles)}");
        // Under the L means round the far end of its foot, much longer: only the way over counts.
        var over = WrapLength(s, topLeft, topRight, e, r, below: false);
        var under = obstacles == _lShape ? double.MaxValue : WrapLength(s, bottomLeft, bottomRight, e, r, below: true);
        var shortest = Math.Min(over, under);
        // The grown corners are straight segments just outside the true arcs (4 per quarter
        // turn), which makes the way round about 0.2 % longer than the arcs.
        Assert.InRange(path.Length, shortest * (1 - 1e-3), shortest * 1.005);
    }

    [Fact]
    public void Path_runs_straight_down_faces_that_share_one_line()
    {
        // Two boxes whose faces lie on x = 5 with a gap between them (4 < z < 4.2): the taut way
        // from above right to below left bends at (5, 6), runs down the line past the gap and
        // bends again at (5, 2).
        var obstacles = new Obstacle[] { BoxObstacle.FromMinMax(5, 4.2f, 7, 6), BoxObstacle.FromMinMax(3, 2, 5, 4) };
        var mesh = Bake(10, 0, obstacles);
        var path = new NavPath();
        Vector2 s = new(5.4f, 9), e = new(4.6f, 0.5f);

        Assert.True(mesh.CalculatePath(new Vector3(s.X, 0, s.Y), new Vector3(e.X, 0, e.Y), path));

        var shortest = Vector2.Distance(s, new Vector2(5, 6)) + 4 + Vector2.Distance(new Vector2(5, 2), e);
        Assert.InRange(path.Length, shortest - 1e-3f, shortest + 1e-3f);
        Assert.Equal(4, path.CornerCount);
        AssertNear(new Vector3(5, 0, 6), path.Corners[1]);
        AssertNear(new Vector3(5, 0, 2), path.Corners[2]);
    }

    [Theory]
    [InlineData(1, 1, 9, 9)]
    [InlineData(2, 5, 8, 5)]
    [InlineData(9, 1, 1, 2)]
    [InlineData(0.5f, 9.5f, 9.5f, 0.5f)]
    public void Unobstructed_path_is_a_straight_line(float sx, float sz, float ex, float ez)
    {
        var mesh = Bake(10, 0.3f, new Obstacle[] { BoxObstacle.FromMinMax(20, 20, 21, 21), new CircleObstacle(new(-5, -5), 1) });
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), path));

        Assert.Equal(2, path.CornerCount);
        // Floor edges are eroded by the radius: ends on the floor's margin map inwards.
        AssertNear(new Vector3(Math.Clamp(sx, 0.3f, 9.7f), 0, Math.Clamp(sz, 0.3f, 9.7f)), path.Corners[0]);
        AssertNear(new Vector3(Math.Clamp(ex, 0.3f, 9.7f), 0, Math.Clamp(ez, 0.3f, 9.7f)), path.Corners[1]);
    }

    [Theory]
    [InlineData(1.2f, NavPathStatus.Complete)]
    [InlineData(0.7f, NavPathStatus.Complete)]
    [InlineData(0.5f, NavPathStatus.Partial)] // narrower than the agent
    public void Corridor_between_two_obstacles(float gap, NavPathStatus expected)
    {
        const float r = 0.3f;
        var left = BoxObstacle.FromMinMax(-1, 4, 5 - gap / 2, 6);
        var right = BoxObstacle.FromMinMax(5 + gap / 2, 4, 11, 6);
        var obstacles = new Obstacle[] { left, right };
        var mesh = Bake(10, r, obstacles);
        var path = new NavPath();

        mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(8, 0, 9), path);

        Assert.Equal(expected, path.Status);
        Assert.True(Clearance(path, obstacles) >= r - 1e-3f, $"clearance {Clearance(path, obstacles)}");
        if (expected == NavPathStatus.Complete)
        {
            AssertNear(new Vector3(8, 0, 9), path.Corners[^1]);
            // It crosses the walls' line inside the corridor, r from either wall end.
            var x = CrossingX(path, 5);
            Assert.InRange(x, 5 - gap / 2 + r - 1e-3f, 5 + gap / 2 - r + 1e-3f);
        }
        else
        {
            // The nearest reachable point to (8, 9) lies below the walls' margin.
            AssertNear(new Vector3(8, 0, 4 - r), path.Corners[^1]);
        }
    }

    private static float CrossingX(NavPath path, float z)
    {
        for (var i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            if ((a.Z - z) * (b.Z - z) > 0 || a.Z == b.Z) continue;
            return a.X + (b.X - a.X) * (z - a.Z) / (b.Z - a.Z);
        }
        throw new Xunit.Sdk.XunitException($"the path never crosses z = {z}");
    }

    [Fact]
    public void Target_in_a_walled_pocket_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        const float r = 0.3f;
        // A closed room 6..9 x 6..9 (inner faces), walls 0.2 thick.
        var walls = new Obstacle[]
        {
            BoxObstacle.FromMinMax(5.8f, 5.8f, 9.2f, 6f),
            BoxObstacle.FromMinMax(5.8f, 9f, 9.2f, 9.2f),
            BoxObstacle.FromMinMax(5.8f, 5.8f, 6f, 9.2f),
            BoxObstacle.FromMinMax(9f, 5.8f, 9.2f, 9.2f),
        };
        var input = new NavMeshBuildInput { AgentRadius = r };
        input.AddFloorRectangle(Vector2.Zero, new Vector2(12, 12));
        foreach (var w in walls) w.AddTo(input);
        var mesh = NavMesh.Build(input);
        Assert.Equal(2, mesh.RegionCount);
        var path = new NavPath();

        Assert.False(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(7.5f, 0, 7.5f), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        AssertNear(new Vector3(1, 0, 1), path.Corners[0]);
        // Outside the walls' margin, in the middle of a side: 1.5 + 0.2 + 0.3 from the target.
        var last = path.Corners[^1];
        Assert.InRange(Vector2.Distance(Flat(last), new Vector2(7.5f, 7.5f)), 2.0f - 1e-3f, 2.0f + 1e-3f);
        Assert.True(Clearance(path, walls) >= r - 1e-3f);

        // From inside the pocket, out is unreachable too; within it, paths are complete.
        Assert.Equal(NavPathStatus.Partial, Plan(mesh, new Vector3(7.5f, 0, 7.5f), new Vector3(1, 0, 1)).Status);
        Assert.Equal(NavPathStatus.Complete, Plan(mesh, new Vector3(6.5f, 0, 6.5f), new Vector3(8.5f, 0, 8.5f)).Status);
    }

    private static NavPath Plan(NavMesh mesh, Vector3 start, Vector3 end)
    {
        var path = new NavPath();
        mesh.CalculatePath(start, end, path);
        return path;
    }

    [Theory]
    [InlineData(50, 0, 50, 5, 0, 5)] // start far outside the floor
    [InlineData(5, 0, 5, 50, 0, 50)] // end far outside the floor
    [InlineData(5, 0, 5, 10.8f, 0, 5)] // end 0.8 beyond the floor edge: 1.1 from the walkable part
    [InlineData(5, 0, 5, 5, 2.5f, 5)] // end above the agent's height
    [InlineData(5, -2.5f, 5, 7, 0, 7)] // start below the floor
    [InlineData(5, 0, 5, 5, 0, 5.1f)] // end deep inside an obstacle (at its centre)
    public void Point_that_maps_to_nothing_gives_an_invalid_path(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var mesh = Bake(10, 0.3f, new Obstacle[] { BoxObstacle.FromMinMax(4, 4, 6, 6.2f) });
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(2, 0, 2), path);
        Assert.Equal(2, path.CornerCount);

        Assert.False(mesh.CalculatePath(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Start_above_the_floor_maps_onto_it(float floorY)
    {
        var mesh = Bake(10, 0.3f, Array.Empty<Obstacle>(), floorY);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(1, floorY + 1, 5), new Vector3(8, floorY + 0.2f, 5), path));

        AssertNear(new Vector3(1, floorY, 5), path.Corners[0]);
        AssertNear(new Vector3(8, floorY, 5), path.Corners[^1]);
    }

    [Theory]
    [InlineData(3.85f)] // inside the margin
    [InlineData(4.0f)] // on the obstacle's face
    [InlineData(4.1f)] // just inside the obstacle
    public void Target_inside_an_obstacles_margin_maps_to_the_margin_edge(float targetZ)
    {
        const float r = 0.3f;
        var box = BoxObstacle.FromMinMax(4, 4, 6, 6);
        var mesh = Bake(10, r, new Obstacle[] { box });
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, targetZ), path));

        Assert.Equal(2, path.CornerCount);
        AssertNear(new Vector3(5, 0, 4 - r), path.Corners[1]);
    }

    [Theory]
    [InlineData(2, 2, 2, 2, 2)] // the very same point
    [InlineData(5, 3.9f, 5, 3.8f, 3.7f)] // two points in an obstacle's margin that map to one edge point
    public void Start_and_end_mapping_to_one_point_give_a_complete_path(float sx, float sz, float ex, float ez, float mappedZ)
    {
        var mesh = Bake(10, 0.3f, new Obstacle[] { BoxObstacle.FromMinMax(4, 4, 6, 6) });
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(sx, 1, sz), new Vector3(ex, 0, ez), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(path.CornerCount, 1, 2);
        var expected = new Vector3(sx, 0, mappedZ);
        AssertNear(expected, path.Corners[0]);
        AssertNear(expected, path.Corners[^1]);
    }

    [Fact]
    public void Floor_made_of_several_areas_is_eroded_only_at_its_outer_edges()
    {
        const float r = 0.3f;
        // An L-shaped floor from two rectangles that overlap in 0..3 x 0..3, plus a third
        // rectangle that only shares an edge with the first.
        var input = new NavMeshBuildInput { AgentRadius = r };
        input.AddFloorRectangle(new Vector2(0, 0), new Vector2(10, 3));
        input.AddFloorRectangle(new Vector2(0, 0), new Vector2(3, 10));
        input.AddFloorRectangle(new Vector2(10, 0), new Vector2(14, 3));
        var mesh = NavMesh.Build(input);
        var path = new NavPath();

        // Across the shared edge x = 10: straight.
        Assert.True(mesh.CalculatePath(new Vector3(8, 0, 1.5f), new Vector3(13, 0, 1.5f), path));
        Assert.Equal(2, path.CornerCount);

        // Round the floor's inner corner (3, 3): the path bends and keeps the radius from it.
        Assert.True(mesh.CalculatePath(new Vector3(12, 0, 1.5f), new Vector3(1.5f, 0, 9), path));
        Assert.True(path.CornerCount > 2);
        for (var i = 1; i < path.CornerCount; i++)
        {
            var d = PointToSegment(new Vector2(3, 3), Flat(path.Corners[i - 1]), Flat(path.Corners[i]));
            Assert.True(d >= r - 1e-3f, $"segment {i} passes {d} from the inner corner");
        }
        const float eps = 1e-3f;
        foreach (var c in path.Corners)
        {
            var onArm = (c.Z <= 3 - r + eps && c.X <= 14 - r + eps) || (c.X <= 3 - r + eps && c.Z <= 10 - r + eps);
            var roundInnerCorner = c.X <= 3 && c.Z <= 3 && Vector2.Distance(Flat(c), new Vector2(3, 3)) >= r - eps;
            Assert.True((onArm || roundInnerCorner) && c.X >= r - eps && c.Z >= r - eps, $"corner {c} is off the eroded floor");
        }
    }

    [Theory]
    [InlineData("box", 1.0f, true)] // a counter standing on the floor
    [InlineData("box", 3.5f, false)] // above the agent's head
    [InlineData("box", -1.5f, false)] // below the floor
    [InlineData("sphere", 1.0f, true)]
    [InlineData("sphere", 3.5f, false)]
    [InlineData("capsule", 0.5f, true)]
    [InlineData("capsule", 3.5f, false)]
    public void Solids_block_only_within_the_agents_height(string shape, float centreY, bool blocks)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.3f, AgentHeight = 2f };
        input.AddFloorRectangle(Vector2.Zero, new Vector2(10, 10));
        switch (shape)
        {
            case "box":
                input.AddBox(new Vector3(5, centreY, 5), new Vector3(1, 0.5f, 2), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0));
                break;
            case "sphere":
                input.AddSphere(new Vector3(5, centreY, 5), 1f);
                break;
            default:
                input.AddCapsule(new Vector3(5, centreY, 4), new Vector3(5, centreY, 6), 0.5f);
                break;
        }
        Assert.Equal(blocks ? 1 : 0, input.ObstacleCount);
        var mesh = NavMesh.Build(input);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(8, 0, 5), path));

        if (blocks) Assert.True(path.CornerCount > 2, $"{shape}: the path should go round it");
        else Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Random_level_paths_keep_the_radius_from_every_obstacle_and_stay_on_the_floor()
    {
        const float r = 0.35f;
        const float size = 30;
        var random = new Random(7);
        var obstacles = new List<Obstacle>();
        for (var i = 0; i < 40; i++)
        {
            var centre = new Vector2(1 + (float)random.NextDouble() * (size - 2), 1 + (float)random.NextDouble() * (size - 2));
            obstacles.Add(i % 3 == 2
                ? new CircleObstacle(centre, 0.2f + (float)random.NextDouble() * 0.8f)
                : new BoxObstacle(centre, new Vector2(0.2f + (float)random.NextDouble() * 1.5f, 0.2f + (float)random.NextDouble() * 1.5f), (float)random.NextDouble() * 180));
        }
        var mesh = Bake(size, r, obstacles);
        var path = new NavPath();
        var planned = 0;
        for (var q = 0; q < 300; q++)
        {
            var start = new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size);
            var end = new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size);
            if (!mesh.SamplePosition(start, 0.01f, out var s) || !mesh.SamplePosition(end, 0.01f, out var e)) continue;
            planned++;
            mesh.CalculatePath(start, end, path);
            Assert.NotEqual(NavPathStatus.Invalid, path.Status);
            AssertNear(s.Position, path.Corners[0]);
            if (path.Status == NavPathStatus.Complete) AssertNear(e.Position, path.Corners[^1]);
            Assert.True(Clearance(path, obstacles) >= r - 1e-3f, $"query {q} {start} -> {end}: clearance {Clearance(path, obstacles)}");
            foreach (var c in path.Corners)
            {
                Assert.InRange(c.X, r - 1e-3f, size - r + 1e-3f);
                Assert.InRange(c.Z, r - 1e-3f, size - r + 1e-3f);
                Assert.True(mesh.IsWalkable(c), $"corner {c} is off the mesh");
            }
            // A path is never shorter than the straight line.
            Assert.True(path.Length >= Vector2.Distance(Flat(path.Corners[0]), Flat(path.Corners[^1])) - 1e-4f);
        }
        Assert.True(planned > 100, $"only {planned} random queries were on the mesh");
    }

    [Fact]
    public void Planning_again_into_one_path_allocates_nothing()
    {
        var mesh = Bake(30, 0.3f, new Obstacle[]
        {
            BoxObstacle.FromMinMax(10, 0, 11, 25),
            BoxObstacle.FromMinMax(20, 5, 21, 30),
            new CircleObstacle(new(5, 20), 2),
        });
        var path = new NavPath();
        var hit = default(NavMeshHit);
        void Run()
        {
            mesh.CalculatePath(new Vector3(2, 1, 2), new Vector3(28, 0, 28), path); // complete, winding
            mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(5, 0, 20), path); // end inside the circle: invalid
            mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(2, 0, 2), path);
            mesh.SamplePosition(new Vector3(15, 0.5f, 15), 1f, out hit);
        }
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Run();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(hit.Hit);
    }
}
