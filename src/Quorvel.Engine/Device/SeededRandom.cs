using System.Numerics;

namespace Quorvel.Engine.Device;

/// <summary>A deterministic random source: the same seed gives the same draws. Draws allocate nothing.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one random source: it wraps the runtime's seeded generator.")]
public sealed class SeededRandom : IRandomSource
{
    private const int _ValueSteps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        // The seeded constructor uses one fixed algorithm, so a seed replays the same draws on every runtime.
        _random = new Random(seed);
    }

    public int Seed { get; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, $"The range [{minInclusive}, {maxExclusive}) is empty.");
        return _random.Next(minInclusive, maxExclusive);
    }

    public float Range(float min, float max)
    {
        if (!float.IsFinite(min)) throw new ArgumentOutOfRangeException(nameof(min), min, "A random range needs finite bounds.");
        if (!float.IsFinite(max)) throw new ArgumentOutOfRangeException(nameof(max), max, "A random range needs finite bounds.");
        var t = Value();
        // Interpolating this way gives exactly min at t = 0 and exactly max at t = 1.
        return t >= 1f ? max : min + (max - min) * t;
    }

    // 2^24 evenly spaced steps: every one is exact in a float, and both 0 and 1 can come up.
    public float Value() => (float)(_random.Next(0, _ValueSteps + 1) / (double)_ValueSteps);

    public Vector2 InsideUnitCircle()
    {
        // Polar draw with a square-root radius is uniform over the disc and needs one step.
        var angle = _random.NextDouble() * Math.PI * 2;
        var radius = Math.Sqrt(_random.NextDouble());
        var point = new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
        // Rounding to floats can push a point a hair past the rim; pull it back so the contract holds.
        return point.LengthSquared() > 1f ? Vector2.Normalize(point) * 0.99999994f : point;
    }
}
