using System.Numerics;
using Quorvel.Engine.Navigation;
using static Quorvel.Engine.Tests.Navigation.NavGeometry;

namespace Quorvel.Engine.Tests.Navigation;

/// <summary>
/// Mesh paths against the true shortest way among the same grown obstacles, found another way:
/// a visibility graph over the grown outlines' corners and Dijkstra.
/// </summary>
public class NavMeshShortestTests
{
    private sealed class VisibilityGraph
    {
        private readonly List<(double[] X, double[] Z)> _blocks;
        private readonly List<Vector2> _nodes = new();
        private readonly List<List<(int To, double Cost)>> _edges = new();

        public VisibilityGraph(List<(double[] X, double[] Z)> blocks, float min, float max)
        {
            _blocks = blocks;
            foreach (var (x, z) in blocks)
                for (var i = 0; i < x.Length; i++)
                {
                    var p = new Vector2((float)x[i], (float)z[i]);
                    if (p.X < min || p.X > max || p.Y < min || p.Y > max || Inside(p)) continue;
                    _nodes.Add(p);
                }
            foreach (var _ in _nodes) _edges.Add(new());
            for (var i = 0; i < _nodes.Count; i++)
                for (var j = i + 1; j < _nodes.Count; j++)
                    if (Visible(_nodes[i], _nodes[j]))
                    {
                        var d = Vector2.Distance(_nodes[i], _nodes[j]);
                        _edges[i].Add((j, d));
                        _edges[j].Add((i, d));
                    }
        }

        private bool Inside(Vector2 p) => Blocked(p, p);

        private bool Visible(Vector2 a, Vector2 b) => !Blocked(a, b);

        /// <summary>True when the segment enters the open interior of a grown outline.</summary>
        private bool Blocked(Vector2 a, Vector2 b)
        {
            foreach (var (x, z) in _blocks)
            {
                double tin = 0, tout = 1;
                var blocked = true;
                for (var i = 0; i < x.Length && blocked; i++)
                {
                    var j = (i + 1) % x.Length;
                    double dx = x[j] - x[i], dz = z[j] - z[i];
                    var len = Math.Sqrt(dx * dx + dz * dz);
                    double nx = dz / len, nz = -dx / len;
                    var f0 = (a.X - x[i]) * nx + (a.Y - z[i]) * nz + 1e-4;
                    var f1 = (b.X - x[i]) * nx + (b.Y - z[i]) * nz + 1e-4;
                    if (f0 >= 0 && f1 >= 0) blocked = false;
                    else if (f0 >= 0) tin = Math.Max(tin, f0 / (f0 - f1));
                    else if (f1 >= 0) tout = Math.Min(tout, f0 / (f0 - f1));
                    if (tout - tin <= 1e-9) blocked = false;
                }
                if (blocked) return true;
            }
            return false;
        }

        /// <summary>Length of the shortest way (double.MaxValue for none); <paramref name="via"/> gets its bends.</summary>
        public double Shortest(Vector2 s, Vector2 e, List<Vector2> via)
        {
            via.Clear();
            if (Visible(s, e)) return Vector2.Distance(s, e);
            var n = _nodes.Count;
            var dist = new double[n];
            var prev = new int[n];
            Array.Fill(dist, double.MaxValue);
            var queue = new PriorityQueue<int, double>();
            for (var i = 0; i < n; i++)
                if (Visible(s, _nodes[i]))
                {
                    dist[i] = Vector2.Distance(s, _nodes[i]);
                    prev[i] = -1;
                    queue.Enqueue(i, dist[i]);
                }
            var best = double.MaxValue;
            var last = -1;
            while (queue.TryDequeue(out var u, out var du))
            {
                if (du > dist[u] || du >= best) continue;
                if (Visible(_nodes[u], e) && du + Vector2.Distance(_nodes[u], e) < best)
                {
                    best = du + Vector2.Distance(_nodes[u], e);
                    last = u;
                }
                foreach (var (v, c) in _edges[u])
                    if (du + c < dist[v])
                    {
                        dist[v] = du + c;
                        prev[v] = u;
                        queue.Enqueue(v, dist[v]);
                    }
            }
            for (var u = last; u >= 0; u = prev[u]) via.Insert(0, _nodes[u]);
            return best;
        }
    }

    public enum Layout
    {
        /// <summary>Boxes at any angle and circles, grown by the radius; some overlap.</summary>
        Scattered,

