using System.Numerics;

namespace Quorvel.Engine.Tweens;

/// <summary>
/// Runs every tween and sequence once per frame, after routines. Tweens made in a frame start at
/// the next tween phase (their first progress uses that frame's delta); running ones are driven in
/// the order they started, so when two drive one property the later one wins. Storage is pooled:
/// a running tween or sequence allocates nothing per frame.
/// </summary>
public sealed class TweenManager
{
    private const string _ErrorWhere = "tween callback";

    private readonly World _world;
    // Made since the last tween phase, in creation order (double-buffered: callbacks add while one is read).
    private List<TweenCore?> _pending = new();
    private List<TweenCore?> _activating = new();
    // Standalone ones counting down a delay, in creation order; a slot is cleared when its item starts.
    private readonly List<TweenCore?> _waiting = new();
    // Started standalone ones, in start order.
    private readonly List<TweenCore?> _running = new();
    private readonly Stack<ValueTweenCore> _tweenPool = new();
    private readonly Stack<SequenceCore> _sequencePool = new();
    private readonly Stack<CallbackCore> _callbackPool = new();
    private bool _updating;

    internal TweenManager(World world) => _world = world;

    /// <summary>The ease of tweens that set none (content settings choose it). Sequences run linearly unless eased themselves.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Sets <see cref="DefaultEase"/> from an ease's name; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public void SetDefaultEase(string easeName) => DefaultEase = Easing.Parse(easeName);

    /// <summary>Standalone tweens and outermost sequences that have not ended.</summary>
    public int Count => CountLive(_pending) + CountLive(_waiting) + CountLive(_running);

