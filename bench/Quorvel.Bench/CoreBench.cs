using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Device;
using Quorvel.Extensions;

namespace Quorvel.Bench;

/// <summary>
/// Per-frame cost and allocations of the timer and planar helpers, and the cost of a weighted
/// pick: micro-benchmarks, measured by BenchmarkDotNet.
/// </summary>
public sealed class CoreBench : IBenchmark
{
    public string Name => "core";

    // BenchmarkDotNet runs its own pilot and warm-up iterations.
    public TimeSpan WarmUp => TimeSpan.Zero;

    public void Run(BenchReport report)
    {
        Micro.Run<CoreMethods>(report, Name);

        // What was timed is a working timer: 1.6 s in frames of 16 ms holds two 0.75 s periods.
        var timer = new Timer(0.75f);
        var ticks = 0;
        timer.Ticked += () => ticks++;
        for (var i = 0; i < 100; i++) timer.Update(0.016f);
        report.Check(Name, ticks == 2, $"a 0.75 s timer ticked {ticks} times in 100 updates of 16 ms, not 2");
    }
}

/// <summary>The methods <see cref="CoreBench"/> measures, one call each.</summary>
public class CoreMethods
{
    private readonly string[] _items = ["a", "b", "c"];
    private readonly float[] _weights = [10f, 20f, 70f];
    private Timer _timer = null!;
    private SeededRandom _random = null!;
    private Vector2 _direction = new(1, 0);
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _timer = new Timer(0.75f);
        _random = new SeededRandom(7);
    }

    [Benchmark(Description = "Timer.Update")]
    public void TimerUpdate() => _timer.Update(0.016f);

    [Benchmark(Description = "Rotated+AsXZ")]
    public Vector3 RotatedAsXZ()
    {
        _angle += 0.01f;
        return _direction.Rotated(_angle).AsXZ();
    }

    [Benchmark(Description = "weighted SelectRandom")]
    public string? WeightedSelectRandom() => _items.SelectRandom(_weights, _random);
}
