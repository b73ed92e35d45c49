using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// Keeps an arrow over the stand of the tool the tutorial's client asks for now: the comb's stand
/// while it wants the comb, the scissors' once the comb's step is done. A tool not bought yet is
/// shown by the zone that buys it, once that zone is on offer; until then the arrow's picture is
/// off, as there is nothing to point at, and so it is while the tool is in the worker's hand.
/// Without a client, or while it asks for nothing, the arrow stays where it last pointed.
/// </summary>
[RequiresComponent(typeof(UIPositionConstraint))]
public class WantedToolArrow : Component, IInitializable<Client>
{
#pragma warning disable CS0649 // set by the level data
    [NotEmpty, NoneMissing] private List<InstrumentHolder?> _stands = new();
#pragma warning restore CS0649
    [NonSerialized] private UIPositionConstraint? _constraint;
    [NonSerialized] private Image? _image;
    [NonSerialized] private Client? _client;

    /// <summary>The client whose wishes the arrow follows.</summary>
    public Client? Client => _client;

    public void Initialize(Client client) => _client = client ?? throw new ArgumentNullException(nameof(client));

    protected override void Awake()
    {
        _constraint = GetComponent<UIPositionConstraint>()
            ?? throw new InvalidOperationException($"{this} needs a UIPositionConstraint on the same object: it places the arrow.");
        _image = GetComponent<Image>();
    }

    // Before the constraint places the arrow late in the frame.
    protected override void Update()
    {
        if (_constraint == null || _client == null || _client.IsDestroyed) return;
        if (_client.DesiredInstrument is not { } wanted) return;
        for (var i = 0; i < _stands.Count; i++)
        {
            if (_stands[i] is not { Instrument: { } tool } stand || !tool.Is(wanted)) continue;
            var target = stand.Transform;
            if (stand.GetComponent<PurchasableInstrument>() is { Zone: { IsPurchased: false } zone })
            {
                // An empty stand says nothing; the zone's marker and price say what to do.
                if (!zone.ConditionsHold)
                {
                    Show(false);
                    return;
                }
                target = zone.Transform;
            }
            if (!ReferenceEquals(_constraint.Target, target)) _constraint.Target = target;
            // Once the tool is in the worker's hand the stand has nothing more to say; the chair's arrow shows where to go.
            Show(tool is not Instrument { IsHome: false });
            return;
        }
    }

    private void Show(bool shown)
    {
        if (_image != null && _image.Enabled != shown) _image.Enabled = shown;
    }
}
