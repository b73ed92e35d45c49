using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Moves the bodies of a step: each takes the rotation and position moves asked for since the
/// last step, then walks with its velocity in substeps, stopped by solid static colliders (and
/// kinematic bodies) and sliding along them; then bodies whose layers collide are pushed apart
/// and kept out of static colliders.
/// </summary>
internal sealed class CharacterSolver
{
    private const float _Skin = 1e-4f;
    private const int _ResolveIterations = 4;
    private const int _SeparationRounds = 4;

    private readonly PhysicsWorld _physics;
    private readonly ColliderRegistry _registry;
    private readonly List<Rigidbody> _bodies;
    private readonly List<int> _candidates = new();
    private readonly List<int> _pairCandidates = new();
    private readonly List<int> _wakeCandidates = new();
    private List<int> _touched = new();
    private List<int> _touchedBefore = new();
    private int _separationRound;

    /// <summary>Later separation rounds test every body, as a reference for the rounds that skip (for tests).</summary>
    public bool TestEveryBodyEachRound;

    /// <summary>Bodies that later separation rounds have left out so far (for tests).</summary>
    public long SkippedBodyTests;

    public CharacterSolver(PhysicsWorld physics, ColliderRegistry registry)
    {
        _physics = physics;
        _registry = registry;
        _bodies = registry.Bodies;
    }

    /// <summary>Gives every body the rotation and position it was last asked to move to.</summary>
    public void ApplyMoves()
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

    /// <summary>Walks every body that is not kinematic, in creation order.</summary>
    public void WalkBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b._index = i;
            if (!b.IsKinematic) Walk(b, dt);
        }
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
            if (!_registry.IsSolid(id)) continue;
            ref var p = ref _registry.Proxies[id];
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
            var substeps = (int)Math.Clamp(MathF.Ceiling(distance / maxStep), 1f, _physics.Settings.MaxSubsteps);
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
        _registry.Gather(area, _pairCandidates);
        for (var i = 0; i < _pairCandidates.Count; i++)
        {
            var id = _pairCandidates[i];
            if (!_registry.IsSolid(id)) continue;
            ref var p = ref _registry.Proxies[id];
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
                if (!_registry.IsSolid(own)) continue;
                var layer = cols[i].SceneObject.Layer;
                for (var k = 0; k < blockers.Count; k++)
                {
                    ref var blocker = ref _registry.Proxies[blockers[k]];
                    if (!_physics.Settings.CanCollide(layer, blocker.Collider!.SceneObject.Layer)) continue;
                    var shape = _registry.Proxies[own].Shape;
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
    public void SeparateBodies()
    {
        if (_bodies.Count < 2) return;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i]._pinned = false;
        _touchedBefore.Clear();
        for (var round = 0; round < _SeparationRounds; round++)
        {
            if (round > 0) _registry.FlushPending();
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
                if (!_registry.IsSolid(idA)) continue;
                var layerA = cols[ci].SceneObject.Layer;
                _registry.Gather(_registry.Proxies[idA].Aabb, _pairCandidates);
                for (var k = 0; k < _pairCandidates.Count; k++)
                {
                    var idB = _pairCandidates[k];
                    if (!_registry.IsSolid(idB)) continue;
                    ref var pb = ref _registry.Proxies[idB];
                    var b = pb.Collider!._body;
                    if (b == null || b == a || b._index < i) continue;
                    if (a.IsKinematic && b.IsKinematic) continue;
                    if (!_physics.Settings.CanCollide(layerA, pb.Collider.SceneObject.Layer)) continue;
                    var sa = _registry.Proxies[idA].Shape;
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
                if (!_registry.IsSolid(id)) continue;
                swept = has ? Union(swept, _registry.Proxies[id].Aabb) : _registry.Proxies[id].Aabb;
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
            if (!_registry.IsSolid(id)) continue;
            ref var p = ref _registry.Proxies[id];
            if (p.Placement.Oversized) return true;
            _registry.Gather(p.Aabb, _wakeCandidates);
            for (var k = 0; k < _wakeCandidates.Count; k++)
            {
                var other = _registry.Proxies[_wakeCandidates[k]].Collider!._body;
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
}
