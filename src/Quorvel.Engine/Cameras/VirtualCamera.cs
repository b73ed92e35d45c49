using System.Numerics;
using Quorvel.Engine.Mathematics;

namespace Quorvel.Engine.Cameras;

/// <summary>
/// A view the camera brain can show: a priority, an optional target to follow (at an offset) and
/// to look at. Without a follow target the view stays where its object is; without a look-at target
/// it keeps its object's rotation. Among enabled virtual cameras the highest priority is shown; a tie
/// goes to the one most recently enabled or raised.
/// </summary>
public sealed class VirtualCamera : Component, IListMember
{
    private int _priority = 10;
    private Transform? _follow;
    private Vector3 _followOffset;
    private Transform? _lookAt;
    private float _fieldOfView = 60f;

    [NonSerialized] internal long _stamp;
    [NonSerialized] internal int _systemIndex = -1;

    int IListMember.MemberIndex { get => _systemIndex; set => _systemIndex = value; }

    public int Priority
    {
        get => _priority;
        set
        {
            var raised = value > _priority;
            _priority = value;
            if (raised && _systemIndex >= 0) _stamp = World.Services.Get<CameraSystem>().NextStamp();
        }
    }

    /// <summary>What the view follows; its position plus <see cref="FollowOffset"/> (world axes) is the view's position.</summary>
    public Transform? Follow
    {
        get => _follow;
        set => _follow = value;
    }

    public Vector3 FollowOffset
    {
        get => _followOffset;
        set => _followOffset = value;
    }

    /// <summary>What the view looks at; none keeps the object's own rotation.</summary>
    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    /// <summary>Vertical field of view in degrees the brain gives the camera.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Camera.CheckedFieldOfView(value, this);
    }

    /// <summary>The view's position this frame.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>The view's rotation this frame.</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Moves the object to the follow target and turns it to the look-at target.</summary>
    internal void UpdatePose()
    {
        var t = Transform;
        if (_follow != null && !_follow.SceneObject.IsDestroyed) t.Position = _follow.Position + _followOffset;
        if (_lookAt != null && !_lookAt.SceneObject.IsDestroyed)
        {
            var dir = _lookAt.Position - t.Position;
            if (dir.LengthSquared() > 1e-12f) t.Rotation = Look.Rotation(dir, Vector3.UnitY);
        }
    }

    protected override void OnEnable() => World.Services.Get<CameraSystem>().Add(this);

    protected override void OnDisable() => World.Services.Get<CameraSystem>().Remove(this);
}
