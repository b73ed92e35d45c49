using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine;

/// <summary>
/// Everything one running game holds: scenes and their objects, time, routines, tweens, systems
/// and services. A host drives it one <see cref="RunFrame"/> at a time.
///
/// A frame: pending scene loads → before-first-frame → physics steps (FixedUpdate, then the
/// physics-step systems with contacts) → before-first-frame → Update → routines → tweens →
/// systems after tweens → LateUpdate → systems after late update → destruction queue → scene unloads.
///
/// A world is made only by a <see cref="WorldBuilder"/>, which sets it up in this order, the one
/// place the order is decided:
/// <list type="number">
/// <item>the random source and the log given to the builder (there is no default random source);</item>
/// <item>the engine's systems, each also a service: in every physics step, after the FixedUpdates,
/// <see cref="Physics.PhysicsWorld"/>; after tweens and before late updates, in this order,
/// <see cref="Animation.AnimationSystem"/> (animators see this frame's tweened values),
/// <see cref="Graphics.ParticleSimulation"/>, <see cref="Cameras.PositionConstraintSystem"/> and
/// <see cref="Cameras.CameraSystem"/> (it follows what the constraints placed, so late updates project
/// with this frame's camera);</item>
/// <item>the engine's other services: <see cref="UI.UiSystem"/>, <see cref="Input.InputState"/>,
/// <see cref="UI.SpriteLibrary"/>, <see cref="Navigation.NavMeshRegistry"/>,
/// <see cref="Graphics.PrimitiveMeshes"/> and the run's <see cref="Analytics.UserProfile"/>;</item>
/// <item>the services given to the builder, in the order given (a given service of an engine
/// service's type replaces it);</item>
/// <item>the content, when given: layers, the collision matrix, the default ease, the physics step
/// and frame rate, the sprite list, the scene provider, and the database and its settings as services;</item>
/// <item>systems given to the builder, each before or after the engine's systems of its stage, in
/// the order given.</item>
/// </list>
/// Nothing is installed later or lazily: a component reaches any of these through
/// <see cref="ServiceRegistry.Get{T}"/> on <see cref="Services"/> (see <see cref="ServiceRegistry"/>).
/// </summary>
public sealed class World
{
    private long _sequence;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(FrameStage Stage, IFrameSystem System)> _systems = new();
    private readonly List<EngineError> _errors = new();

