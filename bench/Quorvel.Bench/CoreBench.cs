using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Device;
using Quorvel.Extensions;

namespace Quorvel.Bench;

/// <summary>Per-frame cost and allocations of the timer and planar helpers, and the cost of a weighted pick.</summary>
public sealed class CoreBench : IBenchmark
{
    private const int _Iterations = 5_000_000;

    public string Name => "core";

    public void Run(BenchReport report)
    {
        var timer = new Timer(0.75f);
        var ticks = 0;
        timer.Ticked += () => ticks++;
        Measure(report, "Timer.Update", () =>
        {
            for (var i = 0; i < _Iterations; i++) timer.Update(0.016f);
        }, _Iterations);
        report.Add(Name, "Timer.Update ticks", ticks.ToString());

        var direction = new Vector2(1, 0);
        var sink = Vector3.Zero;
        Measure(report, "Rotated+AsXZ", () =>
        {
            for (var i = 0; i < _Iterations; i++) sink += direction.Rotated(i * 0.01f).AsXZ();
        }, _Iterations);
        report.Add(Name, "Rotated+AsXZ sink", sink.Length().ToString("F1"));

        var items = new[] { "a", "b", "c" };
        var weights = new[] { 10f, 20f, 70f };
        var random = new SeededRandom(7);
        const int picks = 500_000;
        var last = "";
        Measure(report, "weighted SelectRandom", () =>
        {
            for (var i = 0; i < picks; i++) last = items.SelectRandom(weights, random)!;
        }, picks);
    }

    private void Measure(BenchReport report, string what, Action body, int count)
    {
        body(); // warm-up, so the first-call costs do not count
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        body();
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        report.Add(Name, $"{what} ns/call", (watch.Elapsed.TotalNanoseconds / count).ToString("F2"));
        report.Add(Name, $"{what} bytes/call", ((double)bytes / count).ToString("F2"));
    }
}
