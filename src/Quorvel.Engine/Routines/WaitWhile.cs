namespace Quorvel.Engine;

/// <summary>Yield from a routine: tested at once, then every frame, while it holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}
