/*
 * Times the baking of a navigation mesh and the path queries on it. Level makes the obstacle input
 * from a fixed seed; Run bakes it repeatedly, keeps the last mesh, picks 1,000 pairs of points on
 * it and queries them as a batch for the mean, then one by one for the slowest. One stopwatch
 * serves the bakes and then the batch, so the bake figure is worked out before the restart.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Bench;

/// <summary>Baking a 30 x 30 m salon with 40 obstacles, and path queries on it (mean and slowest).</summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "navigation";

    private static NavMeshBuildInput Level()
    {
        var random = new Random(11);
        var input = new NavMeshBuildInput { AgentRadius = 0.35f, AgentHeight = 2f };
        input.AddFloorRectangle(Vector2.Zero, new Vector2(30, 30));
        for (var i = 0; i < 40; i++)
        {
            var centre = new Vector2(1 + (float)random.NextDouble() * 28, 1 + (float)random.NextDouble() * 28);
            // Every fourth obstacle is a circle, which makes 10 circles and 30 boxes. All draws
            // come from one sequence, so adding or reordering one changes the obstacles that
            // follow.
            if (i % 4 == 3) input.AddCircleFootprint(centre, 0.3f + (float)random.NextDouble() * 0.6f);
            else input.AddBoxFootprint(centre, new Vector2(0.3f + (float)random.NextDouble() * 1.2f, 0.3f + (float)random.NextDouble() * 1.2f), (float)random.NextDouble() * 90);
        }
        return input;
    }

    public void Run(BenchReport report)
    {
        var input = Level();
        var mesh = NavMesh.Build(input);
        for (var i = 0; i < 5; i++) NavMesh.Build(input);
        const int bakes = 30;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < bakes; i++) mesh = NavMesh.Build(input);
        sw.Stop();
        var bakeMs = sw.Elapsed.TotalMilliseconds / bakes;

        // Query ends on the mesh, spread over the whole level.
        var random = new Random(5);
        var ends = new List<(Vector3, Vector3)>();
        while (ends.Count < 1000)
        {
            var a = new Vector3((float)random.NextDouble() * 30, 1, (float)random.NextDouble() * 30);
            var b = new Vector3((float)random.NextDouble() * 30, 0, (float)random.NextDouble() * 30);
            // A pair with either point off the mesh is drawn again, and the loop ends only at
            // 1,000 accepted pairs, so the level must leave walkable ground. The start lies 1 unit
            // up and gets a reach of 1.01; the end lies at height 0 and gets 0.01.
            if (mesh.SamplePosition(a, 1.01f, out _) && mesh.SamplePosition(b, 0.01f, out _)) ends.Add((a, b));
        }
        // One path object takes the result of each query in turn, so its corner count and length
        // must be read before the next call.
        var path = new NavPath();
        foreach (var (a, b) in ends) mesh.CalculatePath(a, b, path);

        const int rounds = 20;
        var corners = 0L;
        var complete = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var r = 0; r < rounds; r++)
            foreach (var (a, b) in ends)
            {
                if (mesh.CalculatePath(a, b, path)) complete++;
                corners += path.CornerCount;
            }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var queries = rounds * ends.Count;

        // The slowest single query (best of a few timings each, so a stray pause does not count).
        var worst = 0.0;
        var length = 0.0;
        foreach (var (a, b) in ends)
        {
            var best = double.MaxValue;
            for (var t = 0; t < 3; t++)
            {
                var t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, path);
                // The smallest of three timings stands for the pair, so 12, 90 and 11 µs count as
                // 11; worst then keeps the largest of these.
                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000);
            }
            worst = Math.Max(worst, best);
            length += path.Length;
        }

        report.Add(Name, "obstacles", input.ObstacleCount.ToString());
        report.Add(Name, "polygons", mesh.PolygonCount.ToString());
        report.Add(Name, "bake ms (30x30 m, 40 obstacles)", bakeMs.ToString("F2"));
        report.Add(Name, "µs per path query", (sw.Elapsed.TotalMilliseconds * 1000 / queries).ToString("F2"));
        report.Add(Name, "slowest query µs", worst.ToString("F1"));
        // Lengths were added once per pair, not once per round, hence the division by pairs and
        // not by the 20,000 queries.
        report.Add(Name, "mean path length m", (length / ends.Count).ToString("F3"));
        report.Add(Name, "complete paths %", (100.0 * complete / queries).ToString("F1"));
        report.Add(Name, "corners per path", ((double)corners / queries).ToString("F1"));
        report.Add(Name, "bytes allocated per query", ((double)allocated / queries).ToString("F1"));
    }
}