    /// <summary>
    /// Pre-allocates room for this many simultaneous tweens and sequences, so bursts do not grow
    /// tables during play. More than this still run; it only avoids growth.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        var total = tweens + sequences;
        _pending.EnsureCapacity(total);
        _activating.EnsureCapacity(total);
        _waiting.EnsureCapacity(total);
        _running.EnsureCapacity(total);
        while (_tweenPool.Count < tweens) _tweenPool.Push(new ValueTweenCore(this));
        while (_sequencePool.Count < sequences) _sequencePool.Push(new SequenceCore(this));
        while (_callbackPool.Count < sequences) _callbackPool.Push(new CallbackCore(this));
    }

    // ---- Making tweens ------------------------------------------------------------------

    /// <summary>Tweens a float through a getter and setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(ValueKind.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>Tweens a 2D vector (e.g. an anchored position) through a getter and setter.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(ValueKind.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    /// <summary>Tweens a 3D vector through a getter and setter.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(ValueKind.Vector3, getter, setter, new Vector4(end, 0f), duration);

    /// <summary>Tweens a colour (RGBA) or any 4-vector.</summary>
    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Custom(ValueKind.Vector4, getter, setter, end, duration);

    /// <summary>Tweens a rotation the shortest way round; relative mode composes (end = start · by).</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Custom(ValueKind.Quaternion, getter, setter, ValueTweenCore.ToVector(Quaternion.Normalize(end)), duration);

    /// <summary>Fades an alpha holder (image, text, material instance); the holder is the target.</summary>
    public Tween Fade(IHasAlpha target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Make(ValueKind.Float, TweenProperty.Alpha, target, new Vector4(alpha, 0f, 0f, 0f), duration, target);
    }

    /// <summary>Makes an empty sequence; fill it in the frame it is made.</summary>
    public Sequence Sequence()
    {
        var core = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceCore(this);
        core.State = CoreState.Created;
        _pending.Add(core);
        return new Sequence(core);
    }

    private Tween Custom(ValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Make(kind, TweenProperty.Custom, null, end, duration, null);
        var core = (ValueTweenCore)tween.Core!;
        core.Getter = getter;
        core.Setter = setter;
        return tween;
    }

    internal Tween Make(ValueKind kind, TweenProperty property, object? owner, Vector4 end, float duration, object? target,
        float jumpHeight = 0f, int jumps = 0)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        var core = _tweenPool.Count > 0 ? _tweenPool.Pop() : new ValueTweenCore(this);
        core.State = CoreState.Created;
        core.Kind = kind;
        core.Property = property;
        core.Owner = owner;
        core.EndOrOffset = end;
        core.DurationSeconds = duration;
        core.JumpHeight = jumpHeight;
        core.JumpCount = jumps;
        _pending.Add(core);
        var tween = new Tween(core);
        if (target != null) tween.SetTargetInitial(target);
        return tween;
    }

    internal CallbackCore RentCallback(Action callback)
    {
        var core = _callbackPool.Count > 0 ? _callbackPool.Pop() : new CallbackCore(this);
        core.State = CoreState.Created;
        core.CompleteCallback = callback;
        return core;
    }

    internal void ReturnTween(ValueTweenCore core) => _tweenPool.Push(core);
    internal void ReturnSequence(SequenceCore core) => _sequencePool.Push(core);
    internal void ReturnCallback(CallbackCore core) => _callbackPool.Push(core);

    // ---- Killing ------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween and sequence whose target is <paramref name="target"/>, and every sequence
    /// containing such a tween, without callbacks; with <paramref name="complete"/> they jump to their
    /// end and complete instead. Returns how many standalone tweens and outermost sequences it ended.
    /// </summary>
    public int KillByTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, false, complete);
    }

    /// <summary>As <see cref="KillByTarget"/>, selecting by the tag given with <c>SetTag</c>.</summary>
    public int KillByTag(object tag, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return KillMatching(tag, true, complete);
    }

    /// <summary>Ends every tween and sequence (without callbacks unless <paramref name="complete"/>).</summary>
    public int KillAll(bool complete = false) => KillMatching(null, false, complete);

    /// <summary>True when a tween that has not ended animates <paramref name="target"/> (also inside a sequence).</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return AnyMatch(_pending, target) || AnyMatch(_waiting, target) || AnyMatch(_running, target);
    }

    private static bool AnyMatch(List<TweenCore?> list, object target)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (IsLiveRoot(c) && c!.Matches(target, false)) return true;
        }
        return false;
    }

    private int KillMatching(object? value, bool byTag, bool complete)
    {
        var n = KillIn(_pending, value, byTag, complete);
        n += KillIn(_waiting, value, byTag, complete);
        n += KillIn(_running, value, byTag, complete);
        return n;
    }

    private int KillIn(List<TweenCore?> list, object? value, bool byTag, bool complete)
    {
        var killed = 0;
        // Completion callbacks may add tweens (to the pending list): those made now are not selected.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!IsLiveRoot(c)) continue;
            if (value != null && !c!.Matches(value, byTag)) continue;
            Kill(c!, complete);
            killed++;
        }
        return killed;
    }

    internal void Kill(TweenCore root, bool complete)
    {
        if (root.IsFinished) return;
        if (!complete)
        {
            root.KillSilently();
            return;
        }
        try { root.CompleteNow(); }
        catch (Exception ex) { Fail(root, ex); }
    }

    // ---- Frame --------------------------------------------------------------------------

    internal void Update(float deltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            Activate();
            var dt = (double)deltaTime;
            var runningCount = _running.Count;
            for (var i = 0; i < runningCount; i++)
            {
                var c = _running[i]!;
                if (c.State != CoreState.Playing) continue;
                c.Elapsed += dt;
                Drive(c);
            }
            for (var i = 0; i < _waiting.Count; i++)
            {
                var c = _waiting[i];
                if (c == null || c.State != CoreState.Waiting) continue;
                c.Elapsed += dt;
                if (c.Elapsed < c.Delay - TweenCore.Epsilon) continue;
                // Started now: after everything started earlier, so it wins over them this frame.
                _waiting[i] = null;
                _running.Add(c);
                Drive(c);
            }
            Compact(_waiting, CoreState.Waiting);
            Compact(_running, CoreState.Playing);
        }
        finally { _updating = false; }
    }

    private void Activate()
    {
        (_activating, _pending) = (_pending, _activating);
        for (var i = 0; i < _activating.Count; i++)
        {
            var c = _activating[i]!;
            if (c.State == CoreState.Pooled || c.Parent != null) continue; // recycled already, or owned by a sequence
            if (c.State == CoreState.Created)
            {
                if (c.TargetsDestroyed()) c.KillSilently();
                else
                {
                    c.State = CoreState.Waiting;
                    c.Elapsed = 0;
                    _waiting.Add(c);
                    continue;
                }
            }
            // Ended before its first phase (killed or completed by hand).
            if (c.IsFinished) c.Recycle();
        }
        _activating.Clear();
    }

    private void Drive(TweenCore c)
    {
        try { c.Goto(c.Elapsed); }
        catch (Exception ex) { Fail(c, ex); }
    }

    private void Fail(TweenCore root, Exception ex)
    {
        root.KillSilently();
        _world.ReportError(root.Target as Component, _ErrorWhere, ex);
    }

    /// <summary>Drops cleared slots and ended items (keeping order) and recycles the ended ones.</summary>
    private static void Compact(List<TweenCore?> list, CoreState keep)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null) continue;
            if (c.State == keep) list[write++] = c;
            else if (c.IsFinished) c.Recycle();
        }
        list.RemoveRange(write, list.Count - write);
    }

    // ---- Destruction ----------------------------------------------------------------------

    internal void OnObjectDestroyed(SceneObject root) => KillDestroyed();

    internal void OnComponentDestroyed(Component component) => KillDestroyed();

    /// <summary>Kills, without callbacks, everything that animates a destroyed object, transform or component.</summary>
    private void KillDestroyed()
    {
        KillDestroyedIn(_pending);
        KillDestroyedIn(_waiting);
        KillDestroyedIn(_running);
    }

    private static void KillDestroyedIn(List<TweenCore?> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (IsLiveRoot(c) && c!.TargetsDestroyed()) c.KillSilently();
        }
    }

    private static int CountLive(List<TweenCore?> list)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (IsLiveRoot(list[i])) n++;
        return n;
    }

    private static bool IsLiveRoot(TweenCore? c) =>
        c != null && c.Parent == null && !c.IsFinished && c.State != CoreState.Pooled;
}
