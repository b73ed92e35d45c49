using System.Numerics;
using Quorvel.Engine.Mathematics;

namespace Quorvel.Engine.Tweens;

/// <summary>
/// Tweens of a transform's pose, made on its world's tween manager. The transform is each tween's
/// target: <see cref="TweenManager.KillByTarget"/> with it kills them, and destroying its object kills them.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, TweenProperty.Position, end, duration);

    /// <summary>Moves the world position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween MoveBy(this Transform transform, Vector3 offset, float duration) =>
        Make(transform, TweenProperty.Position, offset, duration).SetRelative();

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, TweenProperty.LocalPosition, end, duration);

    /// <summary>Moves the local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween LocalMoveBy(this Transform transform, Vector3 offset, float duration) =>
        Make(transform, TweenProperty.LocalPosition, offset, duration).SetRelative();

    /// <summary>
    /// Jumps to the world point <paramref name="end"/>: the straight path plus <paramref name="jumps"/>
    /// arcs along world up, each rising <paramref name="height"/> at its middle, landing exactly on the end.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        MakeJump(transform, TweenProperty.Position, end, height, jumps, duration);

    /// <summary>As <see cref="JumpTo"/> in the parent's space (the arcs rise along the parent's up).</summary>
    public static Tween LocalJumpTo(this Transform transform, Vector3 end, float height, int jumps, float duration) =>
        MakeJump(transform, TweenProperty.LocalPosition, end, height, jumps, duration);

    /// <summary>Turns the local rotation to Euler angles in degrees (Z, then X, then Y), the shortest way round.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        LocalRotateTo(transform, EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>Turns the local rotation to <paramref name="end"/>, the shortest way round.</summary>
    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        MakeRotation(transform, TweenProperty.LocalRotation, end, duration);

    /// <summary>Turns the world rotation to Euler angles in degrees, the shortest way round.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        MakeRotation(transform, TweenProperty.Rotation, EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Make(transform, TweenProperty.LocalScale, end, duration);

    /// <summary>Scales the local scale uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween ScaleTo(this Transform transform, float end, float duration) =>
        Make(transform, TweenProperty.LocalScale, new Vector3(end), duration);

    private static Tween Make(Transform transform, TweenProperty property, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.World.Tweens.Make(ValueKind.Vector3, property, transform, new Vector4(end, 0f), duration, transform);
    }

    private static Tween MakeJump(Transform transform, TweenProperty property, Vector3 end, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "A jump needs at least one hop.");
        if (!float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A jump height must be a finite number.");
        return transform.SceneObject.World.Tweens.Make(ValueKind.Vector3, property, transform, new Vector4(end, 0f), duration, transform, height, jumps);
    }

    private static Tween MakeRotation(Transform transform, TweenProperty property, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.World.Tweens.Make(ValueKind.Quaternion, property, transform,
            ValueTweenCore.ToVector(Quaternion.Normalize(end)), duration, transform);
    }
}
