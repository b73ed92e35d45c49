namespace Quorvel;

/// <summary>
/// A worker's stats: a multiplier of its top walking speed and the number of tools it can
/// carry. A worker's stats are its own shares plus the combined shares of its upgrades
/// (the sub-stats), so upgrades add to the base rather than replace it.
/// </summary>
public class PlayerStats
{
    private float _speedMultiplier = 1f;
    private int _itemsCount = 1;
    [NonSerialized] private PlayerStats? _subStats;

    /// <summary>Own shares of 1 and 1, as a worker starts and as an upgrade is made before level data sets it.</summary>
    public PlayerStats()
    {
    }

    public PlayerStats(float speedMultiplier, int itemsCount)
    {
        _speedMultiplier = speedMultiplier;
        _itemsCount = itemsCount;
    }

    /// <summary>The own share plus the upgrades' shares.</summary>
    public float SpeedMultiplier => _speedMultiplier + (_subStats?.SpeedMultiplier ?? 0f);

    /// <summary>The own share plus the upgrades' shares.</summary>
    public int ItemsCount => _itemsCount + (_subStats?.ItemsCount ?? 0);

    /// <summary>
    /// Replaces the upgrades' shares with the sum of the own shares of <paramref name="others"/>
    /// (their own sub-stats are not counted).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="others"/> is null.</exception>
    /// <exception cref="ArgumentException">An element of <paramref name="others"/> is null.</exception>
    public void SetSubStats(IEnumerable<PlayerStats> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        var sum = new PlayerStats(0f, 0);
        var index = 0;
        foreach (var other in others)
        {
            if (other == null)
                throw new ArgumentException($"Stats number {index} to add is missing.", nameof(others));
            sum._speedMultiplier += other._speedMultiplier;
            sum._itemsCount += other._itemsCount;
            index++;
        }
        _subStats = sum;
    }

    public override string ToString() => $"speed ×{SpeedMultiplier}, {ItemsCount} items";
}
