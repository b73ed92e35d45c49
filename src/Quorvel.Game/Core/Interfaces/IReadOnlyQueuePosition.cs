using System.Numerics;

namespace Quorvel.Interfaces;

/// <summary>A place in a line, as seen by the one who stands in it.</summary>
public interface IReadOnlyQueuePosition
{
    /// <summary>The position moved to a different point; setting the same point raises nothing.</summary>
    event Action<IReadOnlyQueuePosition> PositionChanged;

    /// <summary>Where to stand.</summary>
    Vector3 Position { get; }

    /// <summary>The direction to face while standing there.</summary>
    Vector3 Forward { get; }
}
