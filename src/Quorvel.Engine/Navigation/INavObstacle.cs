namespace Quorvel.Engine.Navigation;

/// <summary>
/// Something a <see cref="NavMeshSurface"/> bakes into its mesh: a component adds its footprint
/// (solid colliders) or floor areas to the build input. The surface asks every component of its
/// scene that implements this, on active and inactive objects alike, once when it bakes.
/// </summary>
public interface INavObstacle
{
    /// <summary>Adds this component's obstacles (or floor areas) to <paramref name="input"/>, in world coordinates as placed now.</summary>
    void AddFootprint(NavMeshBuildInput input);
}
