using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweens;

namespace Quorvel;

/// <summary>
/// One piece of a building (<see cref="BuildingZone"/>), added to the piece's object when the
/// building is made. It remembers the pose the level placed it in; while locked it waits below the
/// floor at scale zero (invisible, touching nothing), and when unlocked it jumps back into place
/// with a springy scale, or is simply put there.
/// </summary>
public class BuildingPart : Component
{
    private const float _AnimationDuration = 0.5f;
    private const float _JumpHeight = 1f;

    [NonSerialized] private bool _isUnlocked;
    [NonSerialized] private Vector3 _basePosition = Vector3.Zero;
    [NonSerialized] private Vector3 _baseScale = Vector3.One;
    [NonSerialized] private bool _hasBase;

    public bool IsUnlocked => _isUnlocked;

    /// <summary>The local position the level placed the piece at.</summary>
    public Vector3 BasePosition => _basePosition;

    /// <summary>The local scale the level gave the piece.</summary>
    public Vector3 BaseScale => _baseScale;

    /// <summary>
    /// Remembers the object's local pose as the piece's place, once: a piece already recorded (its
    /// object listed again, or by a second building) keeps the pose it had before it was hidden.
    /// </summary>
    internal void RecordBase()
    {
        if (_hasBase) return;
        _hasBase = true;
        _basePosition = Transform.LocalPosition;
        _baseScale = Transform.LocalScale;
    }

    /// <summary>Sets whether the piece is shown; a locked piece moves to height <paramref name="groundY"/> (x and z kept) at scale zero.</summary>
    public void Initialize(bool isUnlocked, float groundY)
    {
        RecordBase();
        _isUnlocked = isUnlocked;
        if (isUnlocked) return;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, groundY, position.Z);
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Unlocks the piece and returns its rise: a jump back to its place and a springy scale to its
    /// size, together over half a second. Made in this frame, it plays from the next tween phase
    /// unless it is put into another sequence first. None when the piece was unlocked already.
    /// </summary>
    public Sequence? Unlock()
    {
        if (_isUnlocked) return null;
        _isUnlocked = true;
        var transform = Transform;
        return World.Tweens.Sequence()
            .Append(transform.LocalJumpTo(_basePosition, _JumpHeight, 1, _AnimationDuration))
            .Join(transform.ScaleTo(_baseScale, _AnimationDuration).SetEase(Ease.OutBack));
    }

    /// <summary>Unlocks the piece and puts it in its place at once.</summary>
    public void UnlockImmediately()
    {
        if (_isUnlocked) return;
        _isUnlocked = true;
        Transform.LocalPosition = _basePosition;
        Transform.LocalScale = _baseScale;
    }
}
