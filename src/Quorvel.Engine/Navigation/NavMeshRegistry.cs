namespace Quorvel.Engine.Navigation;

/// <summary>
/// The world's navigation meshes: every enabled <see cref="NavMeshSurface"/> registers here
/// (a service the <see cref="WorldBuilder"/> installs). The active mesh is that of the surface enabled
/// most recently; <see cref="NavMesh.Find"/> returns it.
/// </summary>
public sealed class NavMeshRegistry
{
    private readonly List<NavMeshSurface> _surfaces = new();

    internal NavMeshRegistry() { }

    /// <summary>The enabled surfaces, oldest first.</summary>
    public IReadOnlyList<NavMeshSurface> Surfaces => _surfaces;

    /// <summary>The mesh of the most recently enabled surface that has one, or none.</summary>
    public NavMesh? Active
    {
        get
        {
            for (var i = _surfaces.Count - 1; i >= 0; i--)
                if (_surfaces[i].NavMesh is { } mesh) return mesh;
            return null;
        }
    }

    internal void Add(NavMeshSurface surface)
    {
        _surfaces.Remove(surface);
        _surfaces.Add(surface);
    }

    internal void Remove(NavMeshSurface surface) => _surfaces.Remove(surface);
}
