namespace Quorvel.Engine.Scenes;

/// <summary>One loaded (or loading) scene: a path, a handle and its root objects in hierarchy order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // Membership apart from the order, so a level of many root objects is built in linear time.
    private readonly HashSet<SceneObject> _rootSet = new(ReferenceEqualityComparer.Instance);

    internal Scene(string path, int handle)
    {
        Path = path;
        Handle = handle;
    }

    public string Path { get; }
    public int Handle { get; }
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>True once loading has finished: created, enabled, notified and started.</summary>
    public bool IsLoaded { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    internal void AddRoot(SceneObject o)
    {
        if (_rootSet.Add(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_rootSet.Remove(o)) _roots.Remove(o);
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"{Path} #{Handle}";
}
