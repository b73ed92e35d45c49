/*
 * Turns changes to objects and components into phase calls. Creation, activation and the end of a
 * batch collect components into a rented list and pass it to RunActivation, where Wake leads on to
 * Enable. Enable enters the component in the phase lists that RunPhase walks and queues it for
 * FlushStarts. The flags _awoken, _enableCalled and _started record how far a component has come;
 * they are set before the matching call, because component code may call back into this class
 * while a phase runs.
 */
namespace Quorvel.Engine;

/// <summary>
/// Runs the created, enabled, disabled, before-first-frame and destroyed phases and keeps the
/// per-frame phase lists. While a batch is open (a scene or template copy being built), objects
/// and components are made without any phase running; closing the batch wakes them all in
/// execution order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private int _batchDepth;
    private readonly List<SceneObject> _batchObjects = new();
    /// <summary>
    /// Keeps an object from being recorded twice, while the list beside it keeps the order of
    /// recording.
    /// </summary>
    private readonly HashSet<SceneObject> _batchSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Component code run from one list can re-enter this class, so each operation rents its own
    /// list rather than change one that is being enumerated.
    /// </summary>
    private readonly Stack<List<Component>> _listPool = new();
    private List<Component> _startQueue = new();
    private List<Component> _startRunning = new();

    public readonly PhaseList UpdateList = new();
    public readonly PhaseList FixedUpdateList = new();
    public readonly PhaseList LateUpdateList = new();
    public readonly PhaseList FocusList = new();

    public Lifecycle(World world) => _world = world;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        // After two BeginBatch calls the first EndBatch takes the depth from 2 to 1 and returns;
        // only the outermost one wakes anything.
        if (--_batchDepth > 0) return;
        // Objects made in the batch are activated as one set, so every Awake sees a complete tree.
        // A component reached twice (child and parent both listed) is woken once: the second visit finds it awake.
        var list = Rent();
        // Copied and cleared before any phase runs, because an Awake may open a new batch that
        // fills these collections again.
        var objects = _batchObjects.ToArray();
        _batchObjects.Clear();
        _batchSet.Clear();
        foreach (var o in objects)
            if (!o.IsDestroyed) CollectActivation(o, list);
        RunActivation(list);
        Return(list);
        // An object switched off during the batch was only recorded, so it can still be flagged
        // active; its subtree is disabled here.
        foreach (var o in objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && !ShouldBeActive(o)) RefreshActivation(o);
    }

    private void AddToBatch(SceneObject o)
    {
        if (_batchSet.Add(o)) _batchObjects.Add(o);
    }

    public void OnObjectCreated(SceneObject o)
    {
        if (_batchDepth > 0) AddToBatch(o);
        else
        {
            var list = Rent();
            CollectActivation(o, list);
            RunActivation(list);
            Return(list);
        }
    }

    public void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0)
        {
            AddToBatch(c.SceneObject);
            return;
        }
        // A component on an inactive object stays asleep until CollectActivation lists it when the
        // object becomes active.
        if (!c.SceneObject.ActiveInHierarchy) return;
        Wake(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (_batchDepth > 0 || c._destroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            // An Awake can enable a component that the running activation has not reached yet. It
            // wakes here, and the later visit finds it awake.
            if (!c._awoken) Wake(c);
            else if (!c._enableCalled) Enable(c);
        }
        else if (c._enableCalled) Disable(c);
    }

    /// <summary>Re-evaluates active-in-hierarchy for an object's subtree and runs the phases that follow.</summary>
    public void RefreshActivation(SceneObject o)
    {
        if (_batchDepth > 0)
        {
            AddToBatch(o);
            return;
        }
        var list = Rent();
        if (ShouldBeActive(o)) CollectActivation(o, list);
        else
        {
            // Flags the whole subtree inactive before the first OnDisable runs, unlike DestroyNow,
            // which disables first.
            CollectDeactivation(o, list);
            list.Sort(PhaseList.Compare);
            foreach (var c in list)
                if (c._enableCalled) Disable(c);
            foreach (var c in list) _world.Routines.StopAll(c);
            // Leaves RunActivation nothing to do on this path.
            list.Clear();
        }
        RunActivation(list);
        Return(list);
    }

    /// <summary>Closes the outermost batch without waking anything (its objects are about to be destroyed).</summary>
    public void AbandonBatch()
    {
        // Drops every nesting level at once, so an EndBatch that belonged to one of them must not
        // follow: at depth 0 it throws.
        _batchDepth = 0;
        _batchObjects.Clear();
        _batchSet.Clear();
    }

    private static bool ShouldBeActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        // Looks only at the parent's stored flag, not further up, so parents must be updated
        // before their children are tested.
        return o.ActiveSelf && !o.IsPrototype && !o.IsDestroyed && (parent == null || parent.SceneObject.ActiveInHierarchy);
    }

    private void CollectActivation(SceneObject o, List<Component> list)
    {
        if (!ShouldBeActive(o))
        {
            // Deactivations met while activating (a child switched off) are left to RefreshActivation.
            return;
        }
        var comps = o.Components;
        if (!o._activeInHierarchy)
        {
            // Set before the recursion below, since ShouldBeActive reads this flag when it tests
            // the children.
            o._activeInHierarchy = true;
            // Disabled components are listed too: they still get Awake, only not OnEnable.
            for (var i = 0; i < comps.Count; i++) list.Add(comps[i]);
        }
        else
        {
            // Already active: components added while a batch was open may still need waking.
            for (var i = 0; i < comps.Count; i++)
                if (!comps[i]._awoken || (comps[i].Enabled && !comps[i]._enableCalled)) list.Add(comps[i]);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectActivation(children[i].SceneObject, list);
    }

    private static void CollectDeactivation(SceneObject o, List<Component> list)
    {
        // Relies on the rule that nothing below an inactive object is active.
        if (!o._activeInHierarchy) return;
        o._activeInHierarchy = false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) list.Add(comps[i]);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectDeactivation(children[i].SceneObject, list);
    }

    private void RunActivation(List<Component> list)
    {
        if (list.Count == 0) return;
        list.Sort(PhaseList.Compare);
        foreach (var c in list)
        {
            // Checked again at each turn, because an earlier component's Awake or OnEnable may
            // have destroyed or switched off this one.
            if (c._destroyed || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c._awoken) Wake(c);
            else if (c.Enabled && !c._enableCalled) Enable(c);
        }
    }

    private void Wake(Component c)
    {
        c._awoken = true;
        Invoke(c, "Awake", static x => x.RunAwake());
        // OnEnable follows a component's own Awake directly, so it can run before the next
        // component's Awake. The tests are repeated because Awake may have disabled or destroyed
        // the component, or already enabled it by toggling Enabled.
        if (c.Enabled && !c._destroyed && c.SceneObject.ActiveInHierarchy && !c._enableCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c._enableCalled = true;
        Invoke(c, "OnEnable", static x => x.RunOnEnable());
        if (!c._enableCalled) return; // disabled again inside OnEnable
        var info = c._typeInfo;
        if (info.HasUpdate) UpdateList.Add(c);
        if (info.HasFixedUpdate) FixedUpdateList.Add(c);
        if (info.HasLateUpdate) LateUpdateList.Add(c);
        if (info.HasFocus) FocusList.Add(c);
        // Start happens once in a component's life, and _startQueued keeps a component that is
        // disabled and enabled again before the flush from being queued twice.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        // The start queue is left alone: FlushStarts skips a component that is disabled by then,
        // and the next Enable queues it again.
        c._enableCalled = false;
        var info = c._typeInfo;
        if (info.HasUpdate) UpdateList.Remove(c);
        if (info.HasFixedUpdate) FixedUpdateList.Remove(c);
        if (info.HasLateUpdate) LateUpdateList.Remove(c);
        if (info.HasFocus) FocusList.Remove(c);
        Invoke(c, "OnDisable", static x => x.RunOnDisable());
    }

    /// <summary>True when some enabled component still waits for its before-first-frame phase.</summary>
    public bool HasPendingStarts => _startQueue.Count > 0;

    /// <summary>Runs before-first-frame for every component enabled since the last flush, in order.</summary>
    public void FlushStarts()
    {
        // The two lists are swapped so that a component enabled by a running Start goes into the
        // other list. It waits for a later flush, and HasPendingStarts reports it.
        if (_startQueue.Count == 0) return;
        (_startRunning, _startQueue) = (_startQueue, _startRunning);
        _startRunning.Sort(PhaseList.Compare);
        foreach (var c in _startRunning)
        {
            // Cleared even when the component is skipped below, or it could never be queued again.
            c._startQueued = false;
            if (c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            Invoke(c, "Start", static x => x.RunStart());
        }
        _startRunning.Clear();
    }

    /// <summary>Destroys an object tree now: disable, destroyed phase, then detach.</summary>
    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var list = Rent();
        CollectAll(root, list);
        list.Sort(PhaseList.Compare);
        // Every OnDisable in the tree runs before the first OnDestroy.
        foreach (var c in list)
            if (c._enableCalled && !c._destroyed) Disable(c);
        // With the flags off, RoutineScheduler.Start refuses new routines from the OnDestroy calls
        // below.
        MarkInactive(root);
        foreach (var c in list)
        {
            _world.Routines.StopAll(c);
            // A component that never woke gets no OnDestroy.
            if (c._awoken && !c._destroyed) Invoke(c, "OnDestroy", static x => x.RunOnDestroy());
        }
        // Comes after the OnDestroy calls, so they still see an object that is not marked
        // destroyed.
        MarkDestroyed(root);
        _world.RaiseObjectDestroyed(root);
        root.Transform.SetParentDestroyed();
        Return(list);
    }

    /// <summary>Destroys one component now.</summary>
    public void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enableCalled) Disable(c);
        _world.Routines.StopAll(c);
        if (c._awoken) Invoke(c, "OnDestroy", static x => x.RunOnDestroy());
        c.MarkDestroyed();
        // Raised while the component is still in its object's list; removal comes last.
        _world.RaiseComponentDestroyed(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    private static void CollectAll(SceneObject o, List<Component> list)
    {
        // Takes inactive objects too, unlike CollectDeactivation, since components there may have
        // woken earlier and need OnDestroy.
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) list.Add(comps[i]);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectAll(children[i].SceneObject, list);
    }

    private static void MarkInactive(SceneObject o)
    {
        o._activeInHierarchy = false;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkInactive(children[i].SceneObject);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) comps[i].MarkDestroyed();
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
    }

    public void Invoke(Component c, string phase, Action<Component> call)
    {
        // An exception is reported and goes no further, so the remaining components still get
        // their phase and the caller's bookkeeping completes.
        try { call(c); }
        catch (Exception ex) { _world.ReportError(c, phase, ex); }
    }

    public void RunPhase(PhaseList list, string phase, Action<Component> call)
    {
        list.BeginWalk();
        try
        {
            // Read once, so the walk's length stays the same whatever the called components add.
            var n = list.WalkCount;
            for (var i = 0; i < n; i++)
            {
                var c = list.At(i);
                // A component made during this frame waits for its before-first-frame phase.
                if (c == null || !c._started || !c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception ex) { _world.ReportError(c, phase, ex); }
            }
        }
        finally { list.EndWalk(); }
    }

    private List<Component> Rent() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void Return(List<Component> list)
    {
        // Cleared before pooling, so the next renter gets an empty list and the pool keeps no
        // components alive.
        list.Clear();
        _listPool.Push(list);
    }
}
