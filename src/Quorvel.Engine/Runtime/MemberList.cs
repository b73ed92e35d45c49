namespace Quorvel.Engine;

/// <summary>Something a <see cref="MemberList{T}"/> holds, keeping its own place in that list (-1 when not in it).</summary>
internal interface IListMember
{
    int MemberIndex { get; set; }
}

/// <summary>
/// The members a system runs each frame. Each member stores its index, so adding twice is a
/// no-op and removal needs no search. With <c>keepOrder</c> removal shifts the later members
/// down (they stay in registration order); without it the last member takes the gap (O(1)).
/// </summary>
internal sealed class MemberList<T> : IReadOnlyList<T> where T : class, IListMember
{
    private readonly List<T> _items = new();
    private readonly bool _keepOrder;

    public MemberList(bool keepOrder) => _keepOrder = keepOrder;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T member)
    {
        if (member.MemberIndex >= 0) return;
        member.MemberIndex = _items.Count;
        _items.Add(member);
    }

    public void Remove(T member)
    {
        var i = member.MemberIndex;
        if (i < 0) return;
        if (_keepOrder)
        {
            _items.RemoveAt(i);
            for (var j = i; j < _items.Count; j++) _items[j].MemberIndex = j;
        }
        else
        {
            var last = _items.Count - 1;
            _items[i] = _items[last];
            _items[i].MemberIndex = i;
            _items.RemoveAt(last);
        }
        member.MemberIndex = -1;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
