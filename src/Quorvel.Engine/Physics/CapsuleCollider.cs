using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A capsule standing along the object's Y axis: <see cref="Height"/> from the bottom of the
/// lower cap to the top of the upper one. Its radius grows with the larger of the X and Z world
/// scales, its height with the Y scale; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    public float Height
    {
        get => _height;
        set => SetSize(ref _height, value, "height");
    }

    internal override WorldShape ComputeShape(out bool degenerate)
    {
        var placementDegenerate = ComputePlacement(out var scale, out var center);
        var radius = _radius * MathF.Max(scale.X, scale.Z);
        var halfSegment = MathF.Max(0f, _height * scale.Y * 0.5f - radius);
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        degenerate = placementDegenerate || !float.IsFinite(radius) || !float.IsFinite(halfSegment);
        return WorldShape.Capsule(center, up * halfSegment, radius);
    }
}
