using System.Collections;
using Quorvel.ClientStates;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A free step while the player takes the tutorial client's payment: it ends when the client has
/// paid and walks out, or at once when there is no client to take payment from (none given,
/// destroyed, or sent away by a wrong tool).
/// </summary>
public class ClientCashPoint : FreeTutorialPoint, IInitializable<Client>
{
    [NonSerialized] private readonly TutorialClient _client = new();

    public Client? Client => _client.Client;

    public void Initialize(Client value) => _client.Set(value);

    protected override IEnumerator? OnUsing() => _client.UntilState<MoveState>();
}
