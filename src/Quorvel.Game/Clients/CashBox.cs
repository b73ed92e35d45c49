#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;
using Quorvel.Interfaces;
using Quorvel.Models;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// The salon's pay point. Served clients line up in the queue on the same object; a worker's
/// one-second action at the head of the line takes the payment: cash per tool of the client's
/// order and one reputation point, flying as coins to the counters. Reputation is also lost here
/// when a client is served with a wrong tool.
/// </summary>
[RequiresComponent(typeof(ClientsQueue))]
public class CashBox : Component, IInteractable, ICheckedContent
{
    private const string _Layer = "Default";

    [AtLeast(1)]
    private int _coinsPerClient = 30;
    [Required("the counter that the payments' cash goes to")]
    private Wallet? _cashWallet;
    [Required("the counter of reputation, which each payment raises and each wrong tool lowers")]
    private Wallet? _reputationWallet;

    [NonSerialized] private ClientsQueue? _clients;
    [NonSerialized] private IInstrument? _currentInstrument;

    /// <summary>Raised after each completed payment, once both counters hold their new values.</summary>
    public event Action? Used;

    public IInstrument? DesiredInstrument => null;

    public WorkAnimation WorkAnimation => WorkAnimation.None;

    public float Duration => 1f;

    /// <summary>Whether anybody is waiting to pay.</summary>
    public bool HasClients => Queue.Count > 0;

    /// <summary>The line of clients waiting to pay.</summary>
    public ClientsQueue Queue => _clients ??= GetComponent<ClientsQueue>()
        ?? throw new InvalidOperationException($"{this} needs a ClientsQueue on the same object for its line.");

    /// <summary>Puts <paramref name="client"/> at the end of the line; <paramref name="callback"/> runs when it has paid.</summary>
    public IReadOnlyQueuePosition Enqueue(Client client, Action<QueuePosition>? callback) => Queue.Enqueue(client, callback);

    /// <summary>One reputation point less, at once and without coins; reputation may go below 0.</summary>
    public void TakeAwayReputation() => RequireWallet(_reputationWallet, "_reputationWallet").Take(1);

    public bool CanInteractWith(IInstrument instrument)
    {
        if (_currentInstrument != null && !ReferenceEquals(_currentInstrument, instrument)) return false;
        var queue = Queue;
        return queue.Count > 0 && queue.IsFirstClientNear();
    }

    public void StartInteract(IInstrument instrument) => _currentInstrument = instrument;

    public void EndInteract(IInstrument instrument, bool isCompleted)
    {
        _currentInstrument = null;
        if (!isCompleted) return;
        var queue = Queue;
        // Only a head standing at the till pays; otherwise the action ends as if broken off.
        if (queue.Count == 0 || !queue.IsFirstClientNear()) return;

        var cash = RequireWallet(_cashWallet, "_cashWallet");
        var reputation = RequireWallet(_reputationWallet, "_reputationWallet");
        var client = queue.Dequeue();
        cash.Add(client.Transform, _coinsPerClient * client.InstrumentsOrder.Instruments.Count);
        reputation.Add(client.Transform, 1);
        Used?.Invoke();
    }

    public void CheckContent(ContentChecks checks)
    {
        var count = 0;
        foreach (var _ in checks.Loaded<CashBox>()) count++;
        if (count > 1)
            checks.Fail("", $"the level has {count} cash boxes; clients pay at the one cash box of a level");
        if (SceneObject.Layer != 0)
            checks.Fail("", $"is on layer {SceneObject.Layer}, not \"{_Layer}\"; served clients look for the cash box on \"{_Layer}\"");
        if (GetComponent<Collider>() == null)
            checks.Fail("", "has no collider on its object; served clients find the cash box by its collider");
    }

    private Wallet RequireWallet(Wallet? wallet, string field) =>
        wallet ?? throw new InvalidOperationException($"{this} has no {field}.");
}
