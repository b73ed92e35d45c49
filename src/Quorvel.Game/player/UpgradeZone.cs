#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;

namespace Quorvel;

/// <summary>
/// Hands the worker its upgrades by count: the n-th purchase among its zones, new or restored,
/// gives the n-th upgrade of its list. Purchases beyond the list change nothing.
/// </summary>
public class UpgradeZone : Component
{
    private List<PurchasableZone> _purchasableZones = new();
    private Player? _player;
    private List<Upgrade> _upgrades = new();
    [NonSerialized] private int _currentUpgrade;
    [NonSerialized] private Action<PurchasableZone, bool>? _onPurchased;

    /// <summary>How many upgrades have been given so far.</summary>
    public int GivenCount => _currentUpgrade;

    protected override void OnEnable()
    {
        _onPurchased ??= OnPurchased;
        for (var i = 0; i < _purchasableZones.Count; i++)
            if (_purchasableZones[i] != null) _purchasableZones[i].Purchased += _onPurchased;
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < _purchasableZones.Count; i++)
            if (_purchasableZones[i] != null) _purchasableZones[i].Purchased -= _onPurchased;
    }

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        if (_currentUpgrade >= _upgrades.Count) return;
        var player = _player ?? throw new InvalidOperationException($"{this} has no worker to upgrade: set its _player.");
        var upgrade = _upgrades[_currentUpgrade]
            ?? throw new InvalidOperationException($"{this}: upgrade {_currentUpgrade} of _upgrades is none.");
        _currentUpgrade++;
        player.AddUpgrade(upgrade);
    }
}
