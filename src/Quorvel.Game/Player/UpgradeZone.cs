#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel;

/// <summary>
/// Hands a worker its upgrades, one per purchase among a list of zones: the n-th purchase gives
/// the n-th upgrade, whichever zone it was. A zone restored as bought when the level starts
/// counts like a new purchase, so the upgrades of earlier runs come back in the same number.
/// Purchases beyond the last upgrade change nothing.
/// </summary>
public class UpgradeZone : Component
{
    [Required("the zones whose purchases give the upgrades (the list may be empty)"), NoneMissing] private List<PurchasableZone> _purchasableZones = new();
    [Required("the worker its upgrades go to")] private Player? _player;
    [Required("the upgrades, given in order (the list may be empty)"), NoneMissing] private List<Upgrade> _upgrades = new();
    [NonSerialized] private int _currentUpgrade;
    [NonSerialized] private Action<PurchasableZone, bool>? _onPurchased;

    /// <summary>How many upgrades have been given so far.</summary>
    public int GivenCount => _currentUpgrade;

    private Action<PurchasableZone, bool> OnPurchasedHandler => _onPurchased ??= OnPurchased;

    protected override void OnEnable()
    {
        for (var i = 0; i < _purchasableZones.Count; i++)
            if (IsFirstListing(i)) _purchasableZones[i].Purchased += OnPurchasedHandler;
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < _purchasableZones.Count; i++)
            if (IsFirstListing(i)) _purchasableZones[i].Purchased -= OnPurchasedHandler;
    }

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        if (_currentUpgrade >= _upgrades.Count) return;
        _player!.AddUpgrade(_upgrades[_currentUpgrade]);
        _currentUpgrade++;
    }

    // A zone listed twice is still one purchase: it is listened to once.
    private bool IsFirstListing(int index)
    {
        var zone = _purchasableZones[index];
        for (var i = 0; i < index; i++)
            if (ReferenceEquals(_purchasableZones[i], zone)) return false;
        return true;
    }
}
