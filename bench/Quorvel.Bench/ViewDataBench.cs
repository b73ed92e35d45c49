/*
 * Runs a crowd of animated characters under a camera that keeps switching views, and reports time
 * and allocations per frame for 100 and 400 characters. Measure builds a new world each time: a
 * Feeder on each character drives its animator and position, a constrained anchor follows the
 * first four, and two virtual cameras follow the anchor. A Director swaps the priorities of those
 * cameras so that blends keep happening. Run makes one discarded pass first, so that compiling is
 * not timed.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;

namespace Quorvel.Bench;

/// <summary>
/// Animators, particles, a constrained view and the camera brain in steady play: characters that
/// feed their animators every frame (walking, sitting, working), falling-hair particles, and a
/// main camera blending between views while projecting every character.
/// </summary>
public sealed class ViewDataBench : IBenchmark
{
    public string Name => "viewdata";

    /// <summary>
    /// Stands in for gameplay code on a character. Update writes the animator parameters and the
    /// position, and LateUpdate reads back the camera projection and animator state. Measure must
    /// fill Animator before the first frame, while a null Camera just skips the projection.
    /// </summary>
    private sealed class Feeder : Component
    {
        public Animator Animator = null!;
        public Camera? Camera;
        public int Index;
        public Vector3 Screen;

        protected override void Update()
        {
            // The index shifts each character by whole seconds, so they do not all change state in
            // the same frame: character 3 at 2 s has t = 5, as character 5 had at 0 s.
            var t = (float)World.Time.Time + Index;
            Animator.SetFloat("Speed", MathF.Abs(MathF.Sin(t)));
            Animator.SetBool("IsSitting", MathF.Sin(t * 0.7f) > 0.3f);
            // Steps through 0, 1 and 2, two seconds each: t = 3 gives 1 and t = 7 gives 3 % 3 = 0.
            // The graph's working state wants 1, so it is called for in two seconds of every six.
            Animator.SetInteger("WorkAnimation", (int)(t * 0.5f) % 3);
            Transform.Position = new Vector3(MathF.Cos(t) * 5, 0, MathF.Sin(t) * 5);
        }

        protected override void LateUpdate()
        {
            if (Camera != null) Screen = Camera.WorldToScreenPoint(Transform.Position);
            // The result is thrown away, as only the cost of the queries matters. The second one
            // runs only while the current state is Movement.
            _ = Animator.GetCurrentStateInfo(0).IsName("Movement") && Animator.GetNextStateInfo(0).Length == 0;
        }
    }

    private sealed class Director : Component
    {
        public VirtualCamera A = null!, B = null!;
        private float _t;

        protected override void Update()
        {
            _t += World.Time.DeltaTime;
            // Swaps once 1.5 s have gathered, then counts from zero again. With the brain's
            // default blend of 1 s, this alternates about 1 s of blending with half a second of
            // rest.
            if (_t < 1.5f) return;
            _t = 0;
            (A.Priority, B.Priority) = (B.Priority, A.Priority);
        }
    }

    /// <summary>
    /// Builds the state graph that all characters of one world share. Its parameter names must
    /// match the strings Feeder sets. Sitting is entered from Movement only, while Working can be
    /// entered from any state once WorkAnimation is 1, and falls back to Movement when it is not.
    /// </summary>
    private static AnimatorGraph Graph() => new()
    {
        Name = "Character",
        Parameters =
        {
            new() { Name = "Speed", Type = AnimatorParameterType.Float },
            new() { Name = "IsSitting", Type = AnimatorParameterType.Bool },
            new() { Name = "WorkAnimation", Type = AnimatorParameterType.Int },
        },
        States =
        {
            new() { Name = "Movement", Length = 1f, SpeedParameter = "Speed" },
            new() { Name = "Sitting", Length = 2f },
            new() { Name = "Working", Length = 0.8f },
        },
        Transitions =
        {
            new() { From = "Movement", To = "Sitting", Duration = 0.25f, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsTrue } } },
            new() { From = "Sitting", To = "Movement", Duration = 0.25f, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsFalse } } },
            new() { From = AnimatorGraph.AnyState, To = "Working", Duration = 0.1f, Conditions = { new() { Parameter = "WorkAnimation", Mode = AnimatorConditionMode.Equals, Threshold = 1 } } },
            new() { From = "Working", To = "Movement", Duration = 0.1f, Conditions = { new() { Parameter = "WorkAnimation", Mode = AnimatorConditionMode.NotEquals, Threshold = 1 } } },
        },
    };

    private static (double Us, double Bytes) Measure(int characters)
    {
        const int warmup = 300;
        const int frames = 3000;
        var world = new WorldBuilder(7).Build();
        var graph = Graph();

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        cameraObject.AddComponent<CameraBrain>().DefaultBlendTime = 1f;

        var anchor = world.CreateObject("Anchor");
        var constraint = anchor.AddComponent<PositionConstraint>();

        for (var i = 0; i < characters; i++)
        {
            var o = world.CreateObject("Character" + i);
            var animator = o.AddComponent<Animator>();
            animator.Graph = graph;
            var feeder = o.AddComponent<Feeder>();
            feeder.Animator = animator;
            feeder.Camera = camera;
            feeder.Index = i;
            // Every size measured has more than four characters, so the constraint has four
            // sources each time and its cost does not grow with the crowd. Since those characters
            // circle, the anchor and the views on it keep moving.
            if (i < 4) constraint.AddSource(o.Transform, 1f + i);
            // One character in ten carries hair particles, so 100 characters bring 10 systems and
            // 400 bring 40.
            if (i % 10 == 0)
            {
                // Created inactive so that the particle settings are in place before the system
                // first becomes active.
                var hair = world.CreateObject("Hair", o.Transform, null, active: false);
                var p = hair.AddComponent<ParticleSystem>();
                p.MaxParticles = 64;
                p.EmissionRate = 30f;
                p.Gravity = new Vector3(0, -9.81f, 0);
                hair.SetActive(true);
            }
        }

        VirtualCamera View(string name, Vector3 offset, int priority)
        {
            var v = world.CreateObject(name).AddComponent<VirtualCamera>();
            v.Follow = anchor.Transform;
            v.LookAt = anchor.Transform;
            v.FollowOffset = offset;
            v.Priority = priority;
            return v;
        }
        // A starts ahead with priority 5 against 4, and each swap exchanges the two numbers. Both
        // views must be assigned before the Director's first swap, which uses them without a null
        // check.
        var director = world.CreateObject("Director").AddComponent<Director>();
        director.A = View("A", new Vector3(0, 8, -8), 5);
        director.B = View("B", new Vector3(6, 4, -6), 4);

        // 300 frames are 5 s of game time, enough for about three camera swaps, so blending has
        // already run before the readings start.
        for (var i = 0; i < warmup; i++) world.RunFrame(1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.RunFrame(1f / 60f);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (double)allocated / frames);
    }

    public void Run(BenchReport report)
    {
        Measure(50); // JIT warm-up
        // Cameras, anchor and constraint are the same at both sizes, so the difference between the
        // two results comes from the 300 extra characters and their 30 particle systems.
        foreach (var n in new[] { 100, 400 })
        {
            var (us, bytes) = Measure(n);
            report.Add(Name, $"{n} characters: µs per frame", us.ToString("F1"));
            report.Add(Name, $"{n} characters: bytes allocated per frame", bytes.ToString("F1"));
        }
    }
}
