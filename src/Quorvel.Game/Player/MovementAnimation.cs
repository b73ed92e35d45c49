#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel;

/// <summary>
/// Feeds the character's walk speed to its animator as a share of the base top speed, so a
/// speed upgrade plays the walk faster (the value then rises above 1).
/// </summary>
[RequiresComponent(typeof(Movement))]
public class MovementAnimation : Component
{
    private const string _SpeedKey = "Speed";

    private Animator? _animator;
    private Movement? _movement;

    protected override void Awake() => _movement = GetComponent<Movement>();

    protected override void Update()
    {
        if (_animator == null || _movement == null) return;
        var maxSpeed = _movement.MaxSpeed;
        // A body that may not walk at all has no share of its top speed to show.
        _animator.SetFloat(_SpeedKey, maxSpeed > 0f ? _movement.CurrentSpeed / maxSpeed : 0f);
    }
}
