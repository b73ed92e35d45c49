using System.Collections;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step whose view follows the tutorial's client: the client handed over points the
/// constraint that moves the view's target at it. A subclass says which state of the client's
/// visit ends the step; without a client to follow, the step ends at once.
/// </summary>
public abstract class FollowClientPoint : FollowTutorialPoint, IInitializable<Client>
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

    /// <summary>Waits until the client is in a <typeparamref name="TState"/>, or is lost.</summary>
    private protected IEnumerator UntilClientIs<TState>() => _client.UntilState<TState>();
}
