using System.Numerics;

namespace Quorvel.Engine.Device;

/// <summary>The one seedable source of random numbers the game draws from.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer with <paramref name="minInclusive"/> ≤ r &lt; <paramref name="maxExclusive"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range is empty.</exception>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    float Range(float min, float max);

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>A uniform point inside the unit disc (length at most 1).</summary>
    Vector2 InsideUnitCircle();
}
