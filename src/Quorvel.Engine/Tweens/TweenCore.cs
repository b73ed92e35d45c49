using System.Numerics;

namespace Quorvel.Engine.Tweens;

internal enum CoreState : byte
{
    /// <summary>In the manager's pool, owned by nobody.</summary>
    Pooled,
    /// <summary>Made, waiting for its first tween phase (standalone) or for its sequence to reach it.</summary>
    Created,
    /// <summary>Standalone, counting down its delay.</summary>
    Waiting,
    /// <summary>Start value captured, start callback fired.</summary>
    Playing,
    Completed,
    Killed,
}

/// <summary>
/// Pooled state of a tween or sequence. Handles point at a core only while it lives, so a
/// recycled core can never be reached through an old handle.
/// </summary>
internal abstract class TweenCore
{
    /// <summary>Same tolerance as timed routine waits, so float frame sums land on their marks.</summary>
    internal const double Epsilon = 1e-5;

    internal readonly TweenManager Manager;
    internal TweenBase? Handle;
    internal SequenceCore? Parent;
    internal CoreState State;
    internal float Delay;
    /// <summary>Standalone only: time since its first tween phase, delay included.</summary>
    internal double Elapsed;
    /// <summary>Nested only: where its span (delay included) starts in the parent's time.</summary>
    internal double SequenceStart;
    internal bool HasEase;
    internal Ease Ease;
    internal object? Target;
    internal object? Tag;
    internal Action? StartCallback;
    internal Action? CompleteCallback;
    internal Action? UpdateCallback;

    protected TweenCore(TweenManager manager) => Manager = manager;

    internal abstract float Duration { get; }
    internal double Span => Delay + Duration;
    internal bool IsFinished => State >= CoreState.Completed;
    /// <summary>Set once it has started playing; kept through completion or kill.</summary>
    internal bool WasStarted;

    internal TweenCore Root
    {
        get
        {
            var c = this;
            while (c.Parent != null) c = c.Parent;
            return c;
        }
    }

    /// <summary>
    /// Drives the item to <paramref name="time"/>, measured from the start of its span (its delay
    /// included): starts it when reached, applies its value and completes it at its end. Callbacks
    /// may kill or complete anything, this item too, so the state is checked after each one.
    /// </summary>
    internal void Goto(double time)
    {
        if (IsFinished || time < Delay - Epsilon) return;
        if (State != CoreState.Playing)
        {
            State = CoreState.Playing;
            WasStarted = true;
            Begin();
            if (StartCallback != null)
            {
                StartCallback();
                if (State != CoreState.Playing) return;
            }
        }
        var local = Math.Max(0.0, time - Delay);
        var done = local >= Duration - Epsilon;
        Apply(done ? Duration : local, done);
        if (State != CoreState.Playing) return;
        if (UpdateCallback != null)
        {
            UpdateCallback();
            if (State != CoreState.Playing) return;
        }
        if (done) Complete();
    }

    /// <summary>Captures start values (value tweens) when the item starts playing.</summary>
    protected abstract void Begin();

    /// <summary>Applies the item at <paramref name="local"/> seconds of play; <paramref name="done"/> means at its end.</summary>
    protected abstract void Apply(double local, bool done);

    private void Complete()
    {
        State = CoreState.Completed;
        var callback = CompleteCallback;
        ReleaseHandle(TweenState.Completed);
        callback?.Invoke();
    }

    /// <summary>Jumps to the end, firing what has not fired yet (start, nested callbacks, completion).</summary>
    internal void CompleteNow()
    {
        // A callback fired on the way to the end may ask again: the first request finishes the job.
        if (IsFinished || _completing) return;
        _completing = true;
        Goto(Span);
    }

    private bool _completing;

    /// <summary>Stops this item and everything inside it without any callback.</summary>
    internal virtual void KillSilently()
    {
        if (IsFinished) return;
        State = CoreState.Killed;
        ReleaseHandle(TweenState.Killed);
    }

    private void ReleaseHandle(TweenState final)
    {
        var h = Handle;
        if (h == null) return;
        Handle = null;
        h.Detach(final);
    }

    /// <summary>True when this item or one inside it has <paramref name="value"/> as target (or tag).</summary>
    internal virtual bool Matches(object value, bool byTag) =>
        byTag ? ReferenceEquals(Tag, value) : ReferenceEquals(Target, value);

    /// <summary>True when this item or one inside it animates a destroyed object, transform or component.</summary>
    internal virtual bool TargetsDestroyed() => IsDestroyed(Target);

