using System.Collections;
using System.Text;
using Quorvel.Interfaces;

namespace Quorvel.Instruments;

/// <summary>
/// A worker's carried tools, acting as one instrument. Position 0 is the front tool, in the
/// hand. Pushing onto a full stack first sends its back tool home. The stack never destroys tools.
/// </summary>
public class MultiInstrument : IInstrument, IEnumerable<IInstrument>
{
    private int _maxCount = 1;
    private readonly List<IInstrument> _instruments = new();

    /// <summary>An empty stack that carries at most <paramref name="maxCount"/> tools (more than 0).</summary>
    public MultiInstrument(int maxCount)
    {
        MaxCount = maxCount;
        _instruments.EnsureCapacity(maxCount);
    }

    /// <summary>The tool at <paramref name="index"/>, which must be below <see cref="Count"/>.</summary>
    public IInstrument this[int index]
    {
        get => _instruments[index];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _instruments[index] = value;
        }
    }

    /// <summary>Number of tools carried.</summary>
    public int Count => _instruments.Count;

    /// <summary>The capacity, above 0. Changing it neither adds nor removes tools.</summary>
    public int MaxCount
    {
        get => _maxCount;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(MaxCount), "MaxCount must be greater than 0");
            _maxCount = value;
        }
    }

    /// <summary>
    /// Puts <paramref name="item"/> in front. When the stack is full, its back tool is first
    /// removed and sent home (only one per push). A tool already carried is not refused.
    /// </summary>
    public void Push(IInstrument item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Count >= MaxCount) RemoveAt(Count - 1);
        _instruments.Insert(0, item);
    }

    /// <summary>Sends the tool at <paramref name="index"/> home, then takes it off the stack.</summary>
    public void RemoveAt(int index)
    {
        var item = _instruments[index];
        item.Reset();
        _instruments.RemoveAt(index);
    }

    /// <summary>
    /// Sends <paramref name="item"/> home (even when it is not carried), then takes its first
    /// occurrence off the stack; returns whether it was carried.
    /// </summary>
    public bool Remove(IInstrument item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Reset();
        return _instruments.Remove(item);
    }

    /// <summary>
    /// Brings the first carried tool of <paramref name="other"/>'s kind to the front, keeping the
    /// others in order: it is taken off (and sent home) and pushed again, and the caller lays the
    /// stack out afterwards, which sends it from its home flight straight to the hand. Nothing
    /// happens when none matches, when <paramref name="other"/> is none, or when that tool is
    /// already in front.
    /// </summary>
    public void TrySetFirst(IInstrument? other)
    {
        var tool = Get(other);
        // A tool already in front stays in the hand: a trip toward home and straight back would
        // only restart its flight, and the worker asks for it in every frame of its pause.
        if (tool == null || ReferenceEquals(tool, _instruments[0])) return;
        Remove(tool);
        Push(tool);
    }

    /// <summary>Whether some carried tool is a <typeparamref name="T"/>.</summary>
    public virtual bool Is<T>() where T : IInstrument
    {
        for (var i = 0; i < _instruments.Count; i++)
            if (_instruments[i].Is<T>()) return true;
        return false;
    }

    /// <summary>Whether some carried tool <see cref="IInstrument.Is(IInstrument?)"/> <paramref name="other"/>.</summary>
    public virtual bool Is(IInstrument? other) => Get(other) != null;

    /// <summary>The carried tool nearest the front that is of <paramref name="other"/>'s kind, or none.</summary>
    public virtual IInstrument? Get(IInstrument? other)
    {
        if (other == null) return null;
        for (var i = 0; i < _instruments.Count; i++)
            if (_instruments[i].Is(other)) return _instruments[i];
        return null;
    }

    /// <summary>Sends every carried tool to <paramref name="pivot"/>.</summary>
    public virtual void SetPivot(InstrumentPivot pivot)
    {
        ArgumentNullException.ThrowIfNull(pivot);
        for (var i = 0; i < _instruments.Count; i++) _instruments[i].SetPivot(pivot);
    }

    /// <summary>Sends every carried tool home; the stack keeps them listed.</summary>
    public virtual void Reset()
    {
        for (var i = 0; i < _instruments.Count; i++) _instruments[i].Reset();
    }

    /// <summary>The tools from front to back.</summary>
    public virtual IEnumerator<IInstrument> GetEnumerator() => _instruments.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString()
    {
        var text = new StringBuilder($"{nameof(MultiInstrument)} {Count}/{MaxCount} [");
        for (var i = 0; i < _instruments.Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(_instruments[i]);
        }
        return text.Append(']').ToString();
    }
}
