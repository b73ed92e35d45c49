using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A walkable floor area beyond the surface's own rectangle (a walkway, a street): a rectangle
/// of <see cref="Size"/> (x, z) centred on its object and turned with its heading. Areas that
/// touch or overlap join the surface's floor into one walkable region.
/// </summary>
public sealed class NavMeshFloor : Component, INavObstacle
{
    private Vector2 _size = new(1f, 1f);

    /// <summary>Extent along the object's own X and Z axes, in world units.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0 && value.Y > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Size), value, $"{this}: a floor area needs a size above 0 on both axes.");
    }

    void INavObstacle.AddFootprint(NavMeshBuildInput input)
    {
        if (!Enabled) return;
        // Heading only: a floor lies flat whatever its object's tilt.
        var forward = Transform.Forward;
        var f = new Vector2(forward.X, forward.Z);
        f = f.LengthSquared() > 1e-12f ? Vector2.Normalize(f) : Vector2.UnitY;
        var r = new Vector2(f.Y, -f.X);
        var scale = Transform.LossyScale;
        var hx = r * (_size.X * MathF.Abs(scale.X) / 2);
        var hz = f * (_size.Y * MathF.Abs(scale.Z) / 2);
        if (hx.LengthSquared() < 1e-12f || hz.LengthSquared() < 1e-12f) return;
        var p = Transform.Position;
        var c = new Vector2(p.X, p.Z);
        Span<Vector2> corners = [c - hx - hz, c + hx - hz, c + hx + hz, c - hx + hz];
        input.AddFloorPolygon(corners);
    }
}
