namespace Quorvel.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetSize(ref _radius, value, "radius");
    }

    internal override WorldShape ComputeShape(out bool degenerate)
    {
        var placementDegenerate = ComputePlacement(out var scale, out var center);
        var radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        degenerate = placementDegenerate || !float.IsFinite(radius);
        return WorldShape.Sphere(center, radius);
    }
}
