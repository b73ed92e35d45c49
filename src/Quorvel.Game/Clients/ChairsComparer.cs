using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>Orders chairs by priority, highest first, so work chairs come before waiting chairs.</summary>
public sealed class ChairsComparer : IComparer<IChair>
{
    public static readonly ChairsComparer Instance = new();

    public int Compare(IChair? x, IChair? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return 1;
        if (y == null) return -1;
        return y.Priority.CompareTo(x.Priority);
    }
}
