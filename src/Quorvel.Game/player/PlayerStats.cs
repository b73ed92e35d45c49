namespace Quorvel;

/// <summary>
/// The worker's stats: a multiplier of its top speed and the number of tools it carries. Each
/// value is the own share plus the combined shares of the sub-stats (the upgrades bought so far).
/// </summary>
public class PlayerStats
{
    private float _speedMultiplier = 1f;
    private int _itemsCount = 1;
    // Derived from the upgrades; a copy of the worker rebuilds it from its own upgrades.
    [NonSerialized] private PlayerStats? _subStats;

    /// <summary>Own shares of 1 and 1.</summary>
    public PlayerStats()
    {
    }

    public PlayerStats(float speedMultiplier, int itemsCount)
    {
        _speedMultiplier = speedMultiplier;
        _itemsCount = itemsCount;
    }

    /// <summary>The own share plus the sub-stats' share of the top-speed multiplier.</summary>
    public float SpeedMultiplier => _speedMultiplier + (_subStats?.SpeedMultiplier ?? 0f);

    /// <summary>The own share plus the sub-stats' share of the number of tools carried.</summary>
    public int ItemsCount => _itemsCount + (_subStats?.ItemsCount ?? 0);

    /// <summary>
    /// Replaces the sub-stats with the sum of the own shares of <paramref name="others"/> (their
    /// own sub-stats are not counted).
    /// </summary>
    public void SetSubStats(IEnumerable<PlayerStats> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        var sum = new PlayerStats(0f, 0);
        foreach (var other in others)
        {
            if (other == null) throw new ArgumentException("The sub-stats contain none.", nameof(others));
            sum._speedMultiplier += other._speedMultiplier;
            sum._itemsCount += other._itemsCount;
        }
        _subStats = sum;
    }

    public override string ToString() => $"{nameof(PlayerStats)} speed ×{SpeedMultiplier}, items {ItemsCount}";
}
