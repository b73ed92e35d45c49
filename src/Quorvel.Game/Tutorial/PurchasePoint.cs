using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step that runs by itself, no chain listing it: the first time every unlock condition
/// of its zone holds, it shows the zone through its view. A zone already on offer when the level
/// starts (or one with no conditions) is never shown, and no zone is shown twice in one run of the
/// level. While it runs by itself the player's input is left as it is.
/// </summary>
public class PurchasePoint : FollowTutorialPoint
{
#pragma warning disable CS0649 // set by the level data
    [Required("the zone it shows once it is on offer")] private PurchasableZone? _zone;
#pragma warning restore CS0649
    [NonSerialized] private bool _isUsed;
    [NonSerialized] private readonly Action<ICondition> _onConditionUpdated;

    public PurchasePoint() => _onConditionUpdated = OnConditionUpdated;

    /// <summary>True once the zone has been shown, or when it was on offer from the start.</summary>
    public bool IsUsed => _isUsed;

    protected override void Awake() => _isUsed = Zone.ConditionsHold;

    protected override void OnEnable()
    {
        var conditions = Zone.Conditions;
        for (var i = 0; i < conditions.Count; i++) conditions[i].Updated += _onConditionUpdated;
    }

    protected override void OnDisable()
    {
        if (_zone == null) return;
        var conditions = _zone.Conditions;
        for (var i = 0; i < conditions.Count; i++) conditions[i].Updated -= _onConditionUpdated;
    }

    private PurchasableZone Zone => _zone ?? throw new InvalidOperationException($"{this} has no _zone to show.");

    private void OnConditionUpdated(ICondition condition)
    {
        if (_isUsed || !Zone.ConditionsHold) return;
        // Marked first: a listener of the run's start that updates a condition again must not start a second run.
        _isUsed = true;
        Use();
    }
}
