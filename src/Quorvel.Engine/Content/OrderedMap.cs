using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quorvel.Engine.Content;

/// <summary>
/// A dictionary that keeps its entries in the order they were added (the authored order for
/// content). Removing an entry keeps the order of the others; entries can be addressed by
/// position. Copies of objects get their own map with copied (or redirected) keys and values.
/// Subclass it for named dictionary types (<c>class EmojiDictionary : OrderedMap&lt;Emoji, Sprite&gt;</c>).
/// </summary>
public class OrderedMap<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, ICloneableContent
    where TKey : notnull
{
    private readonly OrderedDictionary<TKey, TValue> _entries = new();

    public int Count => _entries.Count;

    public TValue this[TKey key]
    {
        get => _entries[key];
        set => _entries[key] = value;
    }

    /// <summary>Keys in order.</summary>
    public IReadOnlyList<TKey> Keys => _entries.Keys;

    /// <summary>Values in key order.</summary>
    public IReadOnlyList<TValue> Values => _entries.Values;

    public void Add(TKey key, TValue value) => _entries.Add(key, value);

    public bool ContainsKey(TKey key) => _entries.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _entries.TryGetValue(key, out value);

    /// <summary>Removes an entry; the others keep their order.</summary>
    public bool Remove(TKey key) => _entries.Remove(key);

    /// <summary>The entry at a position in the authored order.</summary>
    public KeyValuePair<TKey, TValue> GetAt(int index) => _entries.GetAt(index);

    /// <summary>Removes the entry at a position; the others keep their order.</summary>
    public void RemoveAt(int index) => _entries.RemoveAt(index);

    /// <summary>Position of a key, or -1.</summary>
    public int IndexOf(TKey key) => _entries.IndexOf(key);

    public void Clear() => _entries.Clear();

    public OrderedDictionary<TKey, TValue>.Enumerator GetEnumerator() => _entries.GetEnumerator();

    object ICloneableContent.CloneFor(Func<object?, object?> copyElement)
    {
        var copy = (OrderedMap<TKey, TValue>)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var pair in _entries) copy._entries.Add((TKey)copyElement(pair.Key)!, (TValue)copyElement(pair.Value)!);
        return copy;
    }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => _entries.Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => _entries.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _entries.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _entries.Values;
    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => _entries.Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_entries).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_entries).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_entries).Remove(item);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _entries.GetEnumerator();
}
