using System.Collections;
using Quorvel.Engine.Cameras;

namespace Quorvel.Tutorial;

/// <summary>
/// The client a tutorial step follows, and whether that client's visit can still come to what the
/// step waits for. A step with no client, with a client that has been destroyed, or with one whose
/// service failed (a wrong tool sends it straight out) has nothing left to wait for: it ends, so
/// that a mistake never leaves the player stuck on a step.
/// </summary>
internal sealed class TutorialClient
{
    private readonly Action<Client, bool> _onCompleted;
    private Client? _client;
    private bool _serviceFailed;

    public TutorialClient() => _onCompleted = OnCompleted;

    public Client? Client => _client;

    /// <summary>True when there is nothing to wait for: no client, a destroyed one, or one whose service failed.</summary>
    public bool IsLost => _client == null || _client.IsDestroyed || _serviceFailed;

    /// <summary>Follows <paramref name="client"/> from now on; its service is heard from this moment.</summary>
    public void Set(Client client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (ReferenceEquals(client, _client)) return;
        if (_client != null) _client.Completed -= _onCompleted;
        _client = client;
        _serviceFailed = false;
        client.Completed += _onCompleted;
    }

    /// <summary>
    /// Tests at once, then once a frame, until the client's state is a <typeparamref name="TState"/>
    /// or the client is lost; it ends in the frame in which either holds.
    /// </summary>
    public IEnumerator UntilState<TState>()
    {
        while (!IsLost && _client!.State is not TState) yield return null;
    }

    /// <summary>Points <paramref name="constraint"/> at the client alone, so the object it moves follows the client.</summary>
    public static void Follow(PositionConstraint constraint, Client client)
    {
        ArgumentNullException.ThrowIfNull(constraint);
        ArgumentNullException.ThrowIfNull(client);
        for (var n = constraint.SourceCount; n > 0; n--) constraint.RemoveSource(0);
        constraint.AddSource(client.Transform, 1f);
    }

    private void OnCompleted(Client client, bool isSuccessful)
    {
        if (!isSuccessful) _serviceFailed = true;
    }
}
