namespace Quorvel.Interfaces;

/// <summary>One requirement for unlocking a purchasable zone.</summary>
public interface ICondition
{
    /// <summary>Something the condition depends on changed; the result may or may not have.</summary>
    event Action<ICondition> Updated;

    bool IsSatisfied();
}
