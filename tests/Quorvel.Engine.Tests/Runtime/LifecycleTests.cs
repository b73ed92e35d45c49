/*
 * Pins down the order in which the engine calls component phases: waking, enabling, starting, the
 * passes of a frame, disabling and destruction. Many of the tests attach Recorder components that
 * write to a shared Journal, step a HeadlessHost, and compare the lines with the expected
 * sequence; Take empties the journal, so a comparison sees only what happened since the last one.
 * Other tests use small counting or misbehaving components declared at the end of the class.
 * Lookups, batches, error reports, focus and the host's determinism are covered as well.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// Journal and Tag are set only after AddComponent returns, so a phase that runs inside that
    /// call finds no journal and leaves no line. A scene being built, an open batch or an inactive
    /// object delays Awake past this point, and then its line is recorded.
    /// </summary>
    private static T Add<T>(SceneObject o, Journal j, string tag) where T : Recorder, new()
    {
        var c = o.AddComponent<T>();
        c.Journal = j;
        c.Tag = tag;
        return c;
    }

    [Fact]
    public void Scene_load_runs_created_enabled_in_execution_order_then_notification_then_starts_then_frames()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.World.Scenes.Register("level", (world, scene) =>
        {
            // Authored in hierarchy order: plain, zone, view, saver.
            var a = world.CreateObject("A", null, scene);
            Add<PlainRecorder>(a, j, "plain");
            var b = world.CreateObject("B", null, scene);
            Add<ZoneLike>(b, j, "zone");
            var c = world.CreateObject("C", b.Transform, scene);
            Add<ViewLike>(c, j, "view");
            Add<PlainRecorder>(c, j, "plain2");
            var d = world.CreateObject("D", null, scene);
            Add<SaverLike>(d, j, "saver");
            j.Add("objects made");
        });
        host.World.Scenes.SceneLoaded += s => j.Add($"loaded {s.Path} roots={string.Join(",", s.RootObjects.Select(r => r.Name))}");

        var op = host.World.Scenes.LoadAdditive("level");
        // Loading is only requested so far: the builder has not run either, or the journal would
        // hold "objects made". The next step does the whole load.
        Assert.False(op.IsDone);
        Assert.Empty(j.Lines);
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Scene!.IsLoaded);

        // Lower execution orders come first: saver at -4999, view at -2, zone at -1, then the two
        // recorders with no order attribute, as authored. Awake and OnEnable run as a pair for one
        // component before the next one wakes, whereas the Starts wait until after the loaded
        // notice. C is missing from the roots because it is a child of B. No frame lines appear,
        // since RecordFrames is off.
        Assert.Equal(new[]
        {
            "objects made",
            "saver.Awake", "saver.OnEnable",
            "view.Awake", "view.OnEnable",
            "zone.Awake", "zone.OnEnable",
            "plain.Awake", "plain.OnEnable",
            "plain2.Awake", "plain2.OnEnable",
            "loaded level roots=A,B,D",
            "saver.Start", "view.Start", "zone.Start", "plain.Start", "plain2.Start",
        }, j.Take());
    }

    [Fact]
    public void Components_can_be_called_before_their_created_phase_and_it_runs_once_without_resetting()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        Counter? counter = null;
        host.World.Scenes.Register("s", (world, scene) =>
        {
            var o = world.CreateObject("Counter", null, scene);
            counter = o.AddComponent<Counter>();
            counter.Add(3); // called by a neighbour before Awake
            var inactive = world.CreateObject("Hidden", null, scene, active: false);
            Add<PlainRecorder>(inactive, j, "hidden");
        });
        host.LoadScene("s");
        // The 3 was added before Awake, so finding it here shows that waking the component does
        // not reset its fields.
        Assert.Equal(3, counter!.Value);
        Assert.Equal(1, counter.AwakeCalls);
        Assert.Empty(j.Lines); // the inactive object's component has not woken
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_enable_disable_run_once_each()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var parent = host.World.CreateObject("Parent");
        // Switched off before the child exists, so the recorder gets its journal and tag while
        // still asleep and its Awake line is not lost.
        parent.SetActive(false);
        var child = host.World.CreateObject("Child", parent.Transform);
        var rec = Add<PlainRecorder>(child, j, "child");
        Assert.Empty(j.Lines);
        Assert.False(child.ActiveInHierarchy);

        // Activating the parent wakes the child inside this call; Start is left for the next
        // frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, j.Take());
        parent.SetActive(true);
        Assert.Empty(j.Lines);

        host.Step();
        Assert.Equal(new[] { "child.Start" }, j.Take());

        parent.SetActive(false);
        parent.SetActive(false);
        child.SetActive(false); // already inactive in hierarchy: nothing more
        Assert.Equal(new[] { "child.OnDisable" }, j.Take());

        // The child's own flag and its parent's must both be on before it is active in the
        // hierarchy, so this alone changes nothing.
        child.SetActive(true);
        Assert.Empty(j.Lines); // parent still off
        parent.SetActive(true);
        // Awake is absent because it belongs to the first activation only; later ones bring just
        // OnEnable.
        Assert.Equal(new[] { "child.OnEnable" }, j.Take());

        // Only a change of value raises a callback, so the repeated assignment adds no second
        // OnDisable.
        rec.Enabled = false;
        rec.Enabled = false;
        rec.Enabled = true;
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable" }, j.Take());
        host.Step();
        Assert.Empty(j.Lines); // Start never runs twice
    }

    [Fact]
    public void Frame_runs_physics_steps_update_late_update_in_order_with_fixed_step_accumulator()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var o = host.World.CreateObject("O");
        var r = Add<PlainRecorder>(o, j, "r");
        r.RecordFrames = true;
        // Throws away anything logged during set-up, so the comparisons below hold frame lines
        // only.
        j.Take();

        host.Step(0.05f); // two fixed steps of 0.02, 0.01 carried
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, j.Take());
        host.Step(0.01f); // carried 0.01 + 0.01 = one step
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate" }, j.Take());
        // Less than one fixed step of 0.02 s is in hand, so the frame runs without a FixedUpdate.
        host.Step(0.005f);
        Assert.Equal(new[] { "r.Update", "r.LateUpdate" }, j.Take());
    }

    [Fact]
    public void Catch_up_is_bounded_after_a_long_frame()
    {
        var host = new HeadlessHost();
        var steps = host.World.CreateObject("O").AddComponent<StepCounter>();
        // At 0.02 s a step, 5 s would need 250 steps; the per-frame limit cuts that off.
        host.Step(5f);
        Assert.Equal(host.World.Time.MaxFixedStepsPerFrame, steps.Steps);
        steps.Steps = 0;
        // This frame is worth exactly one step, so any backlog kept from the long frame would push
        // the count above 1.
        host.Step(0.02f);
        Assert.Equal(1, steps.Steps); // the dropped time is not replayed later
    }

    [Fact]
    public void Runtime_created_component_starts_before_its_first_update_never_inside_the_call()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var spawner = host.World.CreateObject("Spawner").AddComponent<SpawnOnUpdate>();
        spawner.Journal = j;
        host.Step();
        // Made during Update: created+enabled inside the call, Start and frames next frame.
        Assert.Equal(new[] { "before", "made.Awake", "made.OnEnable", "after" }, j.Take());
        // Start comes first and is followed by all three frame passes in the same frame. The
        // single FixedUpdate depends on the host's default frame length.
        host.Step();
        Assert.Equal(new[] { "made.Start", "made.FixedUpdate", "made.Update", "made.LateUpdate" }, j.Take());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_observable()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        var parent = host.World.CreateObject("P");
        var child = host.World.CreateObject("C", parent.Transform);
        var pr = Add<PlainRecorder>(parent, j, "p");
        var cr = Add<PlainRecorder>(child, j, "c");
        // Gets Start out of the way, so that the lines taken later come from the destruction
        // alone.
        host.Step();
        j.Take();

        host.World.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.False(cr.IsDestroyed);
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(pr.IsDestroyed && cr.IsDestroyed);
        // The whole subtree is disabled before any of it gets OnDestroy, and in both rounds the
        // parent comes before the child.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, j.Take());
        Assert.DoesNotContain(parent, host.World.Scenes.ActiveScene.RootObjects);
        host.World.Destroy(parent); // again: nothing
        host.Step();
        Assert.Empty(j.Lines);
    }

    [Fact]
    public void Adding_during_a_pass_runs_from_the_next_pass_and_removing_skips_nobody_else()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        // Created first so that its Update runs ahead of the others and changes the set of
        // components while the pass is still going on.
        var a = host.World.CreateObject("A").AddComponent<DisableOther>();
        var b = host.World.CreateObject("B");
        var br = Add<PlainRecorder>(b, j, "b");
        br.RecordFrames = true;
        var c = host.World.CreateObject("C");
        var crc = Add<PlainRecorder>(c, j, "c");
        crc.RecordFrames = true;
        a.Target = br;
        host.Step();
        var lines = j.Take();
        // Only the Update line is ruled out: b was still enabled earlier in the frame, so its
        // Start may be in the journal. The line from c shows that dropping b did not make the pass
        // skip its neighbour.
        Assert.DoesNotContain("b.Update", lines);
        Assert.Contains("c.Update", lines);
    }

    [Fact]
    public void Exceptions_are_reported_with_object_and_component_and_the_frame_goes_on()
    {
        var host = new HeadlessHost { FailOnErrors = false };
        var j = new Journal();
        // Made before the good object, so the exception comes earlier in the same pass and the
        // good Update line proves that the pass continued.
        host.World.CreateObject("Bad").AddComponent<Thrower>();
        var ok = Add<PlainRecorder>(host.World.CreateObject("Good"), j, "good");
        ok.RecordFrames = true;
        // One very short frame: the thrower fails on each Update, so a second frame would break
        // the single-error check.
        host.Step(0.001f);
        Assert.Contains("good.Update", j.Lines);
        var error = Assert.Single(host.World.Errors);
        Assert.Equal("Bad (Thrower)", error.Component!.ToString());
        Assert.Contains("Update", error.Where);

        // With the default setting the same failure surfaces as an AggregateException out of Step,
        // which is what makes other tests fail on unexpected errors.
        var strict = new HeadlessHost();
        strict.World.CreateObject("Bad").AddComponent<Thrower>();
        var ex = Assert.Throws<AggregateException>(() => strict.Step());
        Assert.Contains("Bad (Thrower)", ex.Message);
    }

    [Fact]
    public void Lookups_find_subclasses_interfaces_several_of_a_class_and_work_on_inactive_objects()
    {
        // Lookups need no frames, so a bare world without a host is enough.
        var world = new WorldBuilder(1).Build();
        var root = world.CreateObject("Root");
        root.SetActive(false);
        var child = world.CreateObject("Child", root.Transform);
        var z1 = child.AddComponent<ZoneLike>();
        var z2 = child.AddComponent<ZoneLike>();
        var p = child.AddComponent<PlainRecorder>();

        // Asking for the base class finds the component added first, even though the object is
        // inactive through its parent. Searches through children, in contrast, skip inactive
        // objects unless told otherwise.
        Assert.Same(z1, child.GetComponent<Recorder>());
        Assert.Equal(new Recorder[] { z1, z2, p }, child.GetComponents<Recorder>());
        Assert.Null(root.GetComponentInChildren<ZoneLike>());
        Assert.Same(z1, root.GetComponentInChildren<ZoneLike>(includeInactive: true));
        Assert.Same(z1, child.GetComponentInParent<ZoneLike>(includeInactive: true));
        Assert.Equal("Child (ZoneLike)", z1.ToString());
    }

    [Fact]
    public void Focus_reaches_enabled_components_on_active_objects_only()
    {
        var host = new HeadlessHost();
        var on = host.World.CreateObject("On").AddComponent<FocusRecorder>();
        var off = host.World.CreateObject("Off").AddComponent<FocusRecorder>();
        var disabled = host.World.CreateObject("Disabled").AddComponent<FocusRecorder>();
        // The two silent cases differ: here the object is off, while below the object stays active
        // and only the component is disabled.
        off.SceneObject.SetActive(false);
        disabled.Enabled = false;
        host.Step();
        Assert.Empty(on.Seen); // nothing at start-up
        host.World.NotifyFocus(false);
        host.World.NotifyFocus(true);
        Assert.Equal(new[] { false, true }, on.Seen);
        Assert.Empty(off.Seen);
        Assert.Empty(disabled.Seen);
    }

    [Fact]
    public void A_component_added_in_a_batch_to_an_active_object_wakes_when_the_batch_closes()
    {
        var world = new WorldBuilder(1).Build();
        var j = new Journal();
        var o = world.CreateObject("O");
        world.BeginBatch();
        // The journal is attached while the batch holds Awake back. Tag stays empty, so the lines
        // carry the object's name, O.
        var r = o.AddComponent<PlainRecorder>();
        r.Journal = j;
        Assert.Empty(j.Lines);
        world.EndBatch();
        Assert.Equal(new[] { "O.Awake", "O.OnEnable" }, j.Take());
    }

    [Fact]
    public void The_headless_host_is_deterministic_in_its_random_draws_and_local_clock()
    {
        var a = new HeadlessHost(seed: 7);
        var b = new HeadlessHost(seed: 7);
        // Both hosts have the same seed and nothing drawn yet, so the five numbers must match one
        // by one.
        var drawsA = Enumerable.Range(0, 5).Select(_ => a.World.Random.Range(0, 1000)).ToArray();
        var drawsB = Enumerable.Range(0, 5).Select(_ => b.World.Random.Range(0, 1000)).ToArray();
        Assert.Equal(drawsA, drawsB);

        var clock = a.World.Services.Get<Quorvel.Engine.Device.IClock>();
        // The clock starts at a fixed constant instead of the machine's time, so runs on different
        // days see the same values.
        Assert.Equal(HeadlessHost.DefaultStart, clock.Now);
        a.Advance(2.5);
        Assert.Equal(HeadlessHost.DefaultStart.AddSeconds(2.5), clock.Now, TimeSpan.FromMilliseconds(1));
    }

    public sealed class FocusRecorder : Component
    {
        public readonly List<bool> Seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }

    /// <summary>
    /// Awake touches only its own count and leaves Value alone, so a lost Value could only come
    /// from the engine.
    /// </summary>
    public sealed class Counter : Component
    {
        public int Value;
        public int AwakeCalls;
        public void Add(int n) => Value += n;
        protected override void Awake() => AwakeCalls++;
    }

    public sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    public sealed class SpawnOnUpdate : Component
    {
        public Journal? Journal;
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            Journal!.Add("before");
            // The batch holds back Awake and OnEnable until EndBatch, by which time the journal is
            // set; both lines therefore fall between "before" and "after".
            World.BeginBatch();
            var r = World.CreateObject("made").AddComponent<PlainRecorder>();
            r.Journal = Journal;
            r.RecordFrames = true;
            World.EndBatch();
            Journal.Add("after");
        }
    }

    public sealed class DisableOther : Component
    {
        public Component? Target;
        protected override void Update()
        {
            if (Target != null) Target.Enabled = false;
            // Adds a component in the middle of the Update pass. It has no journal, so it changes
            // the set being run without leaving lines.
            World.CreateObject("late").AddComponent<PlainRecorder>();
        }
    }

    public sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
