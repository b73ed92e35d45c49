using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Bench;

/// <summary>
/// Sphere queries among 1,000 colliders through the broad phase, into a list and into a fixed
/// buffer, against a scan of every collider: first a check that both find the same colliders
/// in the same order, then micro-benchmarks measured by BenchmarkDotNet.
/// </summary>
public sealed class PhysicsQueryBench : IBenchmark
{
    public string Name => "physics-query";

    // BenchmarkDotNet runs its own pilot and warm-up iterations.
    public TimeSpan WarmUp => TimeSpan.Zero;

    public void Run(BenchReport report)
    {
        var scene = new QueryScene();
        var list = new List<Collider>(64);
        var reference = new List<Collider>(64);
        long mismatches = 0, hits = 0;
        foreach (var point in scene.Points)
        {
            scene.Physics.OverlapSphere(point, QueryScene.Radius, list, LayerMask.Everything);
            scene.Physics.OverlapSphereBruteForce(point, QueryScene.Radius, reference, LayerMask.Everything);
            if (!list.SequenceEqual(reference)) mismatches++;
            hits += list.Count;
        }
        report.Add(Name, "colliders", QueryScene.Colliders.ToString());
        report.Add(Name, $"hits per query (radius {QueryScene.Radius})", ((double)hits / scene.Points.Length).ToString("F2"));
        report.Add(Name, "results differing from the scan", mismatches.ToString());
        report.Check(Name, mismatches == 0, $"{mismatches} broad-phase query results differ from the scan of all colliders");

        var results = Micro.Run<QueryMethods>(report, Name);
        var grid = results.Single(r => r.Method == QueryMethods.BroadPhase).MeanNs;
        var scan = results.Single(r => r.Method == QueryMethods.Scan).MeanNs;
        report.Add(Name, "query speed-up over the scan", (scan / grid).ToString("F1") + "×");
    }
}

/// <summary>1,000 colliders of mixed shapes, a quarter of them triggers, on a 100 m square, and 1,024 query points.</summary>
internal sealed class QueryScene
{
    public const int Colliders = 1000;
    public const float Radius = 2f;
    private const float _Area = 100f;

    public QueryScene()
    {
        World = new WorldBuilder(1).Build();
        Physics = World.Services.Get<PhysicsWorld>();
        var rng = new Random(11);
        for (var i = 0; i < Colliders; i++) PhysicsBench.AddCollider(World, rng, "C" + i, _Area, trigger: i % 4 == 0);
        Points = new Vector3[1024];
        for (var i = 0; i < Points.Length; i++)
            Points[i] = new Vector3(rng.NextSingle() * _Area - _Area / 2, 0, rng.NextSingle() * _Area - _Area / 2);
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }
    public Vector3[] Points { get; }
}

/// <summary>The queries <see cref="PhysicsQueryBench"/> measures, one each call, cycling through the points.</summary>
public class QueryMethods
{
    public const string BroadPhase = "sphere query, broad phase";
    public const string Scan = "sphere query, scan of all colliders";

    private readonly List<Collider> _list = new(64);
    private readonly Collider?[] _buffer = new Collider?[8];
    private QueryScene _scene = null!;
    private int _next;

    [GlobalSetup]
    public void Setup() => _scene = new QueryScene();

    [Benchmark(Description = BroadPhase)]
    public int Grid() => _scene.Physics.OverlapSphere(NextPoint(), QueryScene.Radius, _list, LayerMask.Everything);

    [Benchmark(Description = "sphere query, broad phase, fixed buffer, no triggers")]
    public int GridBuffer() => _scene.Physics.OverlapSphereNonAlloc(NextPoint(), QueryScene.Radius, _buffer, LayerMask.Everything, QueryTriggers.Ignore);

    [Benchmark(Description = Scan)]
    public int BruteForce() => _scene.Physics.OverlapSphereBruteForce(NextPoint(), QueryScene.Radius, _list, LayerMask.Everything);

    private Vector3 NextPoint() => _scene.Points[_next++ & 1023];
}
