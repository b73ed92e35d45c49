/*
 * Times the per-frame component updates of a crowd of workers in a headless world. Run calls
 * Measure once per crowd size, and each call builds its own host, so the two sizes share no
 * objects. Measure lays out stations and workers, steps the world through a warm-up, then steps it
 * through the measured frames. UpdateStart and UpdateEnd bracket the other components' updates by
 * execution order and hold the time and byte totals, while the stations count the cycles that
 * Measure finally reports beside them.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Bench;

/// <summary>
/// The worker's interaction loop: workers each standing beside a station among a few others in
/// range, running action cycles on it, and half of them walking off and back now and then. Measures
/// the frame updates' share of a frame and the bytes they allocate per frame in steady state, for
/// 100 and 400 workers (the cost should grow linearly).
/// </summary>
public sealed class PlayerBench : IBenchmark
{
    public string Name => "player";

    private sealed class Tool : IInstrument
    {
        public bool Is<T>() where T : IInstrument => this is T;
        /// <summary>
        /// Matches by type, so two separate Tool instances count as the same instrument, and null
        /// gives false.
        /// </summary>
        public bool Is(IInstrument? other) => other is Tool;
        public IInstrument? Get(IInstrument? other) => Is(other) ? this : null;
        public void SetPivot(InstrumentPivot pivot) { }
        public void Reset() { }
    }

    private sealed class Station : Component, IInteractable
    {
        public bool Accepts;
        public int Completed;
        public int Broken;
        public IInstrument? DesiredInstrument => null;
        public WorkAnimation WorkAnimation => WorkAnimation.Working;
        Transform IInteractable.Transform => Transform;
        public float Duration => 1f;
        public bool CanInteractWith(IInstrument instrument) => Accepts;
        public void StartInteract(IInstrument instrument) { }
        public void EndInteract(IInstrument instrument, bool isCompleted)
        {
            if (isCompleted) Completed++;
            else Broken++;
        }
    }

    /// <summary>Walks off for a moment every few seconds, then stands again.</summary>
    private sealed class Pacer : Component, IReadOnlyInput
    {
        public float Offset;
        private float _time;
        public Vector2 Direction { get; private set; }
        public bool IsLocked => false;

        protected override void Update()
        {
            // The clock wraps every 4 s: the first 0.1 s goes towards +x, the next 0.1 s back
            // towards -x, and the rest stands still. Equal legs bring the worker back to about
            // where it began.
            _time += World.Time.DeltaTime;
            var t = (_time + Offset) % 4f;
            Direction = t < 0.1f ? new Vector2(1, 0) : t < 0.2f ? new Vector2(-1, 0) : Vector2.Zero;
        }
    }

    /// <summary>
    /// The extreme order puts this update before those being measured; a component ordered below
    /// -10000 would go uncounted.
    /// </summary>
    [ExecutionOrder(-10000)]
    private sealed class UpdateStart : Component
    {
        public Stopwatch Watch = new();
        public long BytesAtStart;
        protected override void Update()
        {
            // Read before the watch starts, so the cost of reading the counter stays out of the
            // time. The counter covers this thread only.
            BytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            Watch.Start();
        }
    }

    [ExecutionOrder(10000)]
    private sealed class UpdateEnd : Component
    {
        public UpdateStart? Begin;
        public long Bytes;
        public bool Counting;
        protected override void Update()
        {
            // Stops the watch before touching the byte counter. Start and Stop add up across
            // frames, so the watch holds a running total until it is reset.
            Begin!.Watch.Stop();
            if (Counting) Bytes += GC.GetAllocatedBytesForCurrentThread() - Begin.BytesAtStart;
        }
    }

    public void Run(BenchReport report)
    {
        foreach (var count in new[] { 100, 400 }) Measure(report, count);
    }

    private static void Measure(BenchReport report, int count)
    {
        const float dt = 1f / 60f;
        var host = new HeadlessHost();
        var world = host.World;
        var begin = world.CreateObject("Begin").AddComponent<UpdateStart>();
        var end = world.CreateObject("End").AddComponent<UpdateEnd>();
        end.Begin = begin;

        var stations = new List<Station>();
        for (var i = 0; i < count; i++)
        {
            // Places workers 4 units apart in rows of 20: worker 47 stands at x = 28, z = 8.
            var x = i % 20 * 4f;
            var z = i / 20 * 4f;
            // A station that refuses, one that accepts, and one out of reach.
            for (var s = 0; s < 3; s++)
            {
                var so = world.CreateObject("Station");
                // Offsets from the worker are 0.4, 0.6 and 1.5 for s = 0, 1 and 2.
                so.Transform.Position = new Vector3(x + (s == 2 ? 1.5f : 0.4f + s * 0.2f), 1, z);
                var trigger = so.AddComponent<SphereCollider>();
                trigger.IsTrigger = true;
                trigger.Radius = 0.2f;
                var station = so.AddComponent<Station>();
                station.Accepts = s > 0;
                stations.Add(station);
            }

            // Created inactive so that its components, pivots and tools are all in place before
            // SetActive(true) lets it run.
            var o = world.CreateObject("Worker", null, null, active: false);
            o.Transform.Position = new Vector3(x, 1, z);
            o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>().Radius = 0.4f;
            var movement = o.AddComponent<Movement>();
            if (i % 2 == 0)
            {
                var pacer = o.AddComponent<Pacer>();
                // Staggers the walks so the workers don't all leave in the same frame: worker 2
                // starts 0.74 s into its cycle and first walks off after 3.26 s.
                pacer.Offset = i * 0.37f;
                movement.Initialize(pacer);
            }
            var worker = o.AddComponent<Player>();
            var hand = world.CreateObject("Hand", o.Transform).AddComponent<InstrumentPivot>();
            // Sets a private field by name; renaming it in Player still compiles but makes this
            // line throw at run time.
            typeof(Player).GetField("_instrumentPivots", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(worker, new List<InstrumentPivot> { hand });
            worker.Initialize(new IInstrument[] { new Tool() });
            o.SetActive(true);
        }

        host.Steps(600, dt); // warm up: every worker has run cycles and every buffer has grown
        // Drops the time gathered during warm-up, as Counting does for bytes; both must happen
        // before the measured steps.
        begin.Watch.Reset();
        end.Counting = true;
        const int frames = 1200;
        var frameWatch = Stopwatch.StartNew();
        host.Steps(frames, dt);
        frameWatch.Stop();

        // The stations' counters are not reset after warm-up, so these totals cover all 1,800
        // frames, unlike the per-frame figures.
        var completed = 0;
        var broken = 0;
        foreach (var s in stations)
        {
            completed += s.Completed;
            broken += s.Broken;
        }
        var name = $"player ×{count}";
        report.Add(name, "updates µs/frame", (begin.Watch.Elapsed.TotalMicroseconds / frames).ToString("F1"));
        report.Add(name, "whole frame µs", (frameWatch.Elapsed.TotalMicroseconds / frames).ToString("F1"));
        report.Add(name, "update bytes/frame", (end.Bytes / (double)frames).ToString("F1"));
        report.Add(name, "cycles done / broken", $"{completed} / {broken}");
    }
}
