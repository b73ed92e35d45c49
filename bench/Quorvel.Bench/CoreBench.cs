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

    public void Run(BenchReport report) => Micro.Run<CoreMethods>(report, Name);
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
    private int _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _timer = new Timer(0.75f);
        _timer.Ticked += () => _ticks++;
        _random = new SeededRandom(7);
    }

    [GlobalCleanup]
    public void Check()
    {
        if (_ticks == 0) throw new InvalidOperationException("The timer never ticked.");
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
