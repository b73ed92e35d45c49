using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step that waits for a client at its trigger (the entrance, say) and hands that client
/// to the later steps that follow it through its visit. The first client to walk in is kept for as
/// long as it lives, also when the step is not running yet; only once it is gone does the next one
/// to walk in take its place. The step ends as soon as it has a client.
/// </summary>
[RequiresComponent(typeof(Collider))]
public class ClientWaitPoint : FollowTutorialPoint
{
    [NoneMissing] private List<IInitializable<Client>> _initializables = new();
    [NonSerialized] private Client? _client;

    /// <summary>The client the step has, or none (a destroyed one counts as none).</summary>
    public Client? Client => _client is { IsDestroyed: false } ? _client : null;

    /// <summary>The steps the client is handed to, in order.</summary>
    public IReadOnlyList<IInitializable<Client>> Initializables => _initializables;

    protected override void OnTriggerEnter(Collider other)
    {
        // The first client is the one the later steps show: a second one walking in behind it must not take its place.
        if (Client != null) return;
        if (other.SceneObject.GetComponent<Client>() is { IsDestroyed: false } client) _client = client;
    }

    protected override IEnumerator? OnUsing() => HandOver();

    private IEnumerator HandOver()
    {
        while (Client == null) yield return null;
        var client = _client!;
        for (var i = 0; i < _initializables.Count; i++) _initializables[i]?.Initialize(client);
    }

    protected override void CheckContent(ContentChecks checks)
    {
        base.CheckContent(checks);
        foreach (var collider in GetComponents<Collider>())
            if (collider.IsTrigger) return;
        checks.Fail("", "needs a trigger collider on its object: the place where it waits for a client");
    }
}
