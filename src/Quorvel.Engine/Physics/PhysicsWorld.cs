using System.Numerics;
using System.Runtime.InteropServices;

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
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private const float _Skin = 1e-4f;
    private const int _ResolveIterations = 4;
    private const int _SeparationRounds = 4;

    private struct Proxy
    {
        public Collider? Collider;
        public WorldShape Shape;
        public Aabb Aabb;
        public GridPlacement Placement;
        public int Generation;
        public bool Degenerate;
        /// <summary>Open contacts this collider takes part in.</summary>
        public int Contacts;
    }

    private struct Contact
    {
        public int IdA, GenA, IdB, GenB;
        public int Stamp;
    }

    private struct PendingEvent
    {
        public bool Enter;
        public long Key;
        public int IdA, GenA, IdB, GenB;
        public Collider A, B;
        public long SeqA, SeqB;
    }

    private readonly struct EventOrder : IComparer<PendingEvent>
    {
        public int Compare(PendingEvent x, PendingEvent y)
        {
            if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
            var c = x.SeqA.CompareTo(y.SeqA);
            return c != 0 ? c : x.SeqB.CompareTo(y.SeqB);
        }
    }

    private readonly World _world;
    private PhysicsSettings _settings = new();
    private readonly BroadPhaseGrid _grid;
    private Proxy[] _proxies = new Proxy[64];
    private int[] _stamps = new int[64];
    private int _proxyHighWater;
    private readonly Stack<int> _freeIds = new();
    private readonly List<int> _ordered = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _dirty = new();
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<long> _removeKeys = new();
    private readonly List<int> _gathered = new();
    private readonly List<int> _hits = new();
    private readonly List<int> _candidates = new();
    private readonly List<int> _pairCandidates = new();
    private readonly List<int> _wakeCandidates = new();
    private List<int> _touched = new();
    private List<int> _touchedBefore = new();
    private int _separationRound;

    /// <summary>For tests: later separation rounds test every body, as a reference for the rounds that skip.</summary>
    internal bool TestEveryBodyEachRound;

    /// <summary>For tests: bodies that later separation rounds have left out so far.</summary>
    internal long SkippedBodyTests;
    private readonly List<Component> _receivers = new();
    private long[] _sortKeys = new long[64];
    private int _stamp;
    private int _stepStamp;
    private bool _flushing;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _grid = new BroadPhaseGrid(_settings.CellSize);
        world.ObjectDestroyed += OnObjectDestroyed;
        world.ComponentDestroyed += OnComponentDestroyed;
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
            if (MathF.Abs(_grid.CellSize - value.CellSize) > 1e-6f) RebuildGrid();
        }
    }

    /// <summary>Colliders taking part in physics now.</summary>
    public int ColliderCount => _ordered.Count;

    /// <summary>Bodies taking part in physics now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger contacts that have begun and not ended.</summary>
    public int ContactCount => _contacts.Count;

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
        for (var i = 0; i < n; i++) results.Add(_proxies[_hits[i]].Collider!);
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
        for (var i = 0; i < n; i++) buffer[i] = _proxies[_hits[i]].Collider;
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
        FlushPending();
        var hitTriggers = triggers == QueryTriggers.UseWorldSetting ? _settings.QueriesHitTriggers : triggers == QueryTriggers.Collide;
        var shape = WorldShape.Sphere(center, radius);
        for (var i = 0; i < _ordered.Count; i++)
        {
            ref var p = ref _proxies[_ordered[i]];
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
        FlushPending();
        var hitTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => _settings.QueriesHitTriggers,
        };
        var shape = WorldShape.Sphere(center, radius);
        var bounds = shape.ComputeBounds();
        _hits.Clear();
        var ordered = Gather(bounds, _gathered);
        for (var i = 0; i < _gathered.Count; i++)
        {
            var id = _gathered[i];
            ref var p = ref _proxies[id];
            var c = p.Collider!;
            if (p.Degenerate || (c.IsTrigger && !hitTriggers) || !mask.Contains(c.SceneObject.Layer)) continue;
            if (!p.Aabb.Intersects(bounds) || !Narrowphase.Overlaps(shape, p.Shape)) continue;
            _hits.Add(id);
        }
        if (!ordered) SortByCreation(_hits);
        return _hits.Count;
    }

    /// <summary>
    /// Candidates whose cells meet the bounds. Searches over more cells than there are
    /// colliders walk the creation-ordered list instead (and say so: the result is in order).
    /// </summary>
    private bool Gather(in Aabb bounds, List<int> results)
    {
        results.Clear();
        if (_grid.CellCount(bounds) > Math.Max(BroadPhaseGrid.MaxCellsPerItem, _ordered.Count))
        {
            for (var i = 0; i < _ordered.Count; i++)
                if (_proxies[_ordered[i]].Aabb.Intersects(bounds)) results.Add(_ordered[i]);
            return true;
        }
        _grid.Gather(bounds, results, _stamps, ++_stamp);
        return false;
    }

    private void SortByCreation(List<int> ids)
    {
        var n = ids.Count;
        if (n < 2) return;
        if (_sortKeys.Length < n) _sortKeys = new long[Math.Max(n, _sortKeys.Length * 2)];
        for (var i = 0; i < n; i++) _sortKeys[i] = _proxies[ids[i]].Collider!.Sequence;
        _sortKeys.AsSpan(0, n).Sort(CollectionsMarshal.AsSpan(ids));
    }

    // ---- Registration ------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._proxyId >= 0) return;
        int id;
        if (_freeIds.Count > 0) id = _freeIds.Pop();
        else
        {
            id = _proxyHighWater++;
            if (id >= _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxies.Length * 2);
                Array.Resize(ref _stamps, _proxies.Length);
            }
        }
        ref var p = ref _proxies[id];
        p.Collider = c;
        p.Generation++;
        p.Placement = default;
        p.Degenerate = false;
        p.Contacts = 0;
        c._proxyId = id;
        c._physics = this;
        var seq = c.Sequence;
        var lo = 0;
        var hi = _ordered.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_proxies[_ordered[mid]].Collider!.Sequence < seq) lo = mid + 1; else hi = mid;
        }
        _ordered.Insert(lo, id);
        Refresh(c);
    }

    internal void Unregister(Collider c)
    {
        var id = c._proxyId;
        if (id < 0) return;
        ref var p = ref _proxies[id];
        // Its contacts end here, without exits (most colliders leave without any).
        if (p.Contacts > 0)
        {
            _removeKeys.Clear();
            foreach (var pair in _contacts)
            {
                if (pair.Value.IdA != id && pair.Value.IdB != id) continue;
                _removeKeys.Add(pair.Key);
                _proxies[pair.Value.IdA == id ? pair.Value.IdB : pair.Value.IdA].Contacts--;
            }
            for (var i = 0; i < _removeKeys.Count; i++) _contacts.Remove(_removeKeys[i]);
            _removeKeys.Clear();
            p.Contacts = 0;
        }
        _grid.Remove(id, ref p.Placement);
        var idx = IndexInOrdered(c.Sequence, id);
        if (idx >= 0) _ordered.RemoveAt(idx);
        if (c._body != null)
        {
            c._body._colliders.Remove(c);
            c._body = null;
        }
        p.Collider = null;
        p.Degenerate = true;
        c._proxyId = -1;
        _freeIds.Push(id);
    }

    private int IndexInOrdered(long seq, int id)
    {
        var lo = 0;
        var hi = _ordered.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var s = _proxies[_ordered[mid]].Collider!.Sequence;
            if (s == seq) return _ordered[mid] == id ? mid : _ordered.IndexOf(id);
            if (s < seq) lo = mid + 1; else hi = mid - 1;
        }
        return _ordered.IndexOf(id);
    }

    internal void AddBody(Rigidbody body)
    {
        if (body._registered) return;
        body._registered = true;
        var seq = body.Sequence;
        var lo = 0;
        var hi = _bodies.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_bodies[mid].Sequence < seq) lo = mid + 1; else hi = mid;
        }
        _bodies.Insert(lo, body);
        MarkSubtreeDirty(body.SceneObject);
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (!body._registered) return;
        body._registered = false;
        _bodies.Remove(body);
        body._hasPendingPosition = false;
        body._hasPendingRotation = false;
        // Its colliders become static, or join a body further up, at the next refresh.
        for (var i = 0; i < body._colliders.Count; i++)
        {
            var c = body._colliders[i];
            c._body = null;
            MarkDirty(c);
        }
        body._colliders.Clear();
    }

    private void MarkSubtreeDirty(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._proxyId >= 0) MarkDirty(c);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkSubtreeDirty(children[i].SceneObject);
    }

    internal void MarkDirty(Collider c)
    {
        if (c._dirtyQueued || c._proxyId < 0) return;
        c._dirtyQueued = true;
        _dirty.Add(c);
    }

    /// <summary>Brings every moved or changed collider's shape, cells and body up to date.</summary>
    internal void FlushPending()
    {
        if (_flushing) return;
        _flushing = true;
        try
        {
            for (var i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c._dirtyQueued = false;
                if (c._proxyId >= 0) Refresh(c);
            }
            _dirty.Clear();
        }
        finally { _flushing = false; }
    }

    private void Refresh(Collider c)
    {
        var id = c._proxyId;
        ref var p = ref _proxies[id];
        p.Shape = c.ComputeShape(out var degenerate);
        p.Degenerate = degenerate;
        if (degenerate)
        {
            p.Aabb = new Aabb(new Vector3(float.MaxValue), new Vector3(float.MinValue));
            _grid.Remove(id, ref p.Placement);
        }
        else
        {
            p.Aabb = p.Shape.ComputeBounds();
            _grid.Place(id, p.Aabb, ref p.Placement);
        }
        var body = FindBody(c);
        if (body != c._body)
        {
            c._body?._colliders.Remove(c);
            c._body = body;
            body?._colliders.Add(c);
        }
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { _registered: true } rb) return rb;
        }
        return null;
    }

    private void RebuildGrid()
    {
        _grid.Reset(_settings.CellSize);
        for (var i = 0; i < _ordered.Count; i++)
        {
            var id = _ordered[i];
            ref var p = ref _proxies[id];
            p.Placement = default;
            if (!p.Degenerate) _grid.Place(id, p.Aabb, ref p.Placement);
        }
    }

    private void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) col.Leave();
        else if (c is Rigidbody rb) RemoveBody(rb);
    }

    private void OnObjectDestroyed(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) OnComponentDestroyed(comps[i]);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) OnObjectDestroyed(children[i].SceneObject);
    }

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
        FlushPending();
        ApplyMoves();
        FlushPending();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b._index = i;
            if (!b.IsKinematic) Walk(b, deltaTime);
        }
        FlushPending();
        SeparateBodies();
        FlushPending();
        UpdateContacts();
        Dispatch();
    }

    private void ApplyMoves()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b._hasPendingRotation)
            {
                b._hasPendingRotation = false;
                b.Transform.Rotation = b._pendingRotation;
            }
            if (b._hasPendingPosition)
            {
                b._hasPendingPosition = false;
                b.Transform.Position = b._pendingPosition;
            }
        }
    }

    private bool IsSolid(int id)
    {
        ref var p = ref _proxies[id];
        return !p.Degenerate && !p.Collider!.IsTrigger;
    }

    /// <summary>Moves a walking body with its velocity in substeps, stopped by and sliding along what blocks it.</summary>
    private void Walk(Rigidbody body, float dt)
    {
        var v = body.Velocity;
        if (body.KeepOnGround) v.Y = 0f;
        var distance = v.Length() * dt;
        var thickness = float.MaxValue;
        var hasSolid = false;
        var swept = default(Aabb);
        var cols = body._colliders;
        for (var i = 0; i < cols.Count; i++)
        {
            var id = cols[i]._proxyId;
            if (!IsSolid(id)) continue;
            ref var p = ref _proxies[id];
            thickness = MathF.Min(thickness, p.Shape.Thickness);
            swept = hasSolid ? Union(swept, p.Aabb) : p.Aabb;
            hasSolid = true;
        }
        var offset = Vector3.Zero;
        if (!hasSolid)
        {
            offset = v * dt;
        }
        else
        {
            var maxStep = MathF.Max(thickness * 0.5f, 1e-3f);
            var substeps = (int)Math.Clamp(MathF.Ceiling(distance / maxStep), 1f, _settings.MaxSubsteps);
            FindBlockers(body, swept.Expanded(distance + maxStep + _Skin), _candidates);
            if (_candidates.Count == 0) offset = v * dt;
            else
            {
                var h = dt / substeps;
                for (var s = 0; s < substeps; s++)
                {
                    offset += v * h;
                    ResolveAgainst(body, _candidates, ref offset, ref v);
                }
            }
        }
        body.Velocity = v;
        if (offset != Vector3.Zero) body.Transform.Position += offset;
    }

    private static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    /// <summary>Solid colliders that block a walking body: static ones and those of kinematic bodies.</summary>
    private void FindBlockers(Rigidbody body, in Aabb area, List<int> result)
    {
        result.Clear();
        Gather(area, _pairCandidates);
        for (var i = 0; i < _pairCandidates.Count; i++)
        {
            var id = _pairCandidates[i];
            if (!IsSolid(id)) continue;
            ref var p = ref _proxies[id];
            var other = p.Collider!._body;
            if (other == body || (other != null && !other.IsKinematic)) continue;
            if (!p.Aabb.Intersects(area)) continue;
            result.Add(id);
        }
    }

    /// <summary>Pushes the body's solid shapes (moved by <paramref name="offset"/>) out of the blockers and slides the velocity.</summary>
    private void ResolveAgainst(Rigidbody body, List<int> blockers, ref Vector3 offset, ref Vector3 v)
    {
        var cols = body._colliders;
        var ground = body.KeepOnGround;
        for (var iteration = 0; iteration < _ResolveIterations; iteration++)
        {
            var pushed = false;
            for (var i = 0; i < cols.Count; i++)
            {
                var own = cols[i]._proxyId;
                if (!IsSolid(own)) continue;
                var layer = cols[i].SceneObject.Layer;
                for (var k = 0; k < blockers.Count; k++)
                {
                    ref var blocker = ref _proxies[blockers[k]];
                    if (!_settings.CanCollide(layer, blocker.Collider!.SceneObject.Layer)) continue;
                    var shape = _proxies[own].Shape;
                    shape.Translate(offset);
                    var depth = Narrowphase.Depth(shape, blocker.Shape, out var n);
                    if (depth < -_Skin) continue;
                    if (ground)
                    {
                        n.Y = 0f;
                        var len = n.Length();
                        if (len < 0.2f) continue; // floor or ceiling contact: not in the walking plane
                        n /= len;
                    }
                    if (depth > 0f)
                    {
                        offset += n * depth;
                        pushed = true;
                    }
                    var into = Vector3.Dot(v, n);
                    if (into < 0f) v -= into * n;
                }
            }
            if (!pushed) break;
        }
    }

    /// <summary>
    /// Pushes apart solid colliders of different bodies whose layers collide, then keeps them out
    /// of static colliders. A body held by a wall (or a kinematic body) is not pushed again in
    /// later rounds: the other body gives way fully and loses its speed into it.
    /// </summary>
    private void SeparateBodies()
    {
        if (_bodies.Count < 2) return;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i]._pinned = false;
        _touchedBefore.Clear();
        for (var round = 0; round < _SeparationRounds; round++)
        {
            if (round > 0) FlushPending();
            if (!SeparationRound(round == 0)) break;
        }
        _touchedBefore.Clear();
    }

    /// <summary>
    /// One round over the pairs in body order. The first round tests every body; a later round
    /// only the bodies that can meet one pushed so far (in the round before or earlier in this
    /// one). A pair of bodies neither of which has been pushed since the last time it was tested
    /// stands exactly as it did then, apart, so skipping it changes nothing, and the pushes that
    /// do happen come in the same order as in a round over every body.
    /// </summary>
    private bool SeparationRound(bool first)
    {
        var round = ++_separationRound;
        var everyBody = first || TestEveryBodyEachRound;
        for (var i = 0; i < _touchedBefore.Count && !everyBody; i++)
            everyBody = WakeAround(_bodies[_touchedBefore[i]], round);
        _touched.Clear();
        var any = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            if (!everyBody && a._awakeRound != round)
            {
                SkippedBodyTests++;
                continue;
            }
            var cols = a._colliders;
            for (var ci = 0; ci < cols.Count; ci++)
            {
                var idA = cols[ci]._proxyId;
                if (!IsSolid(idA)) continue;
                var layerA = cols[ci].SceneObject.Layer;
                Gather(_proxies[idA].Aabb, _pairCandidates);
                for (var k = 0; k < _pairCandidates.Count; k++)
                {
                    var idB = _pairCandidates[k];
                    if (!IsSolid(idB)) continue;
                    ref var pb = ref _proxies[idB];
                    var b = pb.Collider!._body;
                    if (b == null || b == a || b._index < i) continue;
                    if (a.IsKinematic && b.IsKinematic) continue;
                    if (!_settings.CanCollide(layerA, pb.Collider.SceneObject.Layer)) continue;
                    var sa = _proxies[idA].Shape;
                    sa.Translate(a._separation);
                    var sb = pb.Shape;
                    sb.Translate(b._separation);
                    var depth = Narrowphase.Depth(sa, sb, out var n);
                    if (depth <= 1e-5f) continue;
                    if (a.KeepOnGround || b.KeepOnGround)
                    {
                        n.Y = 0f;
                        var len = n.Length();
                        if (len < 1e-4f) n = SeparationFallback(a, b);
                        else n /= len;
                    }
                    var aFixed = a.IsKinematic || a._pinned;
                    var bFixed = b.IsKinematic || b._pinned;
                    if (aFixed && !bFixed)
                    {
                        b._separation -= n * depth;
                        Block(b, -n);
                        everyBody |= Touch(b, round, everyBody);
                    }
                    else if (bFixed && !aFixed)
                    {
                        a._separation += n * depth;
                        Block(a, n);
                        Touch(a, round, wakeNothing: true);
                    }
                    else
                    {
                        a._separation += n * (depth * 0.5f);
                        b._separation -= n * (depth * 0.5f);
                        Touch(a, round, wakeNothing: true);
                        everyBody |= Touch(b, round, everyBody);
                    }
                    any = true;
                }
            }
        }
        (_touchedBefore, _touched) = (_touched, _touchedBefore);
        if (!any) return false;
        _touchedBefore.Sort();
        for (var t = 0; t < _touchedBefore.Count; t++)
        {
            var b = _bodies[_touchedBefore[t]];
            if (b._separation == Vector3.Zero || b.IsKinematic)
            {
                b._separation = Vector3.Zero;
                continue;
            }
            var wanted = b._separation;
            var offset = wanted;
            var v = b.Velocity;
            var swept = default(Aabb);
            var has = false;
            for (var c = 0; c < b._colliders.Count; c++)
            {
                var id = b._colliders[c]._proxyId;
                if (!IsSolid(id)) continue;
                swept = has ? Union(swept, _proxies[id].Aabb) : _proxies[id].Aabb;
                has = true;
            }
            if (has)
            {
                FindBlockers(b, swept.Expanded(offset.Length() + _Skin).Translated(offset * 0.5f), _candidates);
                ResolveAgainst(b, _candidates, ref offset, ref v);
                if (Vector3.DistanceSquared(offset, wanted) > 1e-12f) b._pinned = true;
            }
            b.Velocity = v;
            b._separation = Vector3.Zero;
            if (offset != Vector3.Zero) b.Transform.Position += offset;
        }
        return true;
    }

    /// <summary>
    /// Notes that <paramref name="body"/> was pushed this round and, unless told not to, wakes the
    /// bodies that may still meet it later in the round. True when every body must be tested.
    /// </summary>
    private bool Touch(Rigidbody body, int round, bool wakeNothing)
    {
        if (body._touchedRound == round) return false;
        body._touchedRound = round;
        _touched.Add(body._index);
        return !wakeNothing && WakeAround(body, round);
    }

    /// <summary>
    /// Marks <paramref name="body"/> and every body whose search finds one of its solid colliders
    /// (they share a grid cell) for testing this round. A body collider too large for the cells
    /// is found by every search, so it returns true: then every body must be tested.
    /// </summary>
    private bool WakeAround(Rigidbody body, int round)
    {
        body._awakeRound = round;
        var cols = body._colliders;
        for (var c = 0; c < cols.Count; c++)
        {
            var id = cols[c]._proxyId;
            if (!IsSolid(id)) continue;
            ref var p = ref _proxies[id];
            if (p.Placement.Oversized) return true;
            Gather(p.Aabb, _wakeCandidates);
            for (var k = 0; k < _wakeCandidates.Count; k++)
            {
                var other = _proxies[_wakeCandidates[k]].Collider!._body;
                if (other != null) other._awakeRound = round;
            }
        }
        return false;
    }

    /// <summary>A body pushed back by one that cannot give way loses its speed into it.</summary>
    private static void Block(Rigidbody body, Vector3 pushDirection)
    {
        var v = body.Velocity;
        var into = Vector3.Dot(v, pushDirection);
        if (into < 0f) body.Velocity = v - into * pushDirection;
    }

    private static Vector3 SeparationFallback(Rigidbody a, Rigidbody b)
    {
        // Exactly stacked bodies: part them along X, the earlier body to -X.
        var d = a.Transform.Position - b.Transform.Position;
        d.Y = 0f;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : -Vector3.UnitX;
    }

    // ---- Contacts ----------------------------------------------------------------------

    /// <summary>
    /// One key per pair of ids, whichever comes first. The plain packed pair hashes to a xor b,
    /// which many pairs share; multiplying by an odd constant keeps keys distinct and spreads them.
    /// </summary>
    private static long PairKey(int a, int b) =>
        unchecked((a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a) * (long)0x9E3779B97F4A7C15UL);

    private void UpdateContacts()
    {
        _events.Clear();
        var stamp = ++_stepStamp;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body._index = i;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var cols = body._colliders;
            for (var ci = 0; ci < cols.Count; ci++)
            {
                var a = cols[ci];
                var idA = a._proxyId;
                if (_proxies[idA].Degenerate) continue;
                var layerA = a.SceneObject.Layer;
                Gather(_proxies[idA].Aabb, _pairCandidates);
                for (var k = 0; k < _pairCandidates.Count; k++)
                {
                    var idB = _pairCandidates[k];
                    if (idB == idA) continue;
                    ref var pb = ref _proxies[idB];
                    if (pb.Degenerate) continue;
                    var b = pb.Collider!;
                    var other = b._body;
                    if (other == body || (other != null && other._index < i)) continue;
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (!_settings.CanCollide(layerA, b.SceneObject.Layer)) continue;
                    ref var pa = ref _proxies[idA];
                    if (!pa.Aabb.Intersects(pb.Aabb) || !Narrowphase.Overlaps(pa.Shape, pb.Shape)) continue;
                    var key = PairKey(idA, idB);
                    ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var exists);
                    if (exists && contact.Stamp != stamp)
                    {
                        contact.Stamp = stamp;
                        continue;
                    }
                    if (exists) continue; // the same pair met again through another cell walk
                    contact = new Contact { IdA = idA, GenA = pa.Generation, IdB = idB, GenB = pb.Generation, Stamp = stamp };
                    pa.Contacts++;
                    pb.Contacts++;
                    _events.Add(MakeEvent(true, key, idA, idB));
                }
            }
        }
        _removeKeys.Clear();
        foreach (var pair in _contacts)
            if (pair.Value.Stamp != stamp)
            {
                _removeKeys.Add(pair.Key);
                _proxies[pair.Value.IdA].Contacts--;
                _proxies[pair.Value.IdB].Contacts--;
                _events.Add(MakeEvent(false, pair.Key, pair.Value.IdA, pair.Value.IdB));
            }
        for (var i = 0; i < _removeKeys.Count; i++) _contacts.Remove(_removeKeys[i]);
        _removeKeys.Clear();
        if (_events.Count > 1) HeapSort(CollectionsMarshal.AsSpan(_events));
    }

    // The library sorts wrap a comparer in a delegate (an allocation per sort); this one allocates nothing.
    private static void HeapSort(Span<PendingEvent> items)
    {
        var order = new EventOrder();
        var n = items.Length;
        for (var i = n / 2 - 1; i >= 0; i--) SiftDown(items, i, n, order);
        for (var end = n - 1; end > 0; end--)
        {
            (items[0], items[end]) = (items[end], items[0]);
            SiftDown(items, 0, end, order);
        }
    }

    private static void SiftDown(Span<PendingEvent> items, int root, int count, EventOrder order)
    {
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= count) return;
            if (child + 1 < count && order.Compare(items[child], items[child + 1]) < 0) child++;
            if (order.Compare(items[root], items[child]) >= 0) return;
            (items[root], items[child]) = (items[child], items[root]);
            root = child;
        }
    }

    private PendingEvent MakeEvent(bool enter, long key, int id1, int id2)
    {
        var c1 = _proxies[id1].Collider!;
        var c2 = _proxies[id2].Collider!;
        if (c2.Sequence < c1.Sequence)
        {
            (id1, id2) = (id2, id1);
            (c1, c2) = (c2, c1);
        }
        return new PendingEvent
        {
            Enter = enter,
            Key = key,
            IdA = id1, GenA = _proxies[id1].Generation, A = c1, SeqA = c1.Sequence,
            IdB = id2, GenB = _proxies[id2].Generation, B = c2, SeqB = c2.Sequence,
        };
    }

    private bool StillValid(in PendingEvent e)
    {
        // A collider switched off (or destroyed) since the contact changed ends it silently.
        if (_proxies[e.IdA].Generation != e.GenA || _proxies[e.IdA].Collider != e.A) return false;
        if (_proxies[e.IdB].Generation != e.GenB || _proxies[e.IdB].Collider != e.B) return false;
        return !e.Enter || _contacts.ContainsKey(e.Key);
    }

    private void Dispatch()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!StillValid(e)) continue;
            Deliver(e.A, e.B, e.Enter);
            if (!StillValid(e)) continue;
            Deliver(e.B, e.A, e.Enter);
        }
        _events.Clear();
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        _receivers.Clear();
        self.SceneObject.GetComponents(_receivers);
        var body = self._body;
        if (body != null && body.SceneObject != self.SceneObject) body.SceneObject.GetComponents(_receivers);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.RunTriggerEnter(other);
                else c.RunTriggerExit(other);
            }
            catch (Exception ex)
            {
                _world.ReportError(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
        _receivers.Clear();
    }
}
