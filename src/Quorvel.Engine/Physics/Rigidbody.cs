using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body. Every physics
/// step the body first takes the rotation (and position) moves asked for since the last step,
/// then walks with <see cref="Velocity"/>: solid static colliders stop it and it slides along
/// them, and bodies whose layers collide push each other apart. After the step
/// <see cref="Velocity"/> reads what the body moved with (the slid velocity). There is no
/// gravity and no spin: a body keeps the rotation it is given, so characters stay upright.
/// A kinematic body ignores its velocity and obstacles and moves only where it is put.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _keepOnGround = true;
    private Vector3 _velocity;

    [NonSerialized] internal bool _registered;
    [NonSerialized] internal int _index;
    [NonSerialized] internal readonly List<Collider> _colliders = new();
    [NonSerialized] internal bool _hasPendingRotation;
    [NonSerialized] internal Quaternion _pendingRotation = Quaternion.Identity;
    [NonSerialized] internal bool _hasPendingPosition;
    [NonSerialized] internal Vector3 _pendingPosition;
    [NonSerialized] internal Vector3 _separation;
    [NonSerialized] internal bool _pinned;
    [NonSerialized] internal int _awakeRound;
    [NonSerialized] internal int _touchedRound;
    [NonSerialized] private PhysicsWorld? _physics;

    /// <summary>Units per second. Set it every step to steer; read it after a step for the slid velocity.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"A body's velocity must be finite, not {value}.", nameof(value));
            _velocity = value;
        }
    }

    /// <summary>A kinematic body is moved only by code (position, rotation, <see cref="MovePosition"/>); nothing blocks or pushes it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    /// <summary>
    /// Walks in the ground plane (default true): the vertical part of the velocity is dropped
    /// (and reads 0 after a step), and only the horizontal part of a contact stops or pushes it,
    /// so floors and ceilings never hold a character back.
    /// </summary>
    public bool KeepOnGround
    {
        get => _keepOnGround;
        set => _keepOnGround = value;
    }

    /// <summary>The body's world position; setting it moves the body at once, without meeting obstacles.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's world rotation now (a <see cref="MoveRotation"/> asked for takes effect at the next step).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            _hasPendingRotation = false;
            Transform.Rotation = value;
        }
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step (the last request wins).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException($"Cannot turn a body to {rotation}.", nameof(rotation));
        _pendingRotation = Quaternion.Normalize(rotation);
        _hasPendingRotation = true;
    }

    /// <summary>Puts the body at <paramref name="position"/> at the next physics step, without meeting obstacles (for kinematic bodies).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException($"Cannot move a body to {position}.", nameof(position));
        _pendingPosition = position;
        _hasPendingPosition = true;
    }

    /// <summary>The colliders moving with this body now (those taking part in physics).</summary>
    public int ColliderCount
    {
        get
        {
            _physics?.FlushPending();
            return _colliders.Count;
        }
    }

    protected override void OnEnable()
    {
        _physics = World.Services.Get<PhysicsWorld>();
        _physics.AddBody(this);
    }

    protected override void OnDisable() => _physics?.RemoveBody(this);

    protected override void OnDestroy() => _physics?.RemoveBody(this);
}
