#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Ties a tool stand to the zone that buys it: every purchase of the zone (also one restored from
/// saved progress) announces the stand's tool, so clients may start asking for it.
/// </summary>
[RequiresComponent(typeof(InstrumentHolder))]
public class PurchasableInstrument : Component
{
    [Required("the zone that buys this tool")]
    private PurchasableZone? _purchasableZone;

    [NonSerialized] private InstrumentHolder? _instrumentHolder;
    [NonSerialized] private Action<PurchasableZone, bool>? _onPurchased;

    /// <summary>The stand's tool has become available.</summary>
    public event Action<IInstrument>? Purchased;

    /// <summary>The zone that buys the tool.</summary>
    public PurchasableZone? Zone => _purchasableZone;

    /// <summary>The stand's tool.</summary>
    public IInstrument? Instrument => Holder.Instrument;

    private InstrumentHolder Holder => _instrumentHolder ??= GetComponent<InstrumentHolder>()
        ?? throw new InvalidOperationException($"{this} needs an InstrumentHolder (the tool stand) on the same object.");

    protected override void Awake() => _ = Holder;

    protected override void OnEnable()
    {
        if (_purchasableZone != null) _purchasableZone.Purchased += _onPurchased ??= OnZonePurchased;
    }

    protected override void OnDisable()
    {
        if (_purchasableZone != null && _onPurchased != null) _purchasableZone.Purchased -= _onPurchased;
    }

    private void OnZonePurchased(PurchasableZone zone, bool isFirstTime)
    {
        var tool = Holder.Instrument
            ?? throw new InvalidOperationException($"{this}: its stand {Holder} holds no tool to announce.");
        Purchased?.Invoke(tool);
    }
}
