namespace Quorvel.Engine;

/// <summary>Something a routine can wait on: a routine, a tween, a scene load, a tutorial step.</summary>
public interface IWaitHandle
{
    bool IsWaitOver { get; }
}
