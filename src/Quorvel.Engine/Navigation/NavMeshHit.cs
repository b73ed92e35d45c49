using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>The result of <see cref="NavMesh.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    /// <summary>The nearest walkable point, at floor height.</summary>
    public Vector3 Position;

    /// <summary>Distance from the queried point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Index of the mesh polygon the point lies on.</summary>
    public int Polygon;

    public bool Hit;
}
