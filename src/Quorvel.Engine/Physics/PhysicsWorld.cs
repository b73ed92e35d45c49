using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The physics of one world: colliders and bodies, the step that moves bodies and reports
/// trigger contacts, and overlap queries. It runs as the world's physics-step system, after
/// every FixedUpdate of the step, and is the world's <see cref="PhysicsWorld"/> service; the
/// <see cref="WorldBuilder"/> installs it in every world.
///
/// A step: bodies take their rotation and position moves; walking bodies move with their
/// velocities, stopped by solid static colliders (and kinematic bodies) and sliding along
/// them; bodies that collide by the layer matrix are pushed apart, then kept out of static
/// colliders; finally contacts are updated and every ended contact's exit is reported before
/// every new contact's enter, each once, to the enabled components of both colliders' objects.
/// A contact is a trigger meeting any collider, at least one of the two on a body, their layers
/// colliding by the matrix. Within exits and within enters, contacts come in creation order of
/// their colliders.
///
/// Queries report colliders in the order the colliders were created (component creation
/// order), whatever the broad phase, and see every collider switched on so far, moved or not.
///
/// The parts: <see cref="ColliderRegistry"/> keeps the colliders and bodies taking part,
/// <see cref="CharacterSolver"/> moves the bodies, <see cref="TriggerContacts"/> tracks and
/// reports the contacts; this class answers the queries and runs the step.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly World _world;
    private PhysicsSettings _settings = new();
    private readonly ColliderRegistry _registry;
    private readonly CharacterSolver _solver;
    private readonly TriggerContacts _contacts;
    private readonly List<int> _gathered = new();
    private readonly List<int> _hits = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        _registry = new ColliderRegistry(_settings.CellSize);
        _solver = new CharacterSolver(this, _registry);
        _contacts = new TriggerContacts(this, _registry);
        world.ObjectDestroyed += _registry.OnObjectDestroyed;
        world.ComponentDestroyed += _registry.OnComponentDestroyed;
    }

    public World World => _world;

    /// <summary>Layer matrix and defaults. Replacing the settings applies them from the next step or query.</summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value;
            if (MathF.Abs(_registry.CellSize - value.CellSize) > 1e-6f) _registry.RebuildGrid(value.CellSize);
        }
    }

    /// <summary>Colliders taking part in physics now.</summary>
    public int ColliderCount => _registry.Ordered.Count;

    /// <summary>Bodies taking part in physics now.</summary>
    public int BodyCount => _registry.Bodies.Count;

    /// <summary>Trigger contacts that have begun and not ended.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>For tests: later separation rounds test every body, as a reference for the rounds that skip.</summary>
    internal bool TestEveryBodyEachRound
    {
        get => _solver.TestEveryBodyEachRound;
        set => _solver.TestEveryBodyEachRound = value;
    }

    /// <summary>For tests: bodies that later separation rounds have left out so far.</summary>
    internal long SkippedBodyTests => _solver.SkippedBodyTests;

    // ---- Queries -----------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on layers of
    /// <paramref name="mask"/> that overlap the sphere (touching counts), in creation order,
    /// and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask,
        QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var n = QuerySphere(center, radius, mask, triggers);
        for (var i = 0; i < n; i++) results.Add(_registry.Proxies[_hits[i]].Collider!);
        return n;
    }

    /// <summary>
    /// Writes the first colliders (in creation order) overlapping the sphere into
    /// <paramref name="buffer"/>, as many as fit, and returns how many it wrote; entries after
    /// them are left as they were.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider?[] buffer, LayerMask mask,
        QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(QuerySphere(center, radius, mask, triggers), buffer.Length);
        for (var i = 0; i < n; i++) buffer[i] = _registry.Proxies[_hits[i]].Collider;
        return n;
    }

    /// <summary>Whether any collider on the mask overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.UseWorldSetting) =>
        QuerySphere(center, radius, mask, triggers) > 0;

    /// <summary>
    /// The same query as <see cref="OverlapSphere"/>, answered by testing every collider without
    /// the broad phase: a reference for checking and measuring the broad phase.
    /// </summary>
    public int OverlapSphereBruteForce(Vector3 center, float radius, List<Collider> results, LayerMask mask,
        QueryTriggers triggers = QueryTriggers.UseWorldSetting)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        _registry.FlushPending();
        var hitTriggers = triggers == QueryTriggers.UseWorldSetting ? _settings.QueriesHitTriggers : triggers == QueryTriggers.Collide;
        var shape = WorldShape.Sphere(center, radius);
        for (var i = 0; i < _registry.Ordered.Count; i++)
        {
            ref var p = ref _registry.Proxies[_registry.Ordered[i]];
            var c = p.Collider!;
            if (p.Degenerate || (c.IsTrigger && !hitTriggers) || !mask.Contains(c.SceneObject.Layer)) continue;
            if (Narrowphase.Overlaps(shape, p.Shape)) results.Add(c);
        }
        return results.Count;
    }

    private int QuerySphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
            throw new ArgumentException($"The query centre must be finite, not {center}.", nameof(center));
        if (!(radius >= 0f) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The query radius must be a finite number of at least 0.");
        _registry.FlushPending();
        var hitTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => _settings.QueriesHitTriggers,
        };
        var shape = WorldShape.Sphere(center, radius);
        var bounds = shape.ComputeBounds();
        _hits.Clear();
        var ordered = _registry.Gather(bounds, _gathered);
        for (var i = 0; i < _gathered.Count; i++)
        {
            var id = _gathered[i];
            ref var p = ref _registry.Proxies[id];
            var c = p.Collider!;
            if (p.Degenerate || (c.IsTrigger && !hitTriggers) || !mask.Contains(c.SceneObject.Layer)) continue;
            if (!p.Aabb.Intersects(bounds) || !Narrowphase.Overlaps(shape, p.Shape)) continue;
            _hits.Add(id);
        }
        if (!ordered) _registry.SortByCreation(_hits);
        return _hits.Count;
    }

    // ---- What colliders and bodies tell the physics --------------------------------------

    internal void Register(Collider c) => _registry.Register(c, this);

    internal void Unregister(Collider c)
    {
        if (c._proxyId < 0) return;
        _contacts.EndWithoutExits(c._proxyId);
        _registry.Unregister(c);
    }

    internal void AddBody(Rigidbody body) => _registry.AddBody(body);

    internal void RemoveBody(Rigidbody body) => _registry.RemoveBody(body);

    internal void MarkDirty(Collider c) => _registry.MarkDirty(c);

    /// <summary>Brings every moved or changed collider's shape, cells and body up to date.</summary>
    internal void FlushPending() => _registry.FlushPending();

    // ---- Step --------------------------------------------------------------------------

    void IFrameSystem.Tick(FrameStage stage, float deltaTime)
    {
        if (stage == FrameStage.PhysicsStep) Step(deltaTime);
    }

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds (the world does this after FixedUpdate).</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime >= 0f) || float.IsInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A physics step must last a finite time of at least 0.");
        _registry.FlushPending();
        _solver.ApplyMoves();
        _registry.FlushPending();
        _solver.WalkBodies(deltaTime);
        _registry.FlushPending();
        _solver.SeparateBodies();
        _registry.FlushPending();
        _contacts.Update();
        _contacts.Dispatch();
    }
}
