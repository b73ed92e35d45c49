using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;

namespace Quorvel;

/// <summary>
/// A plain stand-in for a zone's view: a world text showing the zone's shown price
/// (<see cref="PurchasableZone.ViewPrice"/>), kept in step as coins land, and the floor marker and
/// label shown only while the zone is on offer (not bought, every condition holding), and what the zone buys (a tool stand's tool and its
/// pick-up trigger) switched on. The full zone view (fades, icon, nearness) replaces it.
/// </summary>
public class ZonePriceLabel : Component
{
#pragma warning disable CS0649 // set by the level data
    [Required("the zone whose price it shows")] private PurchasableZone? _purchasableZone;
    [Required("the world text that shows the price")] private WorldText? _text;
    // The marker and label objects to switch off when the zone is bought.
    private List<SceneObject> _hideWhenBought = new();
    // What the zone buys: objects to switch on, and colliders to enable (a stand's pick-up trigger).
    private List<SceneObject> _showWhenBought = new();
    private List<Engine.Physics.Collider> _enableWhenBought = new();
#pragma warning restore CS0649
    [NonSerialized] private int _shownPrice = int.MinValue;
    [NonSerialized] private readonly Action<PurchasableZone> _onUpdated;
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;
    [NonSerialized] private readonly Action<Interfaces.ICondition> _onConditionUpdated;
    [NonSerialized] private readonly List<Interfaces.ICondition> _subscribed = new();
    [NonSerialized] private bool _bought;

    public ZonePriceLabel()
    {
        _onUpdated = OnUpdated;
        _onPurchased = OnPurchased;
        _onConditionUpdated = _ => ShowOffer();
    }

    protected override void OnEnable()
    {
        _purchasableZone!.Updated += _onUpdated;
        _purchasableZone.Purchased += _onPurchased;
        var conditions = _purchasableZone.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            conditions[i].Updated += _onConditionUpdated;
            _subscribed.Add(conditions[i]);
        }
    }

    protected override void OnDisable()
    {
        if (_purchasableZone == null) return;
        _purchasableZone.Updated -= _onUpdated;
        _purchasableZone.Purchased -= _onPurchased;
        for (var i = 0; i < _subscribed.Count; i++) _subscribed[i].Updated -= _onConditionUpdated;
        _subscribed.Clear();
    }

    protected override void Start()
    {
        Show(_purchasableZone!.ViewPrice);
        ShowOffer();
    }

    private void OnUpdated(PurchasableZone zone) => Show(zone.ViewPrice);

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        Show(0);
        _bought = true;
        for (var i = 0; i < _hideWhenBought.Count; i++) _hideWhenBought[i]?.SetActive(false);
        for (var i = 0; i < _showWhenBought.Count; i++) _showWhenBought[i]?.SetActive(true);
        for (var i = 0; i < _enableWhenBought.Count; i++)
            if (_enableWhenBought[i] is { } collider) collider.Enabled = true;
    }

    // The marker and label show while the zone can be paid for; a condition that stops holding (reputation
    // falling back) hides them again.
    private void ShowOffer()
    {
        if (_bought || _purchasableZone == null) return;
        var offered = !_purchasableZone.IsPurchased;
        var conditions = _purchasableZone.Conditions;
        for (var i = 0; offered && i < conditions.Count; i++)
            if (!conditions[i].IsSatisfied()) offered = false;
        for (var i = 0; i < _hideWhenBought.Count; i++)
            if (_hideWhenBought[i] is { } o && o.ActiveSelf != offered) o.SetActive(offered);
    }

    private void Show(int price)
    {
        if (price == _shownPrice) return;
        _shownPrice = price;
        _text!.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
