/*
 * Times whole frames of a world whose 1,000 objects each carry one small component, to show what
 * the engine's callbacks cost. Run builds the world, lets 300 untimed frames pass so that start-up
 * work stays out of the figures, then runs 3,000 with a stopwatch and the thread's allocation
 * counter around them. Rows go to the report only after both readings are taken.
 */
using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>A frame of 1,000 active components that each update, fixed-update and late-update.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    private sealed class Spinner : Component
    {
        public float Angle;
        public float Accumulated;
        protected override void Update() => Angle += World.Time.DeltaTime * 90f;
        protected override void FixedUpdate() => Accumulated += World.Time.DeltaTime;
        protected override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(Angle, 0, 0);
    }

    public void Run(BenchReport report)
    {
        const int components = 1000;
        const int warmup = 300;
        const int frames = 3000;
        var world = new WorldBuilder(1).Build();
        for (var i = 0; i < components; i++) world.CreateObject("Spinner" + i).AddComponent<Spinner>();

        for (var i = 0; i < warmup; i++) world.RunFrame(1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.RunFrame(1f / 60f);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var perFrameUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        report.Add(Name, "components", components.ToString());
        report.Add(Name, "µs per frame", perFrameUs.ToString("F1"));
        // A 60 Hz frame lasts 1,000,000 / 60 = 16,666.7 µs, so 50 µs per frame gives 0.300.
        report.Add(Name, "% of a 60 Hz frame", (perFrameUs / 16_666.7 * 100).ToString("F3"));
        report.Add(Name, "bytes allocated per frame", ((double)allocated / frames).ToString("F1"));
    }
}
