using System.Collections;

namespace Quorvel.Engine;

/// <summary>A handle on a running routine. Waiting on it ends when the routine finishes or is stopped.</summary>
public sealed class Routine : IWaitHandle
{
    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal object? Waiting;
    internal long SuspendedFrame;
    internal double Elapsed;
    internal Routine? Child;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>True when it ran to its end (false when stopped or still running).</summary>
    public bool IsFinished { get; private set; }

    bool IWaitHandle.IsWaitOver => !IsRunning;

    /// <summary>Stops the routine; stopping a finished or stopped routine does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Child?.Stop();
        (Body as IDisposable)?.Dispose();
        Owner._routines?.Remove(this);
    }

    internal void Finish()
    {
        IsFinished = true;
        IsRunning = false;
        Owner._routines?.Remove(this);
    }
}
