using System.Numerics;
using Quorvel.Interfaces;

namespace Quorvel.Models;

/// <summary>One client's place in a line: where to stand and which way to face. Owned by its queue.</summary>
public sealed class QueuePosition : IReadOnlyQueuePosition
{
    // Points closer than about 0.00001 count as the same place.
    private const float _SamePointSquared = 9.99999944e-11f;

    private Vector3 _position;

    public event Action<IReadOnlyQueuePosition>? PositionChanged;

    /// <summary>Where to stand. Setting a different point stores it and raises <see cref="PositionChanged"/>; the same point changes nothing.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            if (Vector3.DistanceSquared(_position, value) < _SamePointSquared) return;
            _position = value;
            PositionChanged?.Invoke(this);
        }
    }

    /// <summary>The direction to face at the place.</summary>
    public Vector3 Forward { get; set; }
}
