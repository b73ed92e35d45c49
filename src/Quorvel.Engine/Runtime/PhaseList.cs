namespace Quorvel.Engine;

/// <summary>
/// Components of one phase, kept sorted by (execution order, hierarchy sequence). Adds and
/// removes made while the list is being walked take effect after the walk, so a component
/// added during a pass first runs in the next pass and nobody is skipped.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Component?> _items = new();
    private readonly List<Component> _pendingAdds = new();
    private int _walking;
    private int _holes;

    public int Count => _items.Count - _holes + _pendingAdds.Count;

    public static int Compare(Component a, Component b)
    {
        var c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    public void Add(Component c)
    {
        if (_walking > 0) { _pendingAdds.Add(c); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        var pending = _pendingAdds.IndexOf(c);
        if (pending >= 0) { _pendingAdds.RemoveAt(pending); return; }
        var i = IndexOf(c);
        if (i < 0) return;
        if (_walking > 0) { _items[i] = null; _holes++; }
        else _items.RemoveAt(i);
    }

    private void Insert(Component c)
    {
        var lo = 0;
        var hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var item = _items[mid];
            if (item == null || Compare(item, c) < 0) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
    }

    private int IndexOf(Component c)
    {
        // Binary search on the sort key; holes only exist while walking, so fall back to a scan then.
        if (_holes == 0)
        {
            var lo = 0;
            var hi = _items.Count - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var cmp = Compare(_items[mid]!, c);
                if (cmp == 0) return _items[mid] == c ? mid : _items.IndexOf(c);
                if (cmp < 0) lo = mid + 1; else hi = mid - 1;
            }
            return -1;
        }
        return _items.IndexOf(c);
    }

    public void BeginWalk() => _walking++;

    public int WalkCount => _items.Count;

    public Component? At(int index) => _items[index];

    public void EndWalk()
    {
        if (--_walking > 0) return;
        if (_holes > 0)
        {
            _items.RemoveAll(static c => c == null);
            _holes = 0;
        }
        if (_pendingAdds.Count > 0)
        {
            for (var i = 0; i < _pendingAdds.Count; i++) Insert(_pendingAdds[i]);
            _pendingAdds.Clear();
        }
    }
}
