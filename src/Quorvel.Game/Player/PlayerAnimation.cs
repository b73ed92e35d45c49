/*
 * Polls the Player fetched in Awake and pushes its state one way into an Animator that level data
 * assigns.
 */
#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel;

/// <summary>Feeds the worker's work animation and walking flag to its animator every frame.</summary>
[RequiresComponent(typeof(Player))]
public class PlayerAnimation : Component
{
    private const string _WorkAnimationKey = "WorkAnimation";
    private const string _WalkingKey = "IsWalking";

    private Animator? _animator;
    private Player? _player;

    protected override void Awake() => _player = GetComponent<Player>();

    protected override void Update()
    {
        // With either reference missing, the frame is skipped without an error.
        if (_animator == null || _player == null) return;
        // The animator receives only the number, so renumbering the WorkAnimation values would
        // break the match with its conditions.
        _animator.SetInteger(_WorkAnimationKey, (int)_player.WorkAnimation);
        _animator.SetBool(_WalkingKey, _player.IsWalking);
    }
}
