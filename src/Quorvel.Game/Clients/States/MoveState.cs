using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel.ClientStates;

/// <summary>
/// Walks to a point along a path planned on the navigation mesh, then calls back once. A target
/// the mesh cannot reach keeps the walker standing and planning again every frame; a held walker
/// (<see cref="IReadOnlyInput.IsLocked"/>) does not advance.
/// </summary>
public sealed class MoveState : IClientState
{
    // A corner is reached within this distance on the ground plane.
    private const float _Arrival = 0.1f;
    // How far beyond a corner a walker may have been carried and still count it as reached.
    private const float _Overshoot = 1f;

    private readonly IReadOnlyInput _input;
    private readonly Vector3 _target;
    private readonly NavPath _resultPath = new();
    private readonly Action? _callback;
    private int _currentWaypoint;

    public MoveState(IReadOnlyInput input, Vector3 target, Action? callback)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _target = target;
        _callback = callback;
        Plan();
    }

    /// <summary>Where the walk goes.</summary>
    public Vector3 Target => _target;

    /// <summary>The planned path.</summary>
    public NavPath Path => _resultPath;

    /// <summary>Whether every corner has been reached and the callback has run.</summary>
    public bool IsFinished => _resultPath.Status == NavPathStatus.Complete && _currentWaypoint >= _resultPath.CornerCount;

    public Vector2 Update(float deltaTime)
    {
        if (_resultPath.Status != NavPathStatus.Complete)
        {
            Plan();
            if (_resultPath.Status != NavPathStatus.Complete) return Vector2.Zero;
        }
        if (_input.IsLocked) return Vector2.Zero;

        var corners = _resultPath.Corners;
        if (_currentWaypoint >= corners.Count) return Vector2.Zero;

        var walker = _input.Transform.Position.GetXZ();
        while (true)
        {
            var corner = corners[_currentWaypoint].GetXZ();
            if (Vector2.Distance(walker, corner) >= _Arrival && !HasPassed(walker, corner))
                return (corner - walker).NormalizedOrZero();
            _currentWaypoint++;
            if (_currentWaypoint < corners.Count) continue;
            _callback?.Invoke();
            return Vector2.Zero;
        }
    }

    // A frame of several physics steps can carry the walker across the arrival circle; it has
    // still reached the corner once it stands beyond it, seen from where its leg began.
    private bool HasPassed(Vector2 walker, Vector2 corner)
    {
        if (_currentWaypoint == 0) return false;
        var from = _resultPath.Corners[_currentWaypoint - 1].GetXZ();
        var leg = corner - from;
        return leg.LengthSquared() > 0f && Vector2.Dot(corner - walker, leg) <= 0f
            && Vector2.DistanceSquared(walker, corner) < _Overshoot * _Overshoot;
    }

    private void Plan()
    {
        var world = _input.Transform.SceneObject.World;
        NavMesh.CalculatePath(world, _input.Transform.Position, _target, _resultPath);
    }
}
