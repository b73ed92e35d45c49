using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The colliders and bodies taking part in one world's physics: a slot per collider with its
/// placed shape and grid cells, the colliders in creation order, the bodies in creation order,
/// and the colliders waiting to be brought up to date after a move or a change. The step, the
/// contacts and the queries read what they know of a collider here.
/// </summary>
internal sealed class ColliderRegistry
{
    private readonly BroadPhaseGrid _grid;
    private ColliderProxy[] _proxies = new ColliderProxy[64];
    private int[] _stamps = new int[64];
    private int _proxyHighWater;
    private readonly Stack<int> _freeIds = new();
    private readonly List<int> _ordered = new();
    private readonly List<Rigidbody> _bodies = new();
    // The registered bodies of each object that has any, so finding a collider's body does not read
    // every component of its objects (one object may carry thousands of colliders).
    private readonly Dictionary<SceneObject, (Rigidbody First, int Count)> _bodiesOn = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _dirty = new();
    private long[] _sortKeys = new long[64];
    private int _stamp;
    private bool _flushing;

    public ColliderRegistry(float cellSize) => _grid = new BroadPhaseGrid(cellSize);

    /// <summary>The slots by id. It grows when a collider joins, so read it again after anything that may enable one.</summary>
    public ColliderProxy[] Proxies => _proxies;

    /// <summary>Ids of the colliders taking part, in creation order.</summary>
    public List<int> Ordered => _ordered;

    /// <summary>Bodies taking part, in creation order.</summary>
    public List<Rigidbody> Bodies => _bodies;

    public float CellSize => _grid.CellSize;

    public bool IsSolid(int id)
    {
        ref var p = ref _proxies[id];
        return !p.Degenerate && !p.Collider!.IsTrigger;
    }

    /// <summary>
    /// Candidates whose cells meet the bounds. Searches over more cells than there are
    /// colliders walk the creation-ordered list instead (and say so: the result is in order).
    /// </summary>
    public bool Gather(in Aabb bounds, List<int> results)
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

    public void SortByCreation(List<int> ids)
    {
        var n = ids.Count;
        if (n < 2) return;
        if (_sortKeys.Length < n) _sortKeys = new long[Math.Max(n, _sortKeys.Length * 2)];
        for (var i = 0; i < n; i++) _sortKeys[i] = _proxies[ids[i]].Collider!.Sequence;
        _sortKeys.AsSpan(0, n).Sort(CollectionsMarshal.AsSpan(ids));
    }

    /// <summary>Gives <paramref name="c"/> a slot and places it; its contacts begin on the next step.</summary>
    public void Register(Collider c, PhysicsWorld physics)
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
        c._physics = physics;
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

    /// <summary>Frees <paramref name="c"/>'s slot; its contacts must have been ended first.</summary>
    public void Unregister(Collider c)
    {
        var id = c._proxyId;
        if (id < 0) return;
        ref var p = ref _proxies[id];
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

    public void AddBody(Rigidbody body)
    {
        if (body._registered) return;
        body._registered = true;
        _bodiesOn[body.SceneObject] = _bodiesOn.TryGetValue(body.SceneObject, out var on) ? (on.First, on.Count + 1) : (body, 1);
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

    public void RemoveBody(Rigidbody body)
    {
        if (!body._registered) return;
        body._registered = false;
        var on = _bodiesOn[body.SceneObject];
        if (on.Count == 1) _bodiesOn.Remove(body.SceneObject);
        else _bodiesOn[body.SceneObject] = (on.First == body ? FirstRegisteredBody(body.SceneObject)! : on.First, on.Count - 1);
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

    public void MarkDirty(Collider c)
    {
        if (c._dirtyQueued || c._proxyId < 0) return;
        c._dirtyQueued = true;
        _dirty.Add(c);
    }

    /// <summary>Brings every moved or changed collider's shape, cells and body up to date.</summary>
    public void FlushPending()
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

    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (!_bodiesOn.TryGetValue(t.SceneObject, out var on)) continue;
            return on.Count == 1 ? on.First : FirstRegisteredBody(t.SceneObject);
        }
        return null;
    }

    /// <summary>The object's first registered body in component order (the one its colliders join).</summary>
    private static Rigidbody? FirstRegisteredBody(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody { _registered: true } rb) return rb;
        return null;
    }

    /// <summary>Places every collider again, in cells of <paramref name="cellSize"/>.</summary>
    public void RebuildGrid(float cellSize)
    {
        _grid.Reset(cellSize);
        for (var i = 0; i < _ordered.Count; i++)
        {
            var id = _ordered[i];
            ref var p = ref _proxies[id];
            p.Placement = default;
            if (!p.Degenerate) _grid.Place(id, p.Aabb, ref p.Placement);
        }
    }

    public void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) col.Leave();
        else if (c is Rigidbody rb) RemoveBody(rb);
    }

    public void OnObjectDestroyed(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) OnComponentDestroyed(comps[i]);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) OnObjectDestroyed(children[i].SceneObject);
    }
}