    internal static bool IsDestroyed(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Clears references and returns the core (and nested cores) to the pool.</summary>
    internal virtual void Recycle()
    {
        Handle = null;
        Parent = null;
        State = CoreState.Pooled;
        WasStarted = false;
        _completing = false;
        Delay = 0;
        Elapsed = 0;
        SequenceStart = 0;
        HasEase = false;
        Ease = Ease.Linear;
        Target = null;
        Tag = null;
        StartCallback = null;
        CompleteCallback = null;
        UpdateCallback = null;
    }
}

/// <summary>What a value tween reads and writes.</summary>
internal enum TweenProperty : byte
{
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    Alpha,
}

internal enum ValueKind : byte
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
}

/// <summary>
/// One class for every value tween: values are held as <see cref="Vector4"/> (a float in X, a
/// quaternion as XYZW), so a single pool serves floats, vectors, colours and rotations.
/// </summary>
internal sealed class ValueTweenCore : TweenCore
{
    internal ValueKind Kind;
    internal TweenProperty Property;
    /// <summary>The transform or alpha holder for built-in properties.</summary>
    internal object? Owner;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal Vector4 EndOrOffset;
    internal bool Relative;
    internal float DurationSeconds;
    internal float JumpHeight;
    internal int JumpCount;
    private Vector4 _start;
    private Vector4 _end;
    private Ease _resolvedEase;

    internal ValueTweenCore(TweenManager manager) : base(manager) { }

    internal override float Duration => DurationSeconds;

    protected override void Begin()
    {
        _resolvedEase = HasEase ? Ease : Manager.DefaultEase;
        _start = Read();
        _end = Relative ? Add(_start, EndOrOffset) : EndOrOffset;
    }

    protected override void Apply(double local, bool done)
    {
        if (done)
        {
            // start + (end - start) * 1 can miss the end by a rounding step; a finished tween lands on it exactly.
            Write(_end);
            return;
        }
        float e = Easing.Evaluate(_resolvedEase, DurationSeconds > 0f ? (float)(local / DurationSeconds) : 1f);
        Vector4 v;
        if (Kind == ValueKind.Quaternion) v = ToVector(SlerpUnclamped(ToQuaternion(_start), ToQuaternion(_end), e));
        else
        {
            v = _start + (_end - _start) * e;
            if (JumpCount > 0) v.Y += JumpHeight * Arc(e, JumpCount);
        }
        Write(v);
    }

    /// <summary>Height of the hops, 0..1: a parabola per hop, 1 at its middle, 0 at both ends and outside 0..1.</summary>
    internal static float Arc(float progress, int jumps)
    {
        if (progress <= 0f || progress >= 1f) return 0f;
        var p = progress * jumps;
        var f = p - MathF.Floor(p);
        return 4f * f * (1f - f);
    }

