using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The one walking component of every character. Each physics step it reads its input's
/// ground-plane direction, turns the body towards it and sets the body's velocity to the
/// direction times its length times the top speed, so the speed is the square of the
/// direction's length times the top speed. A direction no longer than 0.0001 only turns the
/// body; a zero direction stops it and keeps its heading.
/// </summary>
[RequiresComponent(typeof(Rigidbody))]
public class Movement : Component
{
    // Client states turn a seated client with the chair's forward times this length.
    private const float _TurnOnlyLength = 0.0001f;

    [AtLeast(0)] private float _maxSpeed = 10f;
    [AtLeast(0)] private float _rotationSpeed = 10f;
    private Rigidbody? _rigidbody;
    private IReadOnlyInput? _input;
    [NonSerialized] private Buff<float>? _maxSpeedBuff;

    /// <summary>The base top speed in units per second, without any buff.</summary>
    public float MaxSpeed => _maxSpeed;

    /// <summary>How fast the body moves now: the length of its velocity.</summary>
    public float CurrentSpeed => _rigidbody == null ? 0f : _rigidbody.Velocity.Length();

    /// <summary>A flag for the character's animation, set by the character data; movement never writes it.</summary>
    public bool IsWalking { get; set; }

    /// <summary>The steering source read every physics step, or none.</summary>
    public IReadOnlyInput? Input => _input;

    /// <summary>Steers the body with <paramref name="input"/> from the next physics step on (none stops steering).</summary>
    public void Initialize(IReadOnlyInput? input) => _input = input;

    /// <summary>Replaces the modifier of the top speed; it is applied to the base speed every physics step.</summary>
    public void SetMaxSpeedBuff(Buff<float>? buff) => _maxSpeedBuff = buff;

    protected override void Awake() => _rigidbody = GetComponent<Rigidbody>();

    protected override void OnDisable()
    {
        // A switched-off walker must not glide on with its last velocity.
        if (_rigidbody != null && !_rigidbody.IsDestroyed) _rigidbody.Velocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (_input == null) return;
        var body = _rigidbody ??= GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{this} needs a Rigidbody on the same object.");

        var direction = _input.Direction.AsXZ();
        var length = direction.Length();
        if (length > 0f)
        {
            var target = Look.Rotation(direction, Vector3.UnitY);
            // Clamped below too: a negative turning rate from level data would turn the body away.
            var blend = Math.Clamp(_rotationSpeed * World.Time.FixedDeltaTime, 0f, 1f);
            // Lerp takes the shorter way between the two rotations and normalises the result.
            body.MoveRotation(Quaternion.Lerp(body.Rotation, target, blend));
        }
        if (length <= _TurnOnlyLength) length = 0f;

        var speed = _maxSpeedBuff == null ? _maxSpeed : _maxSpeedBuff.Apply(_maxSpeed);
        body.Velocity = direction * (length * speed);
    }
}
