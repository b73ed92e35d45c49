namespace Quorvel.Engine;

/// <summary>Yield from a routine: tested at once, then every frame, until it holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}
