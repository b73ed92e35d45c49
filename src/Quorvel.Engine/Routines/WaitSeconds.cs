namespace Quorvel.Engine;

/// <summary>Yield from a routine: resume on the first later frame whose summed deltas reach the seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
