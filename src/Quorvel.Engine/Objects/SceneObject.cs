/*
 * Holds a node's own state and hands its consequences on: activation and component changes go to
 * World.Lifecycle, layer changes to the LayerChanged event. The hierarchy itself lives in
 * Transform, whose Parent and Children links the path, the lookups and the scene changes follow.
 * An object with no parent is listed as a root of its scene, and OnParentChanged and MoveToScene
 * keep that list and the scene of the whole subtree in step. Component lookups pass over destroyed
 * components still in the list.
 */
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform and components.
/// Create objects through <see cref="World.CreateObject"/> or from templates.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Read by the lookups here and by Component.IsActiveAndEnabled. This class never sets it; it
    /// asks the lifecycle to refresh activation after a change of flag or parent.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroyQueued;
    private Scene? _scene;

    internal SceneObject(World world, string name, Scene? scene, Func<SceneObject, Transform>? makeTransform = null)
    {
        World = world;
        Name = name;
        // World and Name are already set when the factory receives this object, but its scene is
        // not. With no factory, or a null result, a plain Transform is made.
        Transform = makeTransform?.Invoke(this) ?? new Transform(this);
        _scene = scene;
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => _scene;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Optional content id the object was authored with (for diagnostics and references).</summary>
    public string? ContentId { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-registers its colliders).</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A template's original: never active, never woken; only copied.</summary>
    public bool IsPrototype { get; internal set; }

    /// <summary>Path of names from the root, for messages ("Room/Chairs/WorkChair").</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    internal int RootIndex => _scene?.RootIndexOf(this) ?? 0;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// Stores the flag without refreshing activation, so ActiveInHierarchy does not follow from
    /// this call alone.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The class also needs a public parameterless constructor, or Activator throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance made by the caller (content loading, copies).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Attaching comes first, so the component has its owner, sequence number and type facts by
        // the time the lifecycle hears of it.
        component.Attach(this, World.NextSequence());
        _components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface, since it
    /// is only constrained to reference types.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren gather a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object itself before its children: for A with children B and C,
    /// and B1 under B, the order is A, B, B1, C. Unless inactive objects are included, an inactive
    /// one ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at the object itself and climbs to the root. An inactive object is stepped over
    /// instead of ending the climb, because an ancestor above it may still be active.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. The old root entry is removed
    /// first, while the scene field still names the scene that lists it.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = Transform.Parent;
        if (oldParent == null) _scene?.RemoveRoot(this);
        if (newParent == null)
        {
            // An object that becomes a root stays in its scene; one without a scene joins the
            // active scene, if there is one.
            _scene ??= World.Scenes.ActiveScene;
            _scene?.AddRoot(this);
        }
        else
        {
            // Under a new parent the whole subtree takes over the parent's scene, even when that
            // is null.
            SetSceneRecursive(newParent.SceneObject._scene);
        }
        World.Lifecycle.RefreshActivation(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Leaves the old scene's root list before the scene field is overwritten, then takes the
    /// children along. A child object is refused because its scene must match its parent's.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException($"Only a root object can move to another scene ('{Path}').");
        _scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    public override string ToString() => Name;
}
