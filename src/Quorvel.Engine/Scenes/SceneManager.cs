namespace Quorvel.Engine.Scenes;

/// <summary>
/// Loads scenes additively and unloads them. A load asked in one frame happens at the start of
/// a later frame: all objects made and fields set; created+enabled in execution order; the
/// <see cref="SceneLoaded"/> notification; before-first-frame for all; then the scene reports
/// itself loaded. An unload disables, then destroys, only that scene's objects at the end of
/// the frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoad> _pendingLoads = new();
    private readonly List<SceneUnload> _pendingUnloads = new();
    private readonly List<ISceneProvider> _providers = new();
    private readonly Dictionary<string, Action<World, Scene>> _registered = new(StringComparer.Ordinal);
    private readonly List<Action> _beforeFirstLoad = new();
    private const int _MaxStartPasses = 64;
    private int _nextHandle;
    private bool _firstLoadStarted;
    private Scene? _activeScene;

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene("(kept across loads)", ++_nextHandle) { IsLoaded = true };
        RuntimeScene = new Scene("(runtime)", ++_nextHandle) { IsLoaded = true };
    }

    /// <summary>Holds objects kept across level loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where parentless objects go before any scene has loaded.</summary>
    public Scene RuntimeScene { get; }

    /// <summary>The scene that parentless new objects join. The first scene to load becomes active.</summary>
    public Scene ActiveScene => _activeScene ?? RuntimeScene;

    /// <summary>Loaded content scenes in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Every scene with objects: the runtime scene, loaded scenes, then the kept objects.</summary>
    public IEnumerable<Scene> AllScenes
    {
        get
        {
            yield return RuntimeScene;
            foreach (var s in _scenes) yield return s;
            yield return PersistentScene;
        }
    }

    /// <summary>
    /// How many scene-loaded notifications have been sent: 0 while the first scene's objects are
    /// being created, and raised just before each notification goes out.
    /// </summary>
    public int LoadsNotified { get; private set; }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsUnloaded) throw new InvalidOperationException($"Scene '{scene.Path}' is not loaded.");
        _activeScene = scene;
    }

    public void AddProvider(ISceneProvider provider) => _providers.Add(provider);

    /// <summary>Registers a scene built by code under a path (tests, tools).</summary>
    public void Register(string path, Action<World, Scene> populate) => _registered[path] = populate;

    /// <summary>Runs once, right before the first scene load is processed.</summary>
    public void AddStartupHook(Action hook) => _beforeFirstLoad.Add(hook);

    public bool IsKnown(string path) => _registered.ContainsKey(path) || _providers.Exists(p => p.CanProvide(path));

    /// <summary>Asks for a scene to be loaded on top of the loaded ones, at the start of a later frame.</summary>
    public SceneLoad LoadAdditive(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var op = new SceneLoad(path);
        _pendingLoads.Add(op);
        return op;
    }

    /// <summary>Asks for a scene to be unloaded at the end of this frame.</summary>
    public SceneUnload Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var u in _pendingUnloads) if (u.Scene == scene) return u;
        var op = new SceneUnload(scene);
        if (scene.IsUnloaded || !_scenes.Contains(scene)) op.IsDone = true;
        else _pendingUnloads.Add(op);
        return op;
    }

    public Scene? FindLoaded(string path)
    {
        foreach (var s in _scenes) if (s.Path == path) return s;
        return null;
    }

    internal void ProcessLoads()
    {
        if (_pendingLoads.Count == 0) return;
        if (!_firstLoadStarted)
        {
            _firstLoadStarted = true;
            foreach (var hook in _beforeFirstLoad)
            {
                try { hook(); }
                catch (Exception ex) { _world.ReportError(null, "start-up hook", ex); }
            }
        }
        var ops = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var op in ops) Load(op);
    }

    private void Load(SceneLoad op)
    {
        var scene = new Scene(op.Path, ++_nextHandle);
        op.Scene = scene;
        Action<World, Scene>? populate = null;
        if (_registered.TryGetValue(op.Path, out var registered)) populate = registered;
        else
        {
            foreach (var p in _providers)
                if (p.CanProvide(op.Path)) { populate = p.Populate; break; }
        }
        if (populate == null)
        {
            Fail(op, new InvalidOperationException($"No scene is known at '{op.Path}'."));
            return;
        }

        _scenes.Add(scene);
        _world.BeginBatch();
        try
        {
            populate(_world, scene);
        }
        catch (Exception ex)
        {
            // The batch must close even when content is broken; the half-built scene is removed.
            _world.EndBatchWithoutActivation();
            foreach (var root in scene.GetRootObjects()) _world.DestroyImmediate(root);
            _scenes.Remove(scene);
            Fail(op, ex);
            return;
        }
        _world.EndBatch();
        _activeScene ??= scene;
        LoadsNotified++;
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { _world.ReportError(null, "scene-loaded notification", ex); }
        // Components that the scene's own start-up made or switched on start too before the scene
        // reports itself loaded; a chain that never settles is left to the frames that follow.
        for (var pass = 0; pass < _MaxStartPasses && _world.Lifecycle.HasPendingStarts; pass++) _world.Lifecycle.FlushStarts();
        scene.IsLoaded = true;
        op.IsDone = true;
        _world.Time.RestartLevelClock();
    }

    private void Fail(SceneLoad op, Exception ex)
    {
        op.Error = ex;
        op.IsDone = true;
        _world.ReportError(null, $"loading scene '{op.Path}'", ex, withStack: ex is not Content.ContentException);
    }

    internal void ProcessUnloads()
    {
        if (_pendingUnloads.Count == 0) return;
        var ops = _pendingUnloads.ToArray();
        _pendingUnloads.Clear();
        foreach (var op in ops)
        {
            var scene = op.Scene;
            var roots = scene.GetRootObjects();
            // Disable every object first, then destroy: no object sees a half-destroyed scene while disabling.
            foreach (var r in roots) r.SetActive(false);
            foreach (var r in roots) _world.DestroyImmediate(r);
            scene.IsUnloaded = true;
            scene.IsLoaded = false;
            _scenes.Remove(scene);
            if (_activeScene == scene) _activeScene = _scenes.Count > 0 ? _scenes[0] : null;
            op.IsDone = true;
            try { SceneUnloaded?.Invoke(scene); }
            catch (Exception ex) { _world.ReportError(null, "scene-unloaded notification", ex); }
        }
    }
}
