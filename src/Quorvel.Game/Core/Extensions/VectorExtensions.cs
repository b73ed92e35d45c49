using System.Numerics;

namespace Quorvel.Extensions;

/// <summary>
/// Ground-plane helpers. The game lives on the world X/Z plane: a 2D vector (x, y) stands for
/// the ground vector (x, 0, y).
/// </summary>
public static class VectorExtensions
{
    // Single precision on purpose, so turned directions match the tuned level data bit for bit.
    private const float _DegreesToRadians = 0.017453292f;

    /// <summary>The ground coordinates (x, z) of <paramref name="position"/>; the height is dropped.</summary>
    public static Vector2 GetXZ(this Vector3 position) => new(position.X, position.Z);

    /// <summary>Lifts a planar vector onto the ground: (x, 0, y).</summary>
    public static Vector3 AsXZ(this Vector2 position) => new(position.X, 0, position.Y);

    /// <summary>
    /// Lifts a planar vector held in a 3D value onto the ground: (x, 0, y). Its z is ignored;
    /// this is not (x, 0, z).
    /// </summary>
    public static Vector3 AsXZ(this Vector3 position) => new(position.X, 0, position.Y);

    /// <summary>The unit vector along <paramref name="vector"/>, or zero for a zero vector (never NaN).</summary>
    public static Vector2 NormalizedOrZero(this Vector2 vector)
    {
        var length = vector.Length();
        return length > 0f ? vector / length : Vector2.Zero;
    }

    /// <summary>The unit vector along <paramref name="vector"/>, or zero for a zero vector (never NaN).</summary>
    public static Vector3 NormalizedOrZero(this Vector3 vector)
    {
        var length = vector.Length();
        return length > 0f ? vector / length : Vector3.Zero;
    }

    /// <summary><paramref name="direction"/> turned counter-clockwise by <paramref name="angle"/> degrees.</summary>
    public static Vector2 Rotated(this Vector2 direction, float angle)
    {
        var radians = angle * _DegreesToRadians;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        return new Vector2(direction.X * cos - direction.Y * sin, direction.Y * cos + direction.X * sin);
    }
}
