namespace Quorvel.Engine.Tweens;

/// <summary>
/// A handle on a sequence: a timeline of tweens, sequences, intervals and callbacks. It can be
/// built until its first tween phase; its own time runs linearly unless an ease is set on it.
/// </summary>
public sealed class Sequence : TweenBase
{
    internal Sequence(SequenceCore core) : base(core) { }

    private SequenceCore Editable(string action)
    {
        var core = (SequenceCore?)_core;
        if (core == null)
            throw new InvalidOperationException($"Cannot {action}: the sequence has already completed or been killed.");
        if (core.State != CoreState.Created)
            throw new InvalidOperationException($"Cannot {action}: the sequence has already started; build it in the frame it is made.");
        return core;
    }

    private TweenCore Adoptable(SequenceCore seq, TweenBase? item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var core = item.Core;
        if (core == null)
            throw new InvalidOperationException($"Cannot add a {ItemKind(item)} that has already completed or been killed to a sequence.");
        if (core.Manager != seq.Manager)
            throw new ArgumentException($"The {ItemKind(item)} belongs to another world's tweens.", nameof(item));
        if (ReferenceEquals(item, this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(item));
        for (var p = seq.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, core))
                throw new ArgumentException("A sequence cannot contain a sequence it is part of.", nameof(item));
        if (core.Parent != null)
            throw new InvalidOperationException($"The {ItemKind(item)} is already in a sequence.");
        if (core.State != CoreState.Created)
            throw new InvalidOperationException($"The {ItemKind(item)} has already started playing on its own; add it to the sequence in the frame it is made.");
        return core;
    }

    private static string ItemKind(TweenBase item) => item is Sequence ? "sequence" : "tween";

    /// <summary>Places the item at the current end of the sequence.</summary>
    public Sequence Append(TweenBase item)
    {
        var seq = Editable("append to it");
        var core = Adoptable(seq, item);
        seq.Place(core, seq.Length);
        return this;
    }

    /// <summary>Places the item at the start of the item added just before it (at 0 in an empty sequence).</summary>
    public Sequence Join(TweenBase item)
    {
        var seq = Editable("join to it");
        var core = Adoptable(seq, item);
        seq.Place(core, seq.Items.Count == 0 ? 0 : seq.LastAddedStart);
        return this;
    }

    /// <summary>Places the item at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, TweenBase item)
    {
        CheckTime(time, nameof(time));
        var seq = Editable("insert into it");
        var core = Adoptable(seq, item);
        seq.Place(core, time);
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        var seq = Editable("append an interval");
        seq.Length += seconds;
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        var seq = Editable("prepend an interval");
        seq.Shift(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var seq = Editable("append a callback");
        seq.Place(seq.Manager.RentCallback(callback), seq.Length);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        CheckTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(callback);
        var seq = Editable("insert a callback");
        seq.Place(seq.Manager.RentCallback(callback), time);
        return this;
    }

    private static void CheckTime(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite number of seconds, 0 or more.");
    }
}
