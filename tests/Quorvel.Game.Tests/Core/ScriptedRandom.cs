using System.Numerics;
using Quorvel.Engine.Device;

namespace Quorvel.Game.Tests.Core;

/// <summary>A random source that returns chosen integer draws and records the ranges asked for.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _draws;

    public ScriptedRandom(params int[] draws) => _draws = new Queue<int>(draws);

    public List<(int Min, int Max)> Requests { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Requests.Add((minInclusive, maxExclusive));
        if (_draws.Count == 0) throw new InvalidOperationException("No scripted draw left.");
        var draw = _draws.Dequeue();
        // A scripted draw outside the asked range would make the test prove nothing.
        if (draw < minInclusive || draw >= maxExclusive)
            throw new InvalidOperationException($"Scripted draw {draw} is outside the asked range [{minInclusive}, {maxExclusive}).");
        return draw;
    }

    public float Range(float min, float max) => throw new NotSupportedException();
    public float Value() => throw new NotSupportedException();
    public Vector2 InsideUnitCircle() => throw new NotSupportedException();
}
