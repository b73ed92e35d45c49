namespace Quorvel.Engine.Graphics;

/// <summary>The procedural shapes <see cref="Mesh.Create(PrimitiveShape)"/> makes.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
    Cone,
}
