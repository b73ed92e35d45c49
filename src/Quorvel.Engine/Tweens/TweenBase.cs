namespace Quorvel.Engine.Tweens;

/// <summary>Where a tween or sequence is in its life.</summary>
public enum TweenState
{
    /// <summary>Made; waiting for its first tween phase, its delay, or its sequence to reach it.</summary>
    Waiting,
    /// <summary>Started: its start value is captured and its start callback has fired.</summary>
    Playing,
    /// <summary>Reached its end; its completion callback has fired.</summary>
    Completed,
    /// <summary>Stopped before its end, without callbacks.</summary>
    Killed,
}

/// <summary>
/// A handle on a tween or sequence. It stays valid after the animation ends (reporting how it
/// ended), even though the engine reuses the animation's storage. As a wait handle, a routine
/// waiting on it goes on once it completes or is killed.
/// </summary>
public abstract class TweenBase : IWaitHandle
{
    private protected TweenCore? _core;
    private TweenState _finalState;

    private protected TweenBase(TweenCore core)
    {
        _core = core;
        core.Handle = this;
    }

    internal TweenCore? Core => _core;

    /// <summary>Waiting, playing, or how it ended.</summary>
    public TweenState State => _core == null
        ? _finalState
        : _core.State == CoreState.Playing ? TweenState.Playing : TweenState.Waiting;

    /// <summary>True from creation until it completes or is killed (also while waiting to start).</summary>
    public bool IsPlaying => _core != null;

    /// <summary>True once its start value is captured and its start callback has fired (stays true after it ends).</summary>
    public bool HasStarted => _core?.WasStarted ?? _startedBeforeKill;

    /// <summary>True once it has reached its end (by time or by <c>Kill(complete: true)</c>).</summary>
    public bool IsComplete => _core == null && _finalState == TweenState.Completed;
    /// <summary>True once it has been stopped before its end, without callbacks.</summary>
    public bool IsKilled => _core == null && _finalState == TweenState.Killed;

    bool IWaitHandle.IsWaitOver => _core == null;

    /// <summary>What it animates (a transform, an alpha holder, or what <c>SetTarget</c> gave); a kill selector.</summary>
    public object? Target { get; private set; }

    /// <summary>Any object the caller attached with <c>SetTag</c>; a kill selector separate from the target.</summary>
    public object? Tag { get; private set; }

    /// <summary>Length in seconds without the delay (for a sequence: up to its last item's end).</summary>
    public float Duration => _core?.Duration ?? _duration;

    /// <summary>Seconds it waits before starting.</summary>
    public float Delay => _core?.Delay ?? _delay;

    private bool _startedBeforeKill;
    private float _duration;
    private float _delay;

    /// <summary>
    /// Stops it without any callback. With <paramref name="complete"/>, jumps to its end instead and
    /// fires what has not fired (start, callbacks inside, completion). A tween inside a sequence
    /// belongs to it: killing or completing it does so to the outermost sequence. Does nothing once it has ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        var core = _core;
        if (core == null) return;
        core.Manager.Kill(core.Root, complete);
    }

    internal void Detach(TweenState final)
    {
        var core = _core!;
        _startedBeforeKill = core.WasStarted;
        _duration = core.Duration;
        _delay = core.Delay;
        _finalState = final;
        _core = null;
    }

    internal void SetTargetCore(object? target)
    {
        Target = target;
        if (_core != null) _core.Target = target;
    }

    internal void SetTagCore(object? tag)
    {
        Tag = tag;
        if (_core != null) _core.Tag = tag;
    }

    private protected TweenCore? EditableCore(string what)
    {
        var core = _core;
        if (core == null) return null;
        if (core.State != CoreState.Created)
            throw new InvalidOperationException($"Cannot change the {what} of a {Kind} that has already started.");
        return core;
    }

    private protected string Kind => this is Sequence ? "sequence" : "tween";

    internal void SetEaseCore(Ease ease)
    {
        var core = EditableCore("ease");
        if (core == null) return;
        core.HasEase = true;
        core.Ease = ease;
    }

    internal void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds, 0 or more.");
        var core = EditableCore("delay");
        if (core == null) return;
        if (core.Parent != null)
            throw new InvalidOperationException($"Cannot change the delay of a {Kind} already placed in a sequence.");
        core.Delay = seconds;
    }

    internal void SetCallback(int which, Action? callback)
    {
        var core = _core;
        if (core == null) return;
        switch (which)
        {
            case 0: core.StartCallback = callback; break;
            case 1: core.CompleteCallback = callback; break;
            default: core.UpdateCallback = callback; break;
        }
    }

    internal void SetTargetInitial(object? target)
    {
        Target = target;
        _core!.Target = target;
    }
}

/// <summary>A handle on a value tween (float, vector, colour, rotation, move, jump, scale, fade).</summary>
public sealed class Tween : TweenBase
{
    internal Tween(ValueTweenCore core) : base(core) { }

    /// <summary>Makes the end value an offset added to the start value captured when it starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (EditableCore("relative mode") is ValueTweenCore core) core.Relative = relative;
        return this;
    }
}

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

/// <summary>Chainable settings shared by tweens and sequences.</summary>
public static class TweenBaseExtensions
{
    /// <summary>Sets the ease (a tween without one uses the manager's default; a sequence without one runs linearly).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : TweenBase
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Waits this long before starting (a standalone one counts from its first tween phase).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Sets what it animates, for killing by target and for being killed when that object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : TweenBase
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Attaches any object to kill it by (<see cref="TweenManager.KillByTag"/>).</summary>
    public static T SetTag<T>(this T tween, object? tag) where T : TweenBase
    {
        tween.SetTagCore(tag);
        return tween;
    }

    /// <summary>Called once when it starts playing (replaces an earlier one).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(0, callback);
        return tween;
    }

    /// <summary>Called once when it reaches its end (replaces an earlier one); never after a kill.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(1, callback);
        return tween;
    }

    /// <summary>Called after each progress while playing, the last one included (replaces an earlier one).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(2, callback);
        return tween;
    }
}
