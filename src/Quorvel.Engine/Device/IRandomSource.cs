using System.Numerics;

namespace Quorvel.Engine.Device;

/// <summary>The one seedable source of random numbers the game draws from.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ r &lt; <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A uniform float in [0, 1].</summary>
    float Value();

    /// <summary>A uniform point inside the unit disc.</summary>
    Vector2 InsideUnitCircle();
}

/// <summary>A deterministic random source: the same seed gives the same draws.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), $"The range [{minInclusive}, {maxExclusive}) is empty.");
        return _random.Next(minInclusive, maxExclusive);
    }

    public float Range(float min, float max) => min + (max - min) * Value();

    public float Value() => (float)(_random.Next(0, 1 << 24) / (double)((1 << 24) - 1));

    public Vector2 InsideUnitCircle()
    {
        // Polar draw with a square-root radius is uniform over the disc and needs one step.
        var angle = _random.NextDouble() * Math.PI * 2;
        var radius = Math.Sqrt(_random.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
    }
}
