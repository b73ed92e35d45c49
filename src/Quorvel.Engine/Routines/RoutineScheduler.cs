/*
 * Lists each live routine twice, here and on its owner. Start runs a body at once through Advance,
 * which keeps stepping until it meets a wait that is not over and records that wait on the
 * routine. Tick later puts the recorded waits to IsReady, hands ready routines back to Advance,
 * then drops those that have ended.
 */
using System.Collections;

namespace Quorvel.Engine;

/// <summary>
/// Steps routines after Update each frame. A routine's first step runs when it is started;
/// a routine started during the routine pass first waits from the next pass.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack in seconds for rounding in the summed deltas: for a wait of 1 second, a sum of
    /// 0.999995 counts as reached.
    /// </summary>
    private const double _Epsilon = 1e-5;
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
        var r = new Routine(owner, body);
        (owner._routines ??= new List<Routine>()).Add(r);
        // Listed before its first step, so a child started inside that step comes after its parent
        // and a pass tests the parent first.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        var list = owner._routines;
        if (list == null || list.Count == 0) return;
        // The index is rechecked because a Stop may shorten this list while it is walked.
        for (var i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].Stop();
    }

    internal void Tick(float deltaTime)
    {
        var frame = _world.Time.FrameCount;
        // Steps may append routines during the loop, but entries are removed only after it, so
        // these indexes stay valid.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // Only the object's state counts: disabling just the component does not stop its
            // routines here.
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            // A routine that yielded in frame 10 is first tested in frame 11, so frame 10's delta
            // is not added to its wait.
            if (r.SuspendedFrame >= frame) continue;
            if (IsReady(r, deltaTime)) Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool IsReady(Routine r, float dt)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds s:
                r.Elapsed += dt;
                return r.Elapsed >= s.Seconds - _Epsilon;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case IWaitHandle h:
                return h.IsWaitOver;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception ex)
            {
                _world.ReportError(r.Owner, "routine", ex);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more) { r.Finish(); return; }

            var current = r.Body.Current;
            r.Waiting = current;
            r.Elapsed = 0;
            r.SuspendedFrame = _world.Time.FrameCount;
            r.Child = null;
            try
            {
                switch (current)
                {
                    // A wait that is already over loops straight to the next MoveNext and costs no
                    // frame. WaitSeconds goes to default, so even 0 seconds waits for a later
                    // frame.
                    case WaitUntil u when u.Condition():
                    case WaitWhile w when !w.Condition():
                        continue;
                    case IEnumerator nested:
                        var child = Start(r.Owner, nested);
                        r.Child = child;
                        r.Waiting = child;
                        // A child that ended within Start lets its parent go on in this same call.
                        if (!child.IsRunning) continue;
                        return;
                    case IWaitHandle h when h.IsWaitOver:
                        continue;
                    default:
                        return;
                }
            }
            catch (Exception ex)
            {
                _world.ReportError(r.Owner, "routine wait condition", ex);
                r.Stop();
                return;
            }
        }
    }
}
