namespace Quorvel.Engine;

/// <summary>A wait handle its owner completes by hand.</summary>
public sealed class ManualWait : IWaitHandle
{
    public bool IsWaitOver { get; private set; }
    public void Complete() => IsWaitOver = true;
}
