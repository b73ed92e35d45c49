using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Tweens;
using Quorvel.Interfaces;

namespace Quorvel.Instruments;

/// <summary>
/// A tool in the salon. Its kind is its class: two scissors objects count as the same tool.
/// It rests at its home pivot (the stand that gives it out) and flies in half a second to any
/// place it is sent to, re-parented under that place.
/// </summary>
public abstract class Instrument : Component, IInstrument
{
    private const float _AnimationDuration = 0.5f;
    // A rotation counts as reached when its quaternion is this close to the target (dot product).
    private const float _SameRotation = 0.9999999f;

    private InstrumentPivot? _basePivot;
    private Vector3 _positionOffset;
    private Vector3 _rotationOffset;
    private Vector3 _scaleOffset = Vector3.One;
    private Collider? _trigger;

    [NonSerialized] private Tween? _moveTween;
    [NonSerialized] private Tween? _rotateTween;
    [NonSerialized] private Tween? _scaleTween;

    /// <summary>The tool's home, where it flies back when dropped or reset.</summary>
    internal InstrumentPivot? BasePivot
    {
        get => _basePivot;
        set => _basePivot = value;
    }

    /// <summary>The collider switched off while the tool is away and on again when it is sent home.</summary>
    internal Collider? Trigger
    {
        get => _trigger;
        set => _trigger = value;
    }

    internal Vector3 PositionOffset
    {
        get => _positionOffset;
        set => _positionOffset = value;
    }

    internal Vector3 RotationOffset
    {
        get => _rotationOffset;
        set => _rotationOffset = value;
    }

    internal Vector3 ScaleOffset
    {
        get => _scaleOffset;
        set => _scaleOffset = value;
    }

    /// <summary>Whether this tool is a <typeparamref name="T"/> (its class is it or derives from it).</summary>
    public virtual bool Is<T>() where T : IInstrument => this is T;

    /// <summary>Whether <paramref name="other"/> is given and has exactly this tool's class; a stack never matches.</summary>
    public virtual bool Is(IInstrument? other) => other != null && other.GetType() == GetType();

    /// <summary>This tool when it <see cref="Is(IInstrument?)"/> <paramref name="other"/>, else none.</summary>
    public virtual IInstrument? Get(IInstrument? other) => Is(other) ? this : null;

    /// <summary>
    /// Sends the tool to <paramref name="pivot"/>: its trigger goes off, it is re-parented there
    /// keeping its world pose, and it flies in half a second to the pivot's placement for its
    /// kind plus its own offsets. A running flight is dropped and a new one starts from the current pose.
    /// </summary>
    public virtual void SetPivot(InstrumentPivot pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        // Looked up before anything changes, so a place without a placement for this kind leaves the tool as it was.
        var placement = pivot.GetPivot(this)
            ?? throw new InvalidOperationException(
                $"{pivot} has no {nameof(ConcreteInstrumentPivot)} for {GetType().Name}, so {this} cannot be placed there; give the place a placement whose TargetInstrument is a {GetType().Name}.");

        if (_trigger != null) _trigger.Enabled = false;

        var transform = Transform;
        transform.SetParent(pivot.Transform, worldPositionStays: true);

        var position = placement.PositionOffset + _positionOffset;
        var rotation = EulerAngles.ToQuaternion(placement.RotationOffset + _rotationOffset);
        var scale = placement.ScaleOffset + _scaleOffset;

        // Laid out again every frame of a worker's pause: a tool already resting on its place
        // needs no new flight (one from the pose to itself), and making none keeps those frames free of garbage.
        if (IsFlying())
        {
            // Restarted in every frame of a worker's pause: stopping its own flight directly keeps
            // the cost of a restart independent of how many tweens run in the salon.
            _moveTween!.Kill();
            _rotateTween!.Kill();
            _scaleTween!.Kill();
        }
        else
        {
            if (IsAt(transform, position, rotation, scale)) return;
            // From rest, anything else animating the tool is stopped too.
            World.Tweens.KillByTarget(transform);
        }

        _moveTween = transform.LocalMoveTo(position, _AnimationDuration);
        _rotateTween = transform.LocalRotateTo(rotation, _AnimationDuration);
        _scaleTween = transform.ScaleTo(scale, _AnimationDuration);
    }

    /// <summary>True while the tool is placed on its home (resting there or flying back to it), not in a hand.</summary>
    public bool IsHome => _basePivot != null && ReferenceEquals(Transform.Parent, _basePivot.Transform);

    /// <summary>Sends the tool home (<see cref="SetPivot"/> to its home), then switches its trigger on again.</summary>
    public virtual void Reset()
    {
        var home = _basePivot
            ?? throw new InvalidOperationException($"{this} has no home pivot (_basePivot) to go back to.");
        SetPivot(home);
        if (_trigger != null) _trigger.Enabled = true;
    }

    private bool IsFlying() =>
        _moveTween is { IsPlaying: true } || _rotateTween is { IsPlaying: true } || _scaleTween is { IsPlaying: true };

    private static bool IsAt(Transform transform, Vector3 position, Quaternion rotation, Vector3 scale) =>
        transform.LocalPosition == position
        && transform.LocalScale == scale
        && MathF.Abs(Quaternion.Dot(transform.LocalRotation, rotation)) >= _SameRotation;
}
