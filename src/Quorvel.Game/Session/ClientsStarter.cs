#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel;

/// <summary>
/// Opens the salon to clients once the level has loaded: the spawner starts (its start-up
/// clients, then its timer), then every work chair of the level gets its speech bubble. It runs
/// before the level's first frame, when every component has been created and every chair's
/// collider is registered, so the spawner's chair search finds them all.
/// </summary>
public class ClientsStarter : Component, ICheckedContent
{
    [Required("the spawner that brings the clients in")]
    private ClientSpawner? _clientSpawner;
    [Required("where the work chairs' speech bubbles are made")]
    private BubbleSpawner? _bubbleSpawner;
    [NoneMissing]
    private List<WorkChair?> _workChairs = new();

    /// <summary>The work chairs that get a bubble, in the level's order.</summary>
    public IReadOnlyList<WorkChair?> WorkChairs => _workChairs;

    public void CheckContent(ContentChecks checks)
    {
        foreach (var chair in checks.Loaded<WorkChair>())
            if (!_workChairs.Contains(chair))
                checks.Fail(nameof(_workChairs), $"does not list the work chair {chair}; every work chair needs its bubble before a client leaves it.");
    }

    protected override void Start()
    {
        var spawner = _clientSpawner ?? throw new InvalidOperationException($"{this} needs its _clientSpawner.");
        var bubbles = _bubbleSpawner ?? throw new InvalidOperationException($"{this} needs its _bubbleSpawner.");
        spawner.Initialize();
        for (var i = 0; i < _workChairs.Count; i++) _workChairs[i]?.Initialize(bubbles);
    }
}