        /// <summary>Axis-aligned boxes on a 1 m grid sharing face lines, so walls lie on portal lines and corners line up.</summary>
        Aligned,
    }

    public static TheoryData<int, int, float, Layout> Rooms => new()
    {
        { 1, 30, 0.35f, Layout.Scattered },
        { 2, 30, 0.35f, Layout.Scattered },
        { 3, 30, 0.35f, Layout.Scattered },
        { 4, 30, 0.35f, Layout.Scattered },
        { 5, 60, 0.35f, Layout.Scattered }, // cluttered: pockets, narrow gaps, many ways round
        { 6, 30, 0f, Layout.Scattered }, // no radius: sharp corners, nothing grown
        { 7, 45, 0f, Layout.Aligned },
        { 8, 45, 0.25f, Layout.Aligned },
    };

    // Every mesh path must be as long as the visibility graph's, not just close on average:
    // the search may not settle on a longer way round (a corridor of polygons that looked
    // cheaper early, or the wrong side of an obstacle).
    [Theory]
    [MemberData(nameof(Rooms))]
    public void Random_level_paths_are_as_short_as_the_visibility_graphs(int seed, int obstacles, float r, Layout layout)
    {
        const float size = 20;
        var random = new Random(seed);
        var input = new NavMeshBuildInput { AgentRadius = r };
        input.AddFloorRectangle(Vector2.Zero, new Vector2(size, size));
        var blocks = new List<(double[] X, double[] Z)>();
        for (var i = 0; i < obstacles; i++)
        {
            var before = input.ObstacleCount;
            if (layout == Layout.Aligned)
            {
                // Grown by 0, 0.05 or 0.25, no two half-extents sum to a whole metre, so no two
                // outlines touch face to face (a seam of no width that only the graph would walk).
                float[] halves = { 0.15f, 0.3f, 0.4f, 1.4f };
                var centre = new Vector2(random.Next(2, (int)size - 1), random.Next(2, (int)size - 1));
                input.AddBoxFootprint(centre, new Vector2(halves[random.Next(halves.Length)], halves[random.Next(halves.Length)]), 0);
            }
            else
            {
                var centre = new Vector2(2 + (float)random.NextDouble() * (size - 4), 2 + (float)random.NextDouble() * (size - 4));
                if (i % 3 == 0) input.AddCircleFootprint(centre, 0.3f + (float)random.NextDouble() * 0.7f);
                else input.AddBoxFootprint(centre, new Vector2(0.2f + (float)random.NextDouble() * 1.5f, 0.2f + (float)random.NextDouble() * 1.5f), (float)random.NextDouble() * 180);
            }
            var footprint = input.Obstacles[before];
            blocks.Add(NavMeshBuilder.Grow(footprint.Points, footprint.Radius + r, Math.PI / 2 / input.CornerSegmentsPerQuarterTurn)!.Value);
        }
        var mesh = NavMesh.Build(input);
        var graph = new VisibilityGraph(blocks, r, size - r);
        var path = new NavPath();
        var via = new List<Vector2>();
        var compared = 0;
        var unreachable = 0;
        for (var q = 0; q < 400; q++)
        {
            var start = new Vector3(r + (float)random.NextDouble() * (size - 2 * r), 0, r + (float)random.NextDouble() * (size - 2 * r));
            var end = new Vector3(r + (float)random.NextDouble() * (size - 2 * r), 0, r + (float)random.NextDouble() * (size - 2 * r));
            if (!mesh.IsWalkable(start) || !mesh.IsWalkable(end)) continue;
            var shortest = graph.Shortest(Flat(start), Flat(end), via);
            if (!mesh.CalculatePath(start, end, path))
            {
                Assert.Equal(NavPathStatus.Partial, path.Status);
                Assert.Equal(double.MaxValue, shortest);
                unreachable++;
                continue;
            }
            compared++;
            Assert.True(Math.Abs(path.Length - shortest) <= 1e-3 * shortest + 1e-4,
                $"query {q} {start} -> {end}: the mesh path is {path.Length}, the shortest {shortest} ({path.Length / shortest:F5} times); mesh corners {string.Join(" ", path.Corners.Select(c => Flat(c)))}, shortest bends {string.Join(" ", via)}");
        }
        Assert.True(compared > 60, $"only {compared} queries compared ({unreachable} unreachable)");
    }
}
