#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Holds once another zone has been bought or may be bought now (all of its own conditions hold):
/// a zone that is offered as soon as the one before it is offered. It follows the target's
/// conditions up and down until the target is bought, and holds for good after that.
/// </summary>
public class PurchaseAvailableCondition : Component, ICondition, ICheckedContent
{
    [NonSerialized] private readonly ComponentEvent<Action<ICondition>> _updated;
    [NonSerialized] private readonly Action<ICondition> _onTargetConditionUpdated;
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onTargetPurchased;
    // Guards against conditions that wait on each other, which the level check refuses: a question
    // or a notice that comes back round to this condition ends there instead of going round for ever.
    [NonSerialized] private bool _isAsking;
    [NonSerialized] private bool _isRaising;

    public PurchaseAvailableCondition()
    {
        _updated = new(this, nameof(Updated));
        _onTargetConditionUpdated = OnTargetChanged;
        _onTargetPurchased = OnTargetPurchased;
    }

    /// <summary>Raised whenever one of the target's conditions raises its own, and when the target is bought.</summary>
    public event Action<ICondition>? Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    [Required("the zone that must be bought or on offer")] private PurchasableZone? _target;

    /// <summary>The zone that must be bought or on offer.</summary>
    public PurchasableZone? Target => _target;

    /// <summary>
    /// True when the target is bought, or when every condition of the target other than this one
    /// holds. Asked again while it is answering (conditions that wait on each other), it answers false.
    /// </summary>
    public bool IsSatisfied()
    {
        var target = TargetZone;
        if (target.IsPurchased) return true;
        if (_isAsking) return false;
        _isAsking = true;
        try
        {
            var conditions = target.Conditions;
            for (var i = 0; i < conditions.Count; i++)
            {
                var condition = conditions[i];
                if (ReferenceEquals(condition, this)) continue;
                if (!condition.IsSatisfied()) return false;
            }
            return true;
        }
        finally
        {
            _isAsking = false;
        }
    }

    protected override void OnEnable()
    {
        var target = TargetZone;
        var conditions = target.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!ReferenceEquals(conditions[i], this)) conditions[i].Updated += _onTargetConditionUpdated;
        // Bought while one of its conditions no longer held (reputation lost while paying, say): the
        // answer turns true without any of the target's conditions saying so.
        target.Purchased += _onTargetPurchased;
    }

    protected override void OnDisable()
    {
        if (_target == null) return;
        var conditions = _target.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!ReferenceEquals(conditions[i], this)) conditions[i].Updated -= _onTargetConditionUpdated;
        _target.Purchased -= _onTargetPurchased;
    }

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_target == null) return; // reported as required
        if (ReferenceEquals(_target.SceneObject, SceneObject))
        {
            checks.Fail(nameof(_target), $"is {Describe(SceneObject)}, the zone this condition is on; a zone cannot wait until it is on offer itself");
            return;
        }
        // The chain starts at this condition's zone and, for a cycle, ends there again.
        var chain = new List<SceneObject> { SceneObject };
        if (LeadsBack(_target.SceneObject, chain, new HashSet<SceneObject>()))
        {
            var names = new List<string>(chain.Count);
            foreach (var o in chain) names.Add(Describe(o));
            checks.Fail(nameof(_target), $"makes zones wait until each other is on offer, which never settles: {string.Join(" -> ", names)}");
        }
    }

    /// <summary>
    /// Whether following the availability conditions from <paramref name="zone"/> comes back to this
    /// condition's zone; the zones walked are then left in <paramref name="chain"/>.
    /// </summary>
    private bool LeadsBack(SceneObject zone, List<SceneObject> chain, HashSet<SceneObject> seen)
    {
        chain.Add(zone);
        if (ReferenceEquals(zone, SceneObject)) return true;
        if (seen.Add(zone))
            foreach (var condition in zone.GetComponents<PurchaseAvailableCondition>())
                if (condition._target != null && LeadsBack(condition._target.SceneObject, chain, seen)) return true;
        chain.RemoveAt(chain.Count - 1);
        return false;
    }

    private static string Describe(SceneObject zoneObject) =>
        zoneObject.GetComponent<PurchasableZone>() is { } zone ? zone.ID : zoneObject.Name;

    private PurchasableZone TargetZone => _target ?? throw new InvalidOperationException($"{this} has no _target zone to follow.");

    private void OnTargetChanged(ICondition condition) => RaiseUpdated();

    private void OnTargetPurchased(PurchasableZone zone, bool isFirstTime) => RaiseUpdated();

    private void RaiseUpdated()
    {
        if (_isRaising) return;
        _isRaising = true;
        try { _updated.Raise(this); }
        finally { _isRaising = false; }
    }
}
