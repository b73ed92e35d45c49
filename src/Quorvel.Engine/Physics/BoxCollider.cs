/*
 * Holds a box's size, checked before it is stored and announced through ShapeChanged, and combines
 * it with the object's placement and rotation into a world shape.
 */
using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckFinite(value, nameof(value));
            // The smallest component stands for all three: (2, 0.5, 3) is judged by 0.5.
            CheckSize(MathF.Min(value.X, MathF.Min(value.Y, value.Z)), nameof(value), "size");
            _size = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(out bool degenerate)
    {
        var placementDegenerate = ComputePlacement(out var scale, out var center);
        var half = _size * 0.5f * scale;
        // A finite size times a finite scale can still overflow to infinity, so the product is
        // tested as well.
        degenerate = placementDegenerate || !IsFinite(half);
        return WorldShape.Box(center, Transform.Rotation, half);
    }
}
