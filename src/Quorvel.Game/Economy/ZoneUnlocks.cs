using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;

namespace Quorvel;

/// <summary>
/// What a zone's purchase changes in the room besides its own view: objects it switches on (a
/// stand's tool, a hired helper), colliders it enables (a stand's pick-up trigger) and objects it
/// switches off (the barrier across a doorway). A purchase restored at the level's start applies
/// them the same way, so the room looks as it was left.
/// </summary>
public class ZoneUnlocks : Component
{
#pragma warning disable CS0649 // set by the level data
    [Required("the zone whose purchase it applies")] private PurchasableZone? _purchasableZone;
    [NoneMissing] private List<SceneObject> _showWhenBought = new();
    [NoneMissing] private List<Collider> _enableWhenBought = new();
    [NoneMissing] private List<SceneObject> _hideWhenBought = new();
#pragma warning restore CS0649
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;

    public ZoneUnlocks() => _onPurchased = OnPurchased;

    protected override void OnEnable()
    {
        if (_purchasableZone != null) _purchasableZone.Purchased += _onPurchased;
    }

    protected override void OnDisable()
    {
        if (_purchasableZone != null) _purchasableZone.Purchased -= _onPurchased;
    }

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        for (var i = 0; i < _showWhenBought.Count; i++) _showWhenBought[i].SetActive(true);
        for (var i = 0; i < _enableWhenBought.Count; i++) _enableWhenBought[i].Enabled = true;
        for (var i = 0; i < _hideWhenBought.Count; i++) _hideWhenBought[i].SetActive(false);
    }
}
