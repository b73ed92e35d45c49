#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>Holds once another zone has been bought, in this run or an earlier one.</summary>
public class PurchaseCondition : Component, ICondition
{
    [NonSerialized] private readonly ComponentEvent<Action<ICondition>> _updated;
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;

    public PurchaseCondition()
    {
        _updated = new(this, nameof(Updated));
        _onPurchased = OnPurchased;
    }

    /// <summary>Raised on every purchase of the target, also the one restored before the first frame.</summary>
    public event Action<ICondition>? Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    [Required("the zone that must be bought")] private PurchasableZone? _target;

    /// <summary>The zone that must be bought.</summary>
    public PurchasableZone? Target => _target;

    public bool IsSatisfied() => TargetZone.IsPurchased;

    protected override void OnEnable() => TargetZone.Purchased += _onPurchased;

    protected override void OnDisable()
    {
        if (_target != null) _target.Purchased -= _onPurchased;
    }

    private PurchasableZone TargetZone => _target ?? throw new InvalidOperationException($"{this} has no _target zone to wait for.");

    private void OnPurchased(PurchasableZone zone, bool isFirstTime) => _updated.Raise(this);
}