    internal World(Device.IRandomSource random, DebugLog log)
    {
        Random = random ?? throw new ArgumentNullException(nameof(random));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();
    public LayerRegistry Layers { get; } = new();
    public Display Display { get; } = new();

    /// <summary>The world's random source, given to its builder.</summary>
    public Device.IRandomSource Random { get; }
    public DebugLog Log { get; }
    public ServiceRegistry Services { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Raised for every exception thrown by a component's phase, callback or routine step.</summary>
    public event Action<EngineError>? ErrorReported;

    /// <summary>Raised when an object tree is destroyed (systems drop what they hold for it).</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    public event Action<Component>? ComponentDestroyed;

    internal long NextSequence() => ++_sequence;

    /// <summary>Adds a system at the end of its stage, or before every system of that stage.</summary>
    internal void AddSystem(FrameStage stage, IFrameSystem system, bool first)
    {
        var i = 0;
        while (i < _systems.Count && (_systems[i].Stage < stage || (!first && _systems[i].Stage == stage))) i++;
        _systems.Insert(i, (stage, system));
    }

    /// <summary>The systems of a stage in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> SystemsAt(FrameStage stage)
    {
        var list = new List<IFrameSystem>();
        foreach (var s in _systems) if (s.Stage == stage) list.Add(s.System);
        return list;
    }

    // ---- Objects -----------------------------------------------------------------------

    /// <summary>Makes an active object. Without a parent it joins the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => CreateObject(name, parent, null);

    /// <summary>Makes an object in a given scene (content loading).</summary>
    public SceneObject CreateObject(string name, Transform? parent, Scene? scene, bool active = true,
        Func<SceneObject, Transform>? makeTransform = null)
    {
        var target = parent?.SceneObject.Scene ?? scene ?? Scenes.ActiveScene;
        var o = new SceneObject(this, name, target, makeTransform);
        o.SetActiveSilently(active);
        if (parent != null) o.Transform.AttachToParentQuiet(parent);
        else target.AddRoot(o);
        Lifecycle.OnObjectCreated(o);
        return o;
    }

    /// <summary>Makes a prototype object for a template: it never becomes active.</summary>
    public SceneObject CreatePrototype(string name, Transform? parent = null, Func<SceneObject, Transform>? makeTransform = null)
    {
        var o = new SceneObject(this, name, null, makeTransform) { IsPrototype = true };
        if (parent != null) o.Transform.AttachToParentQuiet(parent);
        return o;
    }

    /// <summary>
    /// Opens a batch: objects and components made until <see cref="EndBatch"/> get no phase
    /// calls; closing the batch runs created+enabled for all of them in execution order.
    /// </summary>
    public void BeginBatch() => Lifecycle.BeginBatch();
    public void EndBatch() => Lifecycle.EndBatch();
    internal void EndBatchWithoutActivation() => Lifecycle.AbandonBatch();

    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCloner.Clone(this, original, parent, null, null);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(this, original, parent, position, rotation);

    /// <summary>Copies the component's object tree and returns the copy's counterpart of the component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        ObjectCloner.CloneComponent(this, original, parent, null, null);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        ObjectCloner.CloneComponent(this, original, parent, position, rotation);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once; prefer <see cref="Destroy(SceneObject)"/> inside frames.</summary>
    public void DestroyImmediate(SceneObject o) => Lifecycle.DestroyNow(o);

    /// <summary>Keeps a root object alive across level loads and unloads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        root.MoveToScene(Scenes.PersistentScene);
    }

    /// <summary>All components of a class or interface on active objects of every loaded scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.RootObjects)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive)) list.Add(c);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllScenes)
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    // ---- Frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        Scenes.ProcessLoads();
        Lifecycle.FlushStarts();

        Time.FixedAccumulator += deltaTime;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (Time.FixedAccumulator >= fixedDt - 1e-7 && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= fixedDt;
            steps++;
            Time._inFixedStep = true;
            try
            {
                Lifecycle.RunPhase(Lifecycle.FixedUpdateList, "FixedUpdate", static c => c.RunFixedUpdate());
                RunSystems(FrameStage.PhysicsStep, fixedDt);
            }
            finally { Time._inFixedStep = false; }
        }
        if (Time.FixedAccumulator > fixedDt) Time.FixedAccumulator = 0; // bounded catch-up: drop the rest
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;

        Lifecycle.FlushStarts();
        Lifecycle.RunPhase(Lifecycle.UpdateList, "Update", static c => c.RunUpdate());
        Routines.Tick(deltaTime);
        Tweens.Update(deltaTime);
        RunSystems(FrameStage.AfterTweens, deltaTime);
        Lifecycle.RunPhase(Lifecycle.LateUpdateList, "LateUpdate", static c => c.RunLateUpdate());
        RunSystems(FrameStage.AfterLateUpdate, deltaTime);
        ProcessDestroyQueue();
        Scenes.ProcessUnloads();
        ProcessDestroyQueue();
    }

    private void RunSystems(FrameStage stage, float dt)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.Stage != stage) continue;
            try { s.System.Tick(stage, dt); }
            catch (Exception ex) { ReportError(null, s.System.GetType().Name, ex); }
        }
    }

    internal void ProcessDestroyQueue()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) Lifecycle.DestroyNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) Lifecycle.DestroyNow(o);
            }
        }
    }

    /// <summary>Records the focus on <see cref="Display"/> and sends the application-focus phase to every enabled component that has one.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Display.HasFocus = hasFocus;
        Lifecycle.RunPhase(Lifecycle.FocusList, "OnApplicationFocus", hasFocus ? static c => c.RunApplicationFocus(true) : static c => c.RunApplicationFocus(false));
    }

    /// <summary>
    /// Tells every enabled component on an active object that the application is closing in order,
    /// in execution order, once per world; a later call does nothing. Hosts call it before they
    /// dispose the world's services, so what components write then still reaches the store.
    /// </summary>
    public void NotifyQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        var all = FindAll<Component>();
        all.Sort(PhaseList.Compare);
        foreach (var c in all)
            if (c.IsActiveAndEnabled) Lifecycle.Invoke(c, "OnApplicationQuit", static x => x.RunApplicationQuit());
    }

    private bool _quitNotified;

    // ---- Errors ------------------------------------------------------------------------

    public IReadOnlyList<EngineError> Errors => _errors;

    /// <summary>
    /// Records an error and writes it to the log, with its stack unless <paramref name="withStack"/>
    /// is false (errors in the player's own files, whose message already says what and where).
    /// </summary>
    public void ReportError(Component? component, string where, Exception exception, bool withStack = true)
    {
        var error = new EngineError(component, where, exception);
        if (_errors.Count < 1000) _errors.Add(error);
        Log.Error(withStack ? error.ToString() : $"{where}: {exception.Message}");
        ErrorReported?.Invoke(error);
    }

    public void ClearErrors() => _errors.Clear();

    internal void RaiseObjectDestroyed(SceneObject o)
    {
        Tweens.OnObjectDestroyed(o);
        ObjectDestroyed?.Invoke(o);
    }

    internal void RaiseComponentDestroyed(Component c)
    {
        Tweens.OnComponentDestroyed(c);
        ComponentDestroyed?.Invoke(c);
    }
}
