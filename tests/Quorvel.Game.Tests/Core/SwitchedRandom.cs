using System.Numerics;
using Quorvel.Engine.Device;

namespace Quorvel.Game.Tests.Core;

/// <summary>A world's random source for a test that scripts its draws after the world is made.</summary>
internal sealed class SwitchedRandom(IRandomSource source) : IRandomSource
{
    public IRandomSource Source { get; set; } = source;

    public int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);
    public float Range(float min, float max) => Source.Range(min, max);
    public float Value() => Source.Value();
    public Vector2 InsideUnitCircle() => Source.InsideUnitCircle();
}
