namespace Quorvel.Engine;

/// <summary>Something a routine can wait on: a routine, a tween, a scene load, a tutorial step.</summary>
public interface IWaitHandle
{
    bool IsWaitOver { get; }
}

/// <summary>Yield from a routine: resume on the first later frame whose summed deltas reach the seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield from a routine: tested at once, then every frame, until it holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Yield from a routine: tested at once, then every frame, while it holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Factories for the things a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? Frame => null;
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>A wait handle that is already over.</summary>
public sealed class CompletedWait : IWaitHandle
{
    public static readonly CompletedWait Instance = new();
    public bool IsWaitOver => true;
}

/// <summary>A wait handle its owner completes by hand.</summary>
public sealed class ManualWait : IWaitHandle
{
    public bool IsWaitOver { get; private set; }
    public void Complete() => IsWaitOver = true;
}
