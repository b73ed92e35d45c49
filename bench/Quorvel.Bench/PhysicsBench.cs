/*
 * Drives rigid bodies through two kinds of scene and times the physics stage of each step.
 * RunSteps sends 50 circling bodies among triggers and walls and counts contacts; RunSpreadWalkers
 * runs wanderers on open ground, and Run compares its results for two sizes. Both take their world
 * from TimedWorld, where StepTimer and StepTimerEnd share one stopwatch that adds up over the
 * steps, so each scene clears it after the warm-up. The contact counters are static and are
 * cleared at the same point in RunSteps.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Bench;

/// <summary>
/// Physics: a physics step with 50 walking bodies among 500 triggers and some walls, and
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
            // Looked up on the first fixed step and then kept. The object must carry a Rigidbody,
            // because the velocity is set without a null check.
            _body ??= GetComponent<Rigidbody>();
            _time += World.Time.DeltaTime;
            // At 6 units and 0.8 radians per second the circle has a radius of 6 / 0.8 = 7.5 units
            // and takes about 7.9 seconds. Setting the whole vector also puts the vertical
            // velocity back to 0 on each fixed step.
            var a = Phase + _time * 0.8f;
            _body!.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Speed;
        }
    }

    private sealed class ContactCounter : Component
    {
        /// <summary>
        /// Static, so the totals run over all bodies together: a trigger that two bodies enter
        /// counts twice.
        /// </summary>
        public static long Enters;
        public static long Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>Starts timing just before the physics system (order -1); <see cref="StepTimerEnd"/> stops just after it.</summary>
    private sealed class StepTimer : IFrameSystem
    {
        public readonly Stopwatch Watch = new();
        /// <summary>
        /// Start resumes without clearing, so the watch gathers one step after another until it is
        /// reset.
        /// </summary>
        public void Tick(FrameStage stage, float deltaTime) => Watch.Start();
    }

    private sealed class StepTimerEnd(StepTimer timer) : IFrameSystem
    {
        public void Tick(FrameStage stage, float deltaTime) => timer.Watch.Stop();
    }

    public void Run(BenchReport report)
    {
        RunSteps(report);
        var small = RunSpreadWalkers(report, 100);
        var large = RunSpreadWalkers(report, 400);
        // The spacing is equal in both runs, which leaves the number of bodies as the difference.
        // 120 µs and 500 µs give 4.17×, near linear, where a cost growing with the square would
        // give 16×.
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
            // The push lies between 0.2 and 1, and squaring it below widens the range of speeds:
            // 0.04 × 9 = 0.36 at the slowest, 3.24 at a push of 0.6, and 9 at the fastest.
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
        var world = TimedWorld(out var timer);
        var physics = world.Services.Get<PhysicsWorld>();
        var rng = new Random(3);
        // 400 bodies give 20 rows of 20, starting from 0 to 76 on both axes; 100 give 10 rows of
        // 10, from 0 to 36.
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
        // The bytes cover whole frames, the walkers' own updates included, while the watch runs
        // during the physics stage alone, so the two figures differ in scope.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var stepUs = timer.Watch.Elapsed.TotalMilliseconds * 1000 / steps;
        var label = $"physics spread ({bodies})";
        report.Add(label, "walking bodies, 4 units apart", physics.BodyCount.ToString());
        report.Add(label, "µs per physics step", stepUs.ToString("F1"));
        report.Add(label, "ns per body per step", (stepUs * 1000 / bodies).ToString("F0"));
        report.Add(label, "bytes allocated per step", ((double)allocated / steps).ToString("F2"));
        return stepUs;
    }

    /// <summary>A world whose timer runs over its physics steps alone, from before the engine's own step to after it.</summary>
    private static World TimedWorld(out StepTimer timer)
    {
        timer = new StepTimer();
        // The flag puts the start ahead of the engine's systems in this stage. The stop is added
        // without it, since it has to come after them or the watch would miss the step.
        return new WorldBuilder(1)
            .WithSystem(FrameStage.PhysicsStep, timer, beforeEngineSystems: true)
            .WithSystem(FrameStage.PhysicsStep, new StepTimerEnd(timer))
            .Build();
    }

    internal static void AddCollider(World world, Random rng, string name, float area, bool trigger)
    {
        var o = world.CreateObject(name);
        // Centres the square on the origin: with an area of 60, both coordinates run from -30 to
        // 30.
        o.Transform.Position = new Vector3(rng.NextSingle() * area - area / 2, 0, rng.NextSingle() * area - area / 2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
        // Next(3) gives 0, 1 or 2, so the last arm stands for 2. A box then takes two more draws
        // for its size and the other shapes one, so a change here shifts all that is drawn later.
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

    private static void RunSteps(BenchReport report)
    {
        const int triggers = 500;
        const int bodies = 50;
        const int walls = 40;
        const float area = 60f;
        const int warmup = 3000;
        const int steps = 5000;
        var world = TimedWorld(out var timer);
        var physics = world.Services.Get<PhysicsWorld>();
        // One sequence places triggers, walls and bodies in that order, so changing a count moves
        // whatever is placed afterwards.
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
        // The total is divided by the measured steps, so enters from the warm-up must go: 2,500
        // enters over 5,000 steps read 0.50.
        ContactCounter.Enters = ContactCounter.Exits = 0;
        timer.Watch.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) world.RunFrame(dt);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Add("physics", "bodies / triggers / walls", $"{bodies} / {triggers} / {walls}");
        report.Add("physics", "enters per step", ((double)ContactCounter.Enters / steps).ToString("F2"));
        // A single reading after the last step, not an average over the run.
        report.Add("physics", "open contacts at the end", physics.ContactCount.ToString());
        report.Add("physics", "µs per physics step", (timer.Watch.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        // Contains the physics time of the row above; the difference between the two is what the
        // rest of the frame costs.
        report.Add("physics", "µs per frame of one physics step", (sw.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        report.Add("physics", "bytes allocated per step", ((double)allocated / steps).ToString("F2"));
    }
}
