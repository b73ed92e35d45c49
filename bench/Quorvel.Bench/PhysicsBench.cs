using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Bench;

/// <summary>
/// Physics: sphere queries among 1,000 colliders through the broad phase against a scan of
/// every collider, a physics step with 50 walking bodies among 500 triggers and some walls, and
/// the step for 100 and 400 wandering bodies spread over open ground (the cost should grow
/// linearly, and nothing should be allocated once the ground has been walked over).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    /// <summary>Walks in a slow circle so the body keeps crossing triggers inside the area.</summary>
    private sealed class CircleWalker : Component
    {
        public float Phase;
        public float Speed = 6f;
        private Rigidbody? _body;
        private float _time;

        protected override void FixedUpdate()
        {
            _body ??= GetComponent<Rigidbody>();
            _time += World.Time.DeltaTime;
            var a = Phase + _time * 0.8f;
            _body!.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Speed;
        }
    }

    private sealed class ContactCounter : Component
    {
        public static long Enters;
        public static long Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Starts timing just before the physics system (order -1); <see cref="StepTimerEnd"/> stops just after it.</summary>
    private sealed class StepTimer : IFrameSystem
    {
        public readonly Stopwatch Watch = new();
        public void Tick(FrameStage stage, float deltaTime) => Watch.Start();
    }

    private sealed class StepTimerEnd(StepTimer timer) : IFrameSystem
    {
        public void Tick(FrameStage stage, float deltaTime) => timer.Watch.Stop();
    }

    public void Run(BenchReport report)
    {
        RunQueries(report);
        RunSteps(report);
        var small = RunSpreadWalkers(report, 100);
        var large = RunSpreadWalkers(report, 400);
        report.Add("physics spread", "step cost 400 / 100 bodies (4× is linear)", (large / small).ToString("F2") + "×");
    }

    /// <summary>Turns slowly while its push changes, so its circles drift and it keeps reaching ground it never walked on.</summary>
    private sealed class Wanderer : Component
    {
        public float Phase;
        private Rigidbody? _body;
        private float _time;

        protected override void FixedUpdate()
        {
            _body ??= GetComponent<Rigidbody>();
            _time += World.Time.DeltaTime;
            var a = Phase + _time * 0.7f;
            var push = 0.6f + 0.4f * MathF.Sin(_time * 1.3f + Phase);
            _body!.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (push * push * 9f);
        }
    }

    /// <summary>Bodies 4 units apart on a square, each wandering; returns µs per physics step.</summary>
    private static double RunSpreadWalkers(BenchReport report, int bodies)
    {
        const int warmup = 3000;
        const int steps = 5000;
        const float dt = GameTime.DefaultFixedDeltaTime;
        var timer = new StepTimer();
        var world = new WorldBuilder(1)
            .WithSystem(FrameStage.PhysicsStep, timer, beforeEngineSystems: true)
            .WithSystem(FrameStage.PhysicsStep, new StepTimerEnd(timer))
            .Build();
        var physics = world.Services.Get<PhysicsWorld>();
        var rng = new Random(3);
        var side = (int)MathF.Ceiling(MathF.Sqrt(bodies));
        for (var i = 0; i < bodies; i++)
        {
            var o = world.CreateObject("B" + i);
            o.Transform.Position = new Vector3((i % side) * 4f, 1, (i / side) * 4f);
            o.AddComponent<Rigidbody>();
            o.AddComponent<Wanderer>().Phase = rng.NextSingle() * MathF.Tau;
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 2f;
        }
        for (var i = 0; i < warmup; i++) world.RunFrame(dt);
        timer.Watch.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++) world.RunFrame(dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var stepUs = timer.Watch.Elapsed.TotalMilliseconds * 1000 / steps;
        var label = $"physics spread ({bodies})";
        report.Add(label, "walking bodies, 4 units apart", physics.BodyCount.ToString());
        report.Add(label, "µs per physics step", stepUs.ToString("F1"));
        report.Add(label, "ns per body per step", (stepUs * 1000 / bodies).ToString("F0"));
        report.Add(label, "bytes allocated per step", ((double)allocated / steps).ToString("F2"));
        return stepUs;
    }

    private static void AddCollider(World world, Random rng, string name, float area, bool trigger)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = new Vector3(rng.NextSingle() * area - area / 2, 0, rng.NextSingle() * area - area / 2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
        Collider c = (rng.Next(3)) switch
        {
            0 => o.AddComponent<SphereCollider>(),
            1 => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        switch (c)
        {
            case SphereCollider s: s.Radius = 0.3f + rng.NextSingle() * 0.5f; break;
            case BoxCollider b: b.Size = new Vector3(0.5f + rng.NextSingle(), 1f, 0.5f + rng.NextSingle()); break;
            case CapsuleCollider cap: cap.Radius = 0.3f + rng.NextSingle() * 0.3f; cap.Height = 2f; break;
        }
        c.IsTrigger = trigger;
    }

    private static void RunQueries(BenchReport report)
    {
        const int colliders = 1000;
        const int queries = 20_000;
        const float area = 100f;
        var world = new WorldBuilder(1).Build();
        var physics = world.Services.Get<PhysicsWorld>();
        var rng = new Random(11);
        for (var i = 0; i < colliders; i++) AddCollider(world, rng, "C" + i, area, trigger: i % 4 == 0);
        var points = new Vector3[1024];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3(rng.NextSingle() * area - area / 2, 0, rng.NextSingle() * area - area / 2);
        var list = new List<Collider>(64);
        var buffer = new Collider?[8];
        var reference = new List<Collider>(64);
        long mismatches = 0, hits = 0;
        for (var i = 0; i < points.Length; i++)
        {
            physics.OverlapSphere(points[i], 2f, list, LayerMask.Everything);
            physics.OverlapSphereBruteForce(points[i], 2f, reference, LayerMask.Everything);
            if (!list.SequenceEqual(reference)) mismatches++;
            hits += list.Count;
        }

        // Let the runtime finish optimising both paths before timing them.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            for (var i = 0; i < 1024; i++)
            {
                physics.OverlapSphere(points[i], 2f, list, LayerMask.Everything);
                physics.OverlapSphereNonAlloc(points[i], 2f, buffer, LayerMask.Everything, QueryTriggers.Ignore);
                if ((i & 15) == 0) physics.OverlapSphereBruteForce(points[i], 2f, reference, LayerMask.Everything);
            }

        var sw = Stopwatch.StartNew();
        for (var i = 0; i < queries; i++) physics.OverlapSphere(points[i & 1023], 2f, list, LayerMask.Everything);
        var gridUs = sw.Elapsed.TotalMilliseconds * 1000 / queries;
        sw.Restart();
        for (var i = 0; i < queries; i++) physics.OverlapSphereBruteForce(points[i & 1023], 2f, reference, LayerMask.Everything);
        var scanUs = sw.Elapsed.TotalMilliseconds * 1000 / queries;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < queries; i++)
        {
            physics.OverlapSphere(points[i & 1023], 2f, list, LayerMask.Everything);
            physics.OverlapSphereNonAlloc(points[i & 1023], 2f, buffer, LayerMask.Everything, QueryTriggers.Ignore);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Add("physics", "colliders for queries", colliders.ToString());
        report.Add("physics", "hits per query (radius 2)", ((double)hits / points.Length).ToString("F2"));
        report.Add("physics", "results differing from the scan", mismatches.ToString());
        report.Check("physics", mismatches == 0, $"{mismatches} broad-phase query results differ from the scan of all colliders");
        report.Add("physics", "µs per query, broad phase", gridUs.ToString("F3"));
        report.Add("physics", "µs per query, scan of all colliders", scanUs.ToString("F3"));
        report.Add("physics", "query speed-up over the scan", (scanUs / gridUs).ToString("F1") + "×");
        report.Add("physics", "bytes allocated per query", ((double)allocated / (2 * queries)).ToString("F2"));
    }

    private static void RunSteps(BenchReport report)
    {
        const int triggers = 500;
        const int bodies = 50;
        const int walls = 40;
        const float area = 60f;
        const int warmup = 3000;
        const int steps = 5000;
        var timer = new StepTimer();
        var world = new WorldBuilder(1)
            .WithSystem(FrameStage.PhysicsStep, timer, beforeEngineSystems: true)
            .WithSystem(FrameStage.PhysicsStep, new StepTimerEnd(timer))
            .Build();
        var physics = world.Services.Get<PhysicsWorld>();
        var rng = new Random(5);
        for (var i = 0; i < triggers; i++) AddCollider(world, rng, "T" + i, area, trigger: true);
        for (var i = 0; i < walls; i++) AddCollider(world, rng, "W" + i, area, trigger: false);
        for (var i = 0; i < bodies; i++)
        {
            var o = world.CreateObject("B" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * area - area / 2, 1, rng.NextSingle() * area - area / 2);
            o.AddComponent<Rigidbody>();
            o.AddComponent<CircleWalker>().Phase = rng.NextSingle() * MathF.Tau;
            o.AddComponent<ContactCounter>();
            var cap = o.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 2f;
        }
        const float dt = GameTime.DefaultFixedDeltaTime;
        for (var i = 0; i < warmup; i++) world.RunFrame(dt);
        ContactCounter.Enters = ContactCounter.Exits = 0;
        timer.Watch.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) world.RunFrame(dt);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Add("physics", "bodies / triggers / walls", $"{bodies} / {triggers} / {walls}");
        report.Add("physics", "enters per step", ((double)ContactCounter.Enters / steps).ToString("F2"));
        report.Add("physics", "open contacts at the end", physics.ContactCount.ToString());
        report.Add("physics", "µs per physics step", (timer.Watch.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        report.Add("physics", "µs per frame of one physics step", (sw.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        report.Add("physics", "bytes allocated per step", ((double)allocated / steps).ToString("F2"));
    }
}
