namespace Quorvel.Engine.Scenes;

/// <summary>One loaded (or loading) scene: a path, a handle and its root objects in hierarchy order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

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
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"{Path} #{Handle}";
}

/// <summary>A pending scene load; poll <see cref="IsDone"/> or wait on it from a routine.</summary>
public sealed class SceneLoad : IWaitHandle
{
    internal SceneLoad(string path) => Path = path;

    public string Path { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or none.</summary>
    public Exception? Error { get; internal set; }

    bool IWaitHandle.IsWaitOver => IsDone;
}

/// <summary>A pending scene unload, finished at the end of the frame it was asked in.</summary>
public sealed class SceneUnload : IWaitHandle
{
    internal SceneUnload(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public bool IsDone { get; internal set; }

    bool IWaitHandle.IsWaitOver => IsDone;
}

/// <summary>Builds a scene's objects from a path (the content loader is one).</summary>
public interface ISceneProvider
{
    /// <summary>True when this provider knows the path.</summary>
    bool CanProvide(string path);

    /// <summary>Creates the scene's objects (the world holds a batch open meanwhile).</summary>
    void Populate(World world, Scene scene);
}
