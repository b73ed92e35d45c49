/*
 * Measures the bytes allocated by the real frame loop under three loads: updating components with
 * routines, long-running tweens, and physics with trigger contacts. A test builds its scene, lets
 * AllocatedOverSteadyFrames warm it up and measure, and expects zero. It then checks that the load
 * was really at work, because an idle scene would also allocate nothing. Objects, closures and
 * iterators are created during set-up and so stay outside the measurement.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Runtime;

/// <summary>
/// Steady play allocates nothing: after a warm-up, a few hundred frames of the real frame loop
/// leave the thread's allocated-bytes count where it was.
/// </summary>
public class SteadyFrameAllocationTests
{
    private const float _Dt = 1f / 60f;

    /// <summary>
    /// Bytes allocated on this thread by <paramref name="frames"/> frames after <paramref name="warmup"/>
    /// frames: the least of three runs of that many frames. An allocation made by the frames shows in
    /// every run; the runtime recompiling a hot method on this thread (which happens later when the
    /// machine is busy) shows in one.
    /// </summary>
    internal static long AllocatedOverSteadyFrames(HeadlessHost host, int warmup = 300, int frames = 300, float dt = _Dt)
    {
        // First-use costs, such as JIT compilation and lists growing to their working size, are
        // meant to fall in these unmeasured frames.
        host.Steps(warmup, dt);
        var least = long.MaxValue;
        // A run that allocated nothing cannot be beaten, so the loop ends early; otherwise the
        // smallest of the three runs is returned.
        for (var run = 0; run < 3 && least > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(frames, dt);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    private sealed class Spinner : Component
    {
        public float Angle;
        public float Fixed;
        public int Laps;

        /// <summary>
        /// Started on waking, so the iterator object is allocated before measuring begins.
        /// </summary>
        protected override void Awake() => StartRoutine(CountLaps());

        protected override void Update() => Angle += World.Time.DeltaTime * 90f;

        protected override void FixedUpdate() => Fixed += World.Time.FixedDeltaTime;

        protected override void LateUpdate() => Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Angle, 0, 0);

        /// <summary>
        /// Laps are counted from the running angle: with Laps at 0 it waits for 360 degrees, then
        /// for 720. At 90 degrees a second, a lap takes 4 s.
        /// </summary>
        private IEnumerator CountLaps()
        {
            while (true)
            {
                while (Angle < (Laps + 1) * 360f) yield return null;
                Laps++;
            }
        }
    }

    [Fact]
    public void Components_updating_with_their_routines_allocate_nothing()
    {
        var host = new HeadlessHost();
        var spinners = new List<Spinner>();
        for (var i = 0; i < 200; i++)
        {
            var o = host.World.CreateObject("Spinner" + i);
            // Each fourth spinner hangs under the one before it, so 3 goes under 2, and child
            // transforms are exercised too. The list cannot be empty here, since i is at least 3.
            if (i % 4 == 3) o.Transform.SetParent(spinners[^1].Transform);
            spinners.Add(o.AddComponent<Spinner>());
        }

        var bytes = AllocatedOverSteadyFrames(host);

        Assert.Equal(0, bytes);
        // At least 600 frames of 1/60 s have run, which is 10 s: 900 degrees make two full laps,
        // and the fixed steps add up to about 10 s, above the 9 required.
        Assert.All(spinners, s => Assert.True(s.Laps >= 2 && s.Fixed > 9f, $"{s}: {s.Laps} laps, {s.Fixed} s of steps"));
    }

    [Fact]
    public void Running_tweens_and_nested_sequences_allocate_nothing()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var ticks = 0;
        for (var i = 0; i < 60; i++)
        {
            var t = world.CreateObject("Tweened" + i).Transform;
            // Long enough to run through the warm-up and the measured frames.
            if (i % 2 == 0) t.MoveTo(new Vector3(i, 0, 100), 100f).SetEase(Ease.InOutBack);
            else t.JumpTo(new Vector3(i, 0, 100), 1f, 20, 100f);
        }
        for (var i = 0; i < 40; i++)
        {
            var t = world.CreateObject("Sequenced" + i).Transform;
            var inner = world.Tweens.Sequence()
                .Append(t.ScaleTo(2f, 30f).SetEase(Ease.OutBack))
                .AppendInterval(1f)
                .AppendCallback(() => ticks++);
            world.Tweens.Sequence()
                .Append(t.MoveBy(new Vector3(1, 0, 0), 2f).SetEase(Ease.InCubic))
                .Join(t.LocalRotateTo(new Vector3(0, 270, 0), 60f))
                .Append(inner)
                .Insert(1f, t.MoveBy(new Vector3(0, 1, 0), 60f));
        }
        // If this count dropped during the run, tweens would have ended and the measured frames
        // would have carried less than the full load.
        var live = world.Tweens.Count;

        var bytes = AllocatedOverSteadyFrames(host);

        Assert.Equal(0, bytes);
        Assert.Equal(live, world.Tweens.Count);
        // The callback comes after 31 s of the inner sequence, while at most 1200 frames, or 20 s,
        // are played.
        Assert.Equal(0, ticks); // every sequence is still running its inner one
    }

    private sealed class Pacer : Component
    {
        public Vector3 Heading;
        public float Period;
        private Rigidbody _body = null!;
        private float _time;

        /// <summary>
        /// Looked up once and kept, so the Rigidbody must be on the object before this component is
        /// added.
        /// </summary>
        protected override void Awake() => _body = GetComponent<Rigidbody>()!;

        protected override void FixedUpdate()
        {
            // With a period of 2 s the body moves along Heading for the first second and back for
            // the next.
            _time += World.Time.FixedDeltaTime;
            // Out and back, so each body keeps crossing the same triggers and meeting the same walls.
            _body.Velocity = (_time % Period) < Period / 2 ? Heading : -Heading;
        }
    }

    private sealed class ContactCounter : Component
    {
        public int Enters;
        public int Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_physics_step_with_walking_bodies_walls_and_trigger_contacts_allocates_nothing()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var counters = new List<ContactCounter>();
        for (var i = 0; i < 40; i++)
        {
            var row = i * 3f;
            var body = world.CreateObject("Walker" + i);
            body.Transform.Position = new Vector3(0, 1, row);
            body.AddComponent<Rigidbody>();
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 2f;
            var pacer = body.AddComponent<Pacer>();
            pacer.Heading = new Vector3(4, 0, i % 3 == 0 ? 1 : 0);
            pacer.Period = 2f + i % 5 * 0.25f;
            counters.Add(body.AddComponent<ContactCounter>());

            // The sphere spans x from 0.9 to 2.1, between the walker's start at 0 and the wall's
            // face at 3, so a walker begins outside it and passes through in both directions.
            var trigger = world.CreateObject("Trigger" + i);
            trigger.Transform.Position = new Vector3(1.5f, 1, row);
            var zone = trigger.AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            zone.Radius = 0.6f;

            var wall = world.CreateObject("Wall" + i);
            wall.Transform.Position = new Vector3(3.2f, 1, row);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 2f);
        }

        var enters = 0;
        // The warm-up is run here and not by the helper, so that the counts can be read between it
        // and the measured frames.
        host.Steps(300, PhysicsFixtureDt);
        // Subtracting the counts now and adding them afterwards leaves only the enters made while
        // measuring: 3 before and 5 after give 2.
        foreach (var c in counters) enters -= c.Enters;
        var bytes = AllocatedOverSteadyFrames(host, warmup: 0, dt: PhysicsFixtureDt);
        foreach (var c in counters) enters += c.Enters;

        Assert.Equal(0, bytes);
        Assert.True(enters >= counters.Count, $"only {enters} trigger enters while measuring");
        // A walker may be standing inside its trigger when the run ends, which leaves one enter
        // without its exit.
        Assert.All(counters, c => Assert.True(c.Exits >= c.Enters - 1, $"{c}: {c.Enters} enters, {c.Exits} exits"));
        // The wall's near face is at 3.2 - 0.2 = 3 and the capsule's radius is 0.4, so a stopped
        // body rests near 2.6; the limit of 2.61 allows 0.01 of slack.
        Assert.All(world.FindAll<Rigidbody>(), b => Assert.True(b.Position.X < 3f - 0.39f, $"{b} went into its wall at {b.Position.X}"));
    }

    private const float PhysicsFixtureDt = Tests.Physics.PhysicsFixture.Dt;
}
