namespace Quorvel.Engine;

/// <summary>Factories for the things a routine yields. Yielding null waits one frame.</summary>
public static class Wait
{
    public static object? Frame => null;
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
