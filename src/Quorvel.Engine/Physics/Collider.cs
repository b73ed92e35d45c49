using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Base of the sphere, box and capsule colliders. A collider takes part in physics while it is
/// enabled on an active object: it then blocks walking bodies (unless it is a trigger), meets
/// triggers, and is found by overlap queries. Its shape follows the object's world position,
/// rotation and scale; a collider whose world scale is zero on any axis touches nothing.
/// It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or a parent; without
/// one it is static. Switching it off (or its object, or destroying it) ends its contacts without
/// trigger exits; switched on inside another collider, it reports the enter on the next step.
/// Its settings may be read and written at any time.
/// </summary>
public abstract class Collider : Component, INavObstacle
{
    private bool _isTrigger;
    private Vector3 _center;

    [NonSerialized] internal int _proxyId = -1;
    [NonSerialized] internal PhysicsWorld? _physics;
    [NonSerialized] internal Rigidbody? _body;
    [NonSerialized] internal bool _dirtyQueued;
    [NonSerialized] private Action<Transform>? _poseChanged;
    [NonSerialized] private Transform? _watched;

    /// <summary>A trigger reports enters and exits and never blocks anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckFinite(value, nameof(value));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or none for a static collider (only while it takes part).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            _physics?.FlushPending();
            return _body;
        }
    }

    /// <summary>World-space bounds of the shape as it is now.</summary>
    public Graphics.Bounds Bounds
    {
        get
        {
            var box = ComputeShape(out _).ComputeBounds();
            return Graphics.Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>True while the collider takes part in physics (enabled, on an active object).</summary>
    public bool IsRegistered => _proxyId >= 0;

    /// <summary>True when the collider's world scale is zero on some axis, so it touches nothing.</summary>
    public bool IsDegenerate
    {
        get
        {
            ComputeShape(out var degenerate);
            return degenerate;
        }
    }

    /// <summary>The shape placed in the world, from the transform as it is now.</summary>
    internal abstract WorldShape ComputeShape(out bool degenerate);

    /// <summary>
    /// A solid collider without a body shapes the navigation mesh where content placed it; triggers,
    /// switched-off colliders and colliders that move with a body do not.
    /// </summary>
    void INavObstacle.AddFootprint(NavMeshBuildInput input)
    {
        if (_isTrigger || !Enabled || !input.ObstacleLayers.Contains(SceneObject.Layer)
            || GetComponentInParent<Rigidbody>(includeInactive: true) != null) return;
        var shape = ComputeShape(out var degenerate);
        if (degenerate) return;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                input.AddBox(shape.Center, shape.HalfExtents, Transform.Rotation);
                break;
            case ShapeKind.Sphere:
                input.AddSphere(shape.Center, shape.Radius);
                break;
            case ShapeKind.Capsule:
                input.AddCapsule(shape.Center - shape.HalfSegment, shape.Center + shape.HalfSegment, shape.Radius);
                break;
        }
    }

    protected sealed override void OnEnable()
    {
        World.Services.Get<PhysicsWorld>().Register(this);
        _watched = Transform;
        _poseChanged ??= _ => _physics?.MarkDirty(this);
        _watched.WorldPoseChanged += _poseChanged;
    }

    protected sealed override void OnDisable() => Leave();

    protected sealed override void OnDestroy() => Leave();

    internal void Leave()
    {
        if (_watched != null && _poseChanged != null) _watched.WorldPoseChanged -= _poseChanged;
        _watched = null;
        _physics?.Unregister(this);
    }

    /// <summary>Subclasses call this after any change to the shape's settings.</summary>
    private protected void ShapeChanged() => _physics?.MarkDirty(this);

    private protected static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"Collider values must be finite numbers, not {v}.", name);
    }

    /// <summary>Checks a new size setting, stores it and marks the shape changed.</summary>
    private protected void SetSize(ref float field, float value, string what)
    {
        CheckSize(value, nameof(value), what);
        field = value;
        ShapeChanged();
    }

    /// <summary>
    /// The world scale (absolute) and centre every shape starts from; true when they cannot make a
    /// shape (a zero scale axis or a centre that is not finite).
    /// </summary>
    private protected bool ComputePlacement(out Vector3 scale, out Vector3 center)
    {
        var t = Transform;
        scale = Vector3.Abs(t.LossyScale);
        center = t.TransformPoint(Center);
        return IsDegenerateScale(scale) || !IsFinite(center);
    }

    private protected static void CheckSize(float v, string name, string what)
    {
        if (!(v >= 0f) || float.IsInfinity(v))
            throw new ArgumentOutOfRangeException(name, v, $"A collider's {what} must be a finite number of at least 0.");
    }

    private protected static bool IsZero(float scale) => !(MathF.Abs(scale) >= 1e-6f);

    private protected static bool IsDegenerateScale(Vector3 s) => IsZero(s.X) || IsZero(s.Y) || IsZero(s.Z);

    private protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
