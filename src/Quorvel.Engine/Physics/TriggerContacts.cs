using System.Runtime.InteropServices;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The trigger contacts of one world. A contact is a trigger meeting any collider, at least one
/// of the two on a body, their layers colliding by the matrix. After the bodies have moved,
/// every ended contact's exit is reported before every new contact's enter, each once, to the
/// enabled components of both colliders' objects; within exits and within enters, contacts come
/// in creation order of their colliders.
/// </summary>
internal sealed class TriggerContacts
{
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

    private readonly PhysicsWorld _physics;
    private readonly ColliderRegistry _registry;
    private readonly List<Rigidbody> _bodies;
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<long> _removeKeys = new();
    private readonly List<int> _pairCandidates = new();
    private readonly List<Component> _receivers = new();
    private int _stepStamp;

    public TriggerContacts(PhysicsWorld physics, ColliderRegistry registry)
    {
        _physics = physics;
        _registry = registry;
        _bodies = registry.Bodies;
    }

    /// <summary>Contacts that have begun and not ended.</summary>
    public int Count => _contacts.Count;

    /// <summary>Ends the contacts of the collider in slot <paramref name="id"/> without exits (most colliders leave without any).</summary>
    public void EndWithoutExits(int id)
    {
        ref var p = ref _registry.Proxies[id];
        if (p.Contacts == 0) return;
        _removeKeys.Clear();
        foreach (var pair in _contacts)
        {
            if (pair.Value.IdA != id && pair.Value.IdB != id) continue;
            _removeKeys.Add(pair.Key);
            _registry.Proxies[pair.Value.IdA == id ? pair.Value.IdB : pair.Value.IdA].Contacts--;
        }
        for (var i = 0; i < _removeKeys.Count; i++) _contacts.Remove(_removeKeys[i]);
        _removeKeys.Clear();
        p.Contacts = 0;
    }

    /// <summary>
    /// One key per pair of ids, whichever comes first. The plain packed pair hashes to a xor b,
    /// which many pairs share; multiplying by an odd constant keeps keys distinct and spreads them.
    /// </summary>
    private static long PairKey(int a, int b) =>
        unchecked((a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a) * (long)0x9E3779B97F4A7C15UL);

    /// <summary>Finds the contacts as the colliders stand now and queues the exits and enters that changed, in order.</summary>
    public void Update()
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
                if (_registry.Proxies[idA].Degenerate) continue;
                var layerA = a.SceneObject.Layer;
                _registry.Gather(_registry.Proxies[idA].Aabb, _pairCandidates);
                for (var k = 0; k < _pairCandidates.Count; k++)
                {
                    var idB = _pairCandidates[k];
                    if (idB == idA) continue;
                    ref var pb = ref _registry.Proxies[idB];
                    if (pb.Degenerate) continue;
                    var b = pb.Collider!;
                    var other = b._body;
                    if (other == body || (other != null && other._index < i)) continue;
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (!_physics.Settings.CanCollide(layerA, b.SceneObject.Layer)) continue;
                    ref var pa = ref _registry.Proxies[idA];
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
                _registry.Proxies[pair.Value.IdA].Contacts--;
                _registry.Proxies[pair.Value.IdB].Contacts--;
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
        var c1 = _registry.Proxies[id1].Collider!;
        var c2 = _registry.Proxies[id2].Collider!;
        if (c2.Sequence < c1.Sequence)
        {
            (id1, id2) = (id2, id1);
            (c1, c2) = (c2, c1);
        }
        return new PendingEvent
        {
            Enter = enter,
            Key = key,
            IdA = id1, GenA = _registry.Proxies[id1].Generation, A = c1, SeqA = c1.Sequence,
            IdB = id2, GenB = _registry.Proxies[id2].Generation, B = c2, SeqB = c2.Sequence,
        };
    }

    private bool StillValid(in PendingEvent e)
    {
        // A collider switched off (or destroyed) since the contact changed ends it silently.
        if (_registry.Proxies[e.IdA].Generation != e.GenA || _registry.Proxies[e.IdA].Collider != e.A) return false;
        if (_registry.Proxies[e.IdB].Generation != e.GenB || _registry.Proxies[e.IdB].Collider != e.B) return false;
        return !e.Enter || _contacts.ContainsKey(e.Key);
    }

    /// <summary>Reports the queued exits and enters, skipping those whose colliders have since left.</summary>
    public void Dispatch()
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
                _physics.World.ReportError(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
        _receivers.Clear();
    }
}
