namespace Quorvel.Engine;

/// <summary>A wait handle that is already over.</summary>
public sealed class CompletedWait : IWaitHandle
{
    public static readonly CompletedWait Instance = new();
    public bool IsWaitOver => true;
}
