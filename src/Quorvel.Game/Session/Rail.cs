using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// A fixed walk through waypoints that steers a body in place of its joystick: every frame it points
/// from the body to the waypoint it approaches, at full length (so the body walks at its top speed),
/// moves on to the next waypoint within 0.1 of the current one, and raises <see cref="Completed"/>
/// after the last. A new rail is locked: it steers only once unlocked.
/// </summary>
public class Rail : Component, IInput
{
    private const float _ReachDistance = 0.1f;

    [NonSerialized] private readonly ComponentEvent<Action> _completed;

    public Rail() => _completed = new(this, nameof(Completed));

    /// <summary>Raised once the last waypoint is reached.</summary>
    public event Action? Completed
    {
        add => _completed.Add(value);
        remove => _completed.Remove(value);
    }

#pragma warning disable CS0649 // set by the level data
    [NoneMissing] private List<Transform> _waypoints = new();
#pragma warning restore CS0649
    [NonSerialized] private Movement? _target;
    [NonSerialized] private int _currentWaypoint;
    [NonSerialized] private Vector2 _direction;
    [NonSerialized] private bool _isLocked = true;

    public Vector2 Direction => _direction;

    public bool IsLocked => _isLocked;

    /// <summary>The index of the waypoint being approached; the number of waypoints once all are passed.</summary>
    public int CurrentWaypoint => _currentWaypoint;

    /// <summary>Takes over <paramref name="target"/>'s steering from its joystick.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="target"/> is null.</exception>
    public void Initialize(Movement target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Initialize(this);
        _target = target;
    }

    public void Lock() => _isLocked = true;

    public void Unlock() => _isLocked = false;

    protected override void Update()
    {
        if (_isLocked || _currentWaypoint >= _waypoints.Count || _target is not { IsDestroyed: false })
        {
            _direction = Vector2.Zero;
            return;
        }
        var position = _target.Transform.Position.GetXZ();
        var aim = _waypoints[_currentWaypoint].Position.GetXZ();
        if (Vector2.Distance(position, aim) <= _ReachDistance)
        {
            _currentWaypoint++;
            if (_currentWaypoint >= _waypoints.Count)
            {
                // This frame keeps last frame's direction; from the next one the rail stands still.
                _completed.Raise();
                return;
            }
            aim = _waypoints[_currentWaypoint].Position.GetXZ();
        }
        _direction = (aim - position).NormalizedOrZero();
    }
}
