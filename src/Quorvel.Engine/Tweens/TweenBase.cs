namespace Quorvel.Engine.Tweens;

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
