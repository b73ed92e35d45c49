/*
 * Steps a world of wandering characters and one stick-driven worker, and splits the cost of a step
 * into shares. Three brackets cover the same 5,000 steps: StepStart and StepEnd around the
 * components' fixed updates, a pair of PhysicsStageBytes around the engine's physics stage, and a
 * stopwatch in Measure around whole frames. The first two add up inside the loop, so Measure
 * clears them after the warm-up, between two steps, when their watches are stopped. Run does this
 * for two sizes, each in a new world.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Interfaces;

namespace Quorvel.Bench;

/// <summary>
/// Movement: characters walking with <see cref="Movement"/>, their walk speed fed to an animator,
/// plus one worker steered by the stick through <see cref="JoystickInput"/> under a turned camera.
/// Measures the movements' own share of a physics step, the whole frame of one physics step, and
/// the bytes allocated per step, for 100 and 400 characters (the cost should grow linearly).
/// </summary>
public sealed class MovementBench : IBenchmark
{
    public string Name => "movement";

    /// <summary>A brain that wanders: it turns slowly and changes its push every frame.</summary>
    private sealed class WanderInput : Component, IReadOnlyInput
    {
        public float Phase;
        private float _time;

        public Vector2 Direction { get; private set; }
        public bool IsLocked => false;

        protected override void Update()
        {
            _time += World.Time.DeltaTime;
            var a = Phase + _time * 0.7f;
            // The push runs from 0.6 - 0.4 = 0.2 to 0.6 + 0.4 = 1, so the direction never shrinks
            // to zero and a character never stops pushing. Phase shifts heading and push alike,
            // which keeps the characters out of step with each other.
            var push = 0.6f + 0.4f * MathF.Sin(_time * 1.3f + Phase);
            Direction = new Vector2(MathF.Cos(a), MathF.Sin(a)) * push;
        }
    }

    /// <summary>
    /// The orders -10000 and 10000 put this component and StepEnd around the fixed updates of
    /// components ordered in between. One given an order outside that range would drop out of the
    /// movement figures.
    /// </summary>
    [ExecutionOrder(-10000)]
    private sealed class StepStart : Component
    {
        public Stopwatch Watch = new();
        public long BytesAtStart;
        protected override void FixedUpdate()
        {
            // The counter is read before the watch starts, and StepEnd stops the watch before
            // reading it again, so neither reading is timed. Start resumes without clearing, which
            // lets the steps add up.
            BytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            Watch.Start();
        }
    }

    [ExecutionOrder(10000)]
    private sealed class StepEnd : Component
    {
        /// <summary>
        /// Must be set before the first fixed step, because the update uses it without a null
        /// check.
        /// </summary>
        public StepStart? Begin;
        public long Bytes;
        protected override void FixedUpdate()
        {
            Begin!.Watch.Stop();
            Bytes += GC.GetAllocatedBytesForCurrentThread() - Begin.BytesAtStart;
        }
    }

    /// <summary>Times the engine's physics stage and counts the bytes it allocates (bodies moving, contacts), for comparison.</summary>
    private sealed class PhysicsStageBytes : IFrameSystem
    {
        /// <summary>
        /// Chooses the role of the instance. Null makes it the opener, which holds the watch and
        /// the totals; otherwise it is the closer, which writes its results into the opener it
        /// points to.
        /// </summary>
        public PhysicsStageBytes? Begin;
        public long At;
        public long Bytes;
        public readonly Stopwatch Watch = new();

        public void Tick(FrameStage stage, float deltaTime)
        {
            if (Begin == null)
            {
                At = GC.GetAllocatedBytesForCurrentThread();
                Watch.Start();
            }
            else
            {
                Begin.Watch.Stop();
                Begin.Bytes += GC.GetAllocatedBytesForCurrentThread() - Begin.At;
            }
        }
    }

    /// <summary>
    /// Looks the field up on the target's runtime type, so a private field declared in a base class
    /// is not found. A missing field ends in a NullReferenceException.
    /// </summary>
    private static void Set(object target, string field, object value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    public void Run(BenchReport report)
    {
        Measure(report, 100);
        Measure(report, 400);
    }

    private static void Measure(BenchReport report, int characters)
    {
        const int warmup = 2000;
        const int steps = 5000;
        // The world advances by one default fixed interval per call; dividing by the number of
        // steps relies on this giving one physics step per frame.
        const float dt = GameTime.DefaultFixedDeltaTime;
        var physicsBytes = new PhysicsStageBytes();
        var host = new HeadlessHost(new WorldBuilder(1)
            .WithSystem(FrameStage.PhysicsStep, physicsBytes, beforeEngineSystems: true)
            .WithSystem(FrameStage.PhysicsStep, new PhysicsStageBytes { Begin = physicsBytes }));
        var world = host.World;
        // One graph object serves all the animators, the worker's included, so a change to it
        // reaches every model.
        var graph = new AnimatorGraph
        {
            Parameters =
            {
                new() { Name = "Speed", Type = AnimatorParameterType.Float },
                new() { Name = "WorkAnimation", Type = AnimatorParameterType.Int },
                new() { Name = "IsWalking", Type = AnimatorParameterType.Bool },
            },
            States = { new() { Name = "Movement", SpeedParameter = "Speed" } },
        };
        // The fixed seed repeats the same phases on each run, and the first 100 characters get
        // equal phases at both sizes.
        var rng = new Random(3);
        // 100 characters give a side of 10 and 400 give 20. With side 10, character 23 stands in
        // column 3, row 2, at x = 12, z = 8. The spacing stays 4, so a larger crowd covers more
        // ground instead of standing closer.
        var side = (int)MathF.Ceiling(MathF.Sqrt(characters));
        for (var i = 0; i < characters; i++)
        {
            var o = world.CreateObject("Character" + i);
            o.Transform.Position = new Vector3((i % side) * 4f, 1, (i / side) * 4f);
            o.AddComponent<Rigidbody>();
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            var movement = o.AddComponent<Movement>();
            var brain = o.AddComponent<WanderInput>();
            brain.Phase = rng.NextSingle() * MathF.Tau;
            movement.Initialize(brain);
            var model = world.CreateObject("Model", o.Transform);
            var animator = model.AddComponent<Animator>();
            animator.Graph = graph;
            Set(o.AddComponent<MovementAnimation>(), "_animator", animator);
        }

        // The player's worker: the stick held up under a camera turned to the side.
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.EulerAngles = new Vector3(45, 90, 0);
        cameraObject.AddComponent<Camera>().IsMain = true;
        var stick = world.CreateObject("Stick").AddComponent<Joystick>();
        // Device input is switched off so that the constant push set next, about 0.95 long, steers
        // the worker the same way on each run.
        stick.ReadDeviceInput = false;
        stick.SetExternalInput(new Vector2(0.3f, 0.9f));
        var joystickInput = world.CreateObject("Joystick Input").AddComponent<JoystickInput>();
        Set(joystickInput, "_joystick", stick);
        var worker = world.CreateObject("Worker");
        // The grid's coordinates start at 0, so the worker begins away from the crowd.
        worker.Transform.Position = new Vector3(-10, 1, -10);
        worker.AddComponent<Rigidbody>();
        worker.AddComponent<CapsuleCollider>();
        worker.AddComponent<Movement>().Initialize(joystickInput);
        worker.AddComponent<Player>();
        var workerAnimator = world.CreateObject("Model", worker.Transform).AddComponent<Animator>();
        workerAnimator.Graph = graph;
        Set(worker.AddComponent<MovementAnimation>(), "_animator", workerAnimator);
        Set(worker.AddComponent<PlayerAnimation>(), "_animator", workerAnimator);

        var markers = world.CreateObject("Step markers");
        var start = markers.AddComponent<StepStart>();
        var end = markers.AddComponent<StepEnd>();
        end.Begin = start;

        for (var i = 0; i < warmup; i++) host.Step(dt);
        // The warm-up steps have already passed through the brackets, so their totals go.
        // BytesAtStart and At need no clearing, as every opening overwrites them.
        start.Watch.Reset();
        end.Bytes = 0;
        physicsBytes.Bytes = 0;
        physicsBytes.Watch.Reset();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) host.Step(dt);
        frames.Stop();
        // Covers all that this thread allocated during the loop, the stopwatch object included,
        // and so more than the two bracketed byte counts.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The stick's worker counts too: 100 characters are 101 walkers, and 50.5 µs per step
        // makes 500 ns per movement.
        var walkers = characters + 1;
        var stepUs = start.Watch.Elapsed.TotalMilliseconds * 1000 / steps;
        var label = $"movement ({characters})";
        report.Add(label, "walking characters (one by the stick)", walkers.ToString());
        report.Add(label, "µs per physics step, all movements", stepUs.ToString("F1"));
        report.Add(label, "ns per movement per step", (stepUs * 1000 / walkers).ToString("F0"));
        report.Add(label, "µs per frame of one physics step", (frames.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        report.Add(label, "bytes allocated per step by the movements", ((double)end.Bytes / steps).ToString("F2"));
        report.Add(label, "µs per step in the engine's physics stage", (physicsBytes.Watch.Elapsed.TotalMilliseconds * 1000 / steps).ToString("F1"));
        report.Add(label, "bytes per step in the engine's physics stage", ((double)physicsBytes.Bytes / steps).ToString("F2"));
        report.Add(label, "bytes allocated per whole frame", ((double)allocated / steps).ToString("F2"));
        // Shows whether the stick still moves the worker; at 0.00 the row count would include a
        // walker that stands still.
        report.Add(label, "worker speed at the end", worker.GetComponent<Movement>()!.CurrentSpeed.ToString("F2"));
    }
}
