using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;

namespace Quorvel;

/// <summary>
/// A plain stand-in for a zone's view: a world text showing the zone's shown price
/// (<see cref="PurchasableZone.ViewPrice"/>), kept in step as coins land, and the floor marker and
/// label switched off once the zone is bought, and what the zone buys (a tool stand's tool and its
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

    public ZonePriceLabel()
    {
        _onUpdated = OnUpdated;
        _onPurchased = OnPurchased;
    }

    protected override void OnEnable()
    {
        _purchasableZone!.Updated += _onUpdated;
        _purchasableZone.Purchased += _onPurchased;
    }

    protected override void OnDisable()
    {
        if (_purchasableZone == null) return;
        _purchasableZone.Updated -= _onUpdated;
        _purchasableZone.Purchased -= _onPurchased;
    }

    protected override void Start() => Show(_purchasableZone!.ViewPrice);

    private void OnUpdated(PurchasableZone zone) => Show(zone.ViewPrice);

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        Show(0);
        for (var i = 0; i < _hideWhenBought.Count; i++) _hideWhenBought[i]?.SetActive(false);
        for (var i = 0; i < _showWhenBought.Count; i++) _showWhenBought[i]?.SetActive(true);
        for (var i = 0; i < _enableWhenBought.Count; i++)
            if (_enableWhenBought[i] is { } collider) collider.Enabled = true;
    }

    private void Show(int price)
    {
        if (price == _shownPrice) return;
        _shownPrice = price;
        _text!.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