    private Vector4 Add(Vector4 a, Vector4 b) =>
        Kind == ValueKind.Quaternion ? ToVector(Quaternion.Normalize(ToQuaternion(a) * ToQuaternion(b))) : a + b;

    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.Position: return new Vector4(((Transform)Owner!).Position, 0f);
            case TweenProperty.LocalPosition: return new Vector4(((Transform)Owner!).LocalPosition, 0f);
            case TweenProperty.LocalScale: return new Vector4(((Transform)Owner!).LocalScale, 0f);
            case TweenProperty.Rotation: return ToVector(((Transform)Owner!).Rotation);
            case TweenProperty.LocalRotation: return ToVector(((Transform)Owner!).LocalRotation);
            case TweenProperty.Alpha: return new Vector4(((IHasAlpha)Owner!).Alpha, 0f, 0f, 0f);
        }
        switch (Kind)
        {
            case ValueKind.Float: return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
            case ValueKind.Vector2: return new Vector4(((Func<Vector2>)Getter!)(), 0f, 0f);
            case ValueKind.Vector3: return new Vector4(((Func<Vector3>)Getter!)(), 0f);
            case ValueKind.Vector4: return ((Func<Vector4>)Getter!)();
            default: return ToVector(((Func<Quaternion>)Getter!)());
        }
    }

    private void Write(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.Position: ((Transform)Owner!).Position = Xyz(v); return;
            case TweenProperty.LocalPosition: ((Transform)Owner!).LocalPosition = Xyz(v); return;
            case TweenProperty.LocalScale: ((Transform)Owner!).LocalScale = Xyz(v); return;
            case TweenProperty.Rotation: ((Transform)Owner!).Rotation = ToQuaternion(v); return;
            case TweenProperty.LocalRotation: ((Transform)Owner!).LocalRotation = ToQuaternion(v); return;
            case TweenProperty.Alpha: ((IHasAlpha)Owner!).Alpha = v.X; return;
        }
        switch (Kind)
        {
            case ValueKind.Float: ((Action<float>)Setter!)(v.X); return;
            case ValueKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); return;
            case ValueKind.Vector3: ((Action<Vector3>)Setter!)(Xyz(v)); return;
            case ValueKind.Vector4: ((Action<Vector4>)Setter!)(v); return;
            default: ((Action<Quaternion>)Setter!)(ToQuaternion(v)); return;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Spherical interpolation the short way round, also beyond 0..1 (for overshooting eases).</summary>
    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        if (dot > 0.9995f)
        {
            var lerped = new Quaternion(
                a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
            return Quaternion.Normalize(lerped);
        }
        var theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(
            a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    internal override void Recycle()
    {
        base.Recycle();
        Owner = null;
        Getter = null;
        Setter = null;
        EndOrOffset = default;
        Relative = false;
        DurationSeconds = 0;
        JumpHeight = 0;
        JumpCount = 0;
        _start = default;
        _end = default;
        Manager.ReturnTween(this);
    }
}

/// <summary>A timeline of tweens, sequences and callbacks, kept sorted by start time.</summary>
internal sealed class SequenceCore : TweenCore
{
    internal readonly List<TweenCore> Items = new(4);
    internal double Length;
    /// <summary>Start of the item added last (where Join places the next one).</summary>
    internal double LastAddedStart;
    // Sequence time driven so far (for visiting marks in order within one frame).
    private double _reached;

    internal SequenceCore(TweenManager manager) : base(manager) { }

    internal override float Duration => (float)Length;

    protected override void Begin() { }

    protected override void Apply(double local, bool done)
    {
        double at;
        if (done) at = Length;
        else if (HasEase) at = Easing.Evaluate(Ease, Length > 0 ? (float)(local / Length) : 1f) * Length;
        else at = local;
        // A long frame may cross several starts and ends: visit them in time order, so callbacks
        // fire and start values are captured as they would be in short frames.
        while (true)
        {
            var next = NextMark(_reached, at);
            DriveTo(next, done && next >= at);
            if (State != CoreState.Playing) return;
            _reached = next;
            if (next >= at) return;
        }
    }

    /// <summary>The first start or end of an unfinished item after <paramref name="from"/> and before <paramref name="to"/>, else <paramref name="to"/>.</summary>
    private double NextMark(double from, double to)
    {
        var next = to;
        var items = Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsFinished) continue;
            var start = item.SequenceStart + item.Delay;
            if (start > from + Epsilon && start < next - Epsilon) next = start;
            var end = item.SequenceStart + item.Span;
            if (end > from + Epsilon && end < next - Epsilon) next = end;
        }
        return next;
    }

    private void DriveTo(double at, bool done)
    {
        var items = Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsFinished) continue;
            // Sorted by start: nothing after an unreached item is reached either.
            if (!done && at < item.SequenceStart - Epsilon) break;
            item.Goto(done ? item.Span : at - item.SequenceStart);
            if (State != CoreState.Playing) return;
        }
    }

    internal void Place(TweenCore item, double start)
    {
        item.Parent = this;
        item.SequenceStart = start;
        var i = Items.Count;
        while (i > 0 && Items[i - 1].SequenceStart > start) i--;
        Items.Insert(i, item);
        LastAddedStart = start;
        Length = Math.Max(Length, start + item.Span);
    }

    internal void Shift(double interval)
    {
        for (var i = 0; i < Items.Count; i++) Items[i].SequenceStart += interval;
        LastAddedStart += interval;
        Length += interval;
    }

    internal override void KillSilently()
    {
        if (IsFinished) return;
        base.KillSilently();
        for (var i = 0; i < Items.Count; i++) Items[i].KillSilently();
    }

    internal override bool Matches(object value, bool byTag)
    {
        if (base.Matches(value, byTag)) return true;
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].Matches(value, byTag)) return true;
        return false;
    }

    internal override bool TargetsDestroyed()
    {
        if (base.TargetsDestroyed()) return true;
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].TargetsDestroyed()) return true;
        return false;
    }

    internal override void Recycle()
    {
        base.Recycle();
        for (var i = 0; i < Items.Count; i++) Items[i].Recycle();
        Items.Clear();
        Length = 0;
        LastAddedStart = 0;
        _reached = 0;
        Manager.ReturnSequence(this);
    }
}

/// <summary>A callback placed in a sequence: a zero-length item that fires when reached.</summary>
internal sealed class CallbackCore : TweenCore
{
    internal CallbackCore(TweenManager manager) : base(manager) { }

    internal override float Duration => 0f;

    protected override void Begin() { }

    protected override void Apply(double local, bool done) { }

    internal override void Recycle()
    {
        base.Recycle();
        Manager.ReturnCallback(this);
    }
}
