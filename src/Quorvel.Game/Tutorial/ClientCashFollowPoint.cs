using System.Collections;
using Quorvel.ClientStates;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step whose view follows the tutorial's client into the cash box line; it ends when
/// the client stands still in the line, or at once when there is no client to follow (none given,
/// destroyed, or sent away by a wrong tool).
/// </summary>
public class ClientCashFollowPoint : FollowTutorialPoint, IInitializable<Client>
{
#pragma warning disable CS0649 // set by the level data
    [Required("moves the view's target along with the client")] private PositionConstraint? _constraint;
#pragma warning restore CS0649
    [NonSerialized] private readonly TutorialClient _client = new();

    public Client? Client => _client.Client;

    public void Initialize(Client value)
    {
        _client.Set(value);
        if (_constraint != null) TutorialClient.Follow(_constraint, value);
    }

    protected override IEnumerator? OnUsing() => _client.UntilState<IdleState>();
}
