using System.Collections;
using Quorvel.ClientStates;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A free step while the player deals with the tutorial's client: it ends when the client walks
/// off (also when a wrong tool sends it out), or at once when there is no client (none given or
/// destroyed).
/// </summary>
public abstract class FreeClientPoint : FreeTutorialPoint, IInitializable<Client>
{
    [NonSerialized] private readonly TutorialClient _client = new();

    public Client? Client => _client.Client;

    public void Initialize(Client value) => _client.Set(value);

    protected override IEnumerator? OnUsing() => _client.UntilState<MoveState>();
}
