using System.Collections;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, in the order the world calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object first becomes active in the hierarchy
///   (for scene and template content: after every object of the load exists and has its
///   fields set). A component exists, and may be called by others, before this.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object
///   (right after <see cref="Awake"/> the first time).</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="Update"/>, never
///   inside the call that created or enabled it.</item>
/// <item>Every physics step: <see cref="FixedUpdate"/>, then the contact callbacks.</item>
/// <item>Every frame: <see cref="Update"/>, routines, tweens, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnApplicationQuit"/> once, when the host closes the application in order
///   (<see cref="Engine.World.NotifyQuit"/>), before anything is disposed.</item>
/// <item><see cref="OnDisable"/> when disabled or its object deactivated; <see cref="OnDestroy"/>
///   when destroyed (after <see cref="OnDisable"/>), at the end of the frame.</item>
/// </list>
/// In every phase, components run by <see cref="ExecutionOrderAttribute"/> (lower first),
/// then in hierarchy order. Anything added during a pass first runs in the next pass.
///
/// A component reaches the world's systems and services one way: <c>World.Services.Get&lt;T&gt;()</c>
/// (<c>Find</c> for an optional one), usually in <see cref="OnEnable"/>. Every engine system is
/// there from the world's making (see <see cref="Engine.World"/>); a component never installs one.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    internal List<Routine>? _routines;

    internal bool _awoken;
    internal bool _started;
    internal bool _enableCalled;
    internal bool _startQueued;
    internal bool _destroyed;
    internal long _sequence;
    internal ComponentTypeInfo _typeInfo = null!;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>Execution order of this component's class.</summary>
    public int ExecutionOrder => _typeInfo.Order;

    internal long Sequence => _sequence;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject != null) World.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True once the component sits on an object (content may build it before that).</summary>
    internal bool IsAttached => _sceneObject != null;

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    internal void Attach(SceneObject owner, long sequence)
    {
        _sceneObject = owner;
        _sequence = sequence;
        _typeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal void MarkDestroyed() => _destroyed = true;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application is being closed in order (the window closed, Escape): the last chance to end what is under way.</summary>
    protected virtual void OnApplicationQuit() { }

    // The engine calls the phases through these, so subclasses in any assembly override plain protected methods.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void RunApplicationQuit() => OnApplicationQuit();

    // Lookups on the same object, its children or its parents.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Starts a routine on this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() =>
        _sceneObject == null ? $"(detached) ({GetType().Name})" : $"{_sceneObject.Name} ({GetType().Name})";
}
