#pragma warning disable CS0649 // references are set by level data
using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Brings clients into the salon: a few when the level starts, then one more at every tick of its
/// timer while fewer than the maximum are alive. It hands each client the entrance line, the
/// shared chair list and the bubble spawner, and chooses the client's order when the client first
/// needs it: from the ordinary pool, or, for one client at a time, from the table of unique
/// orders that bring in a new tool. A unique order served well, or its tool bought, joins the pool.
/// </summary>
public class ClientSpawner : Component, ICheckedContent
{
    private const float _InitialSpawnInterval = 2f;
    private const float _ChairSearchRadius = 1000f;
    // Fewer unlocked work chairs than this and no client is made unique.
    private const int _WorkChairsForUnique = 2;

    [NotEmpty, NoneMissing]
    private List<Client?> _clientTemplates = new();
    [NotEmpty, NoneMissing]
    private List<Transform?> _spawnPoints = new();
    [Required("the entrance line that new clients join")]
    private ClientsQueue? _queue;
    [NotEmpty, NoneMissing]
    private List<IInstrumentsOrderPresenter?> _instrumentsOrderPresenters = new();
    private UniqueInstrumentsDictionary _uniqueInstrumentsOrderPresenters = new();
    [Required("where the clients' speech bubbles are made")]
    private BubbleSpawner? _bubbleSpawner;
    private LayerMask _chairsLayerMask = LayerMask.Everything;
    [AtLeast(1)]
    private int _maxClients = 5;
    [AtLeast(0)]
    private int _initialClients = 2;
    [Above(0)]
    private float _updateInterval = 30f;
    [NoneMissing]
    private List<PurchasableInstrument?> _purchasableInstruments = new();

    [NonSerialized] private readonly List<Client> _currentClients = new();
    [NonSerialized] private readonly List<IChair> _chairs = new();
    [NonSerialized] private Client? _uniqueClient;
    // The table key of the unique client's entry, so its success pools that entry and no other.
    [NonSerialized] private IInstrument? _uniqueKey;
    [NonSerialized] private Timer? _spawnTimer;
    [NonSerialized] private int _currentUniqueInstrumentsOrderPresenter;
    [NonSerialized] private readonly List<Collider> _hits = new();
    [NonSerialized] private Action? _onSpawnTimerTicked;
    [NonSerialized] private Action<Client>? _onClientDestroyed;
    [NonSerialized] private Action<Client, bool>? _onUniqueClientCompleted;
    [NonSerialized] private Action<IInstrument>? _onInstrumentPurchased;
    [NonSerialized] private Func<Client, IInstrumentsOrder>? _onClientOrderRequested;

    /// <summary>A client was made and has joined the entrance line.</summary>
    public event Action<Client>? ClientSpawned;

    /// <summary>The clients alive, from their creation until their object is destroyed.</summary>
    public IReadOnlyList<Client> CurrentClients => _currentClients;

    /// <summary>How many clients this spawner has made.</summary>
    public int SpawnedCount { get; private set; }

    /// <summary>All chairs, gathered at the first spawn attempt and sorted; shared by every client.</summary>
    public IReadOnlyList<IChair> Chairs => _chairs;

    /// <summary>The layers on which it gathers chairs.</summary>
    public LayerMask ChairsLayerMask => _chairsLayerMask;

    /// <summary>The ordinary pool of order presenters.</summary>
    public IReadOnlyList<IInstrumentsOrderPresenter?> Pool => _instrumentsOrderPresenters;

    /// <summary>The table of unique order presenters that remain.</summary>
    public UniqueInstrumentsDictionary UniqueTable => _uniqueInstrumentsOrderPresenters;

    /// <summary>The position in the unique table of the next unique presenter.</summary>
    public int UniquePosition => _currentUniqueInstrumentsOrderPresenter;

    /// <summary>The current unique client, or none.</summary>
    public Client? UniqueClient => _uniqueClient is { IsDestroyed: false } client ? client : null;

    /// <summary>The spawn clock.</summary>
    public Timer SpawnTimer => _spawnTimer ??= MakeTimer();

    /// <summary>Starts the start-up spawns: one attempt now and one every 2 s until the initial count is made.</summary>
    public void Initialize() => StartRoutine(InitialSpawn());

    public void CheckContent(ContentChecks checks)
    {
        var index = 0;
        foreach (var entry in _uniqueInstrumentsOrderPresenters)
        {
            if (entry.Value == null)
                checks.Fail(nameof(_uniqueInstrumentsOrderPresenters), $"entry {index} ({entry.Key}) has no order presenter");
            index++;
        }
        foreach (var tool in checks.Loaded<PurchasableInstrument>())
            if (!_purchasableInstruments.Contains(tool))
                checks.Fail(nameof(_purchasableInstruments), $"does not list {tool}; the spawner must hear of every tool bought in the level");
        CheckWays(checks);
    }

    // Every point a client walks to must be reachable from every spawn point, or clients stand still for ever.
    private void CheckWays(ContentChecks checks)
    {
        NavMeshSurface? surface = null;
        foreach (var s in checks.Loaded<NavMeshSurface>())
        {
            surface = s;
            break;
        }
        if (surface == null) return;
        NavMesh mesh;
        try
        {
            mesh = surface.Bake();
        }
        catch (InvalidOperationException)
        {
            return; // the surface's own problem, reported where it lies
        }

        var targets = new List<(string What, Vector3 Point)>();
        AddPlaces(targets, "place", _queue);
        foreach (var chair in checks.Loaded<IChair>())
            targets.Add(($"the front of {chair}", chair.Transform.Position + chair.Transform.Forward));
        foreach (var cashBox in checks.Loaded<CashBox>())
            if (cashBox.SceneObject.GetComponent<ClientsQueue>() is { } line) AddPlaces(targets, "cash box place", line);
        targets.Add(("the exit", ClientStates.WorkState.ExitPoint));

        var path = new NavPath();
        for (var i = 0; i < _spawnPoints.Count; i++)
        {
            if (_spawnPoints[i] is not { } spawn) continue;
            foreach (var (what, point) in targets)
                if (!mesh.CalculatePath(spawn.Position, point, path))
                    checks.Fail(nameof(_spawnPoints), $"spawn point {i} ({spawn.Name}) has no way on the navigation mesh to {what} at {Show(point)}");
        }
    }

    private void AddPlaces(List<(string, Vector3)> targets, string what, ClientsQueue? queue)
    {
        if (queue?.Path is not { Count: >= 2 } line) return;
        try
        {
            for (var place = 0; place < Math.Max(1, _maxClients); place++)
                targets.Add(($"{what} {place} of {queue}", line.GetVector(place, out _)));
        }
        catch (InvalidOperationException)
        {
            // A point of the path is missing: the path reports it.
        }
    }

    private static string Show(Vector3 p) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    protected override void Awake() => _ = SpawnTimer;

    protected override void OnEnable()
    {
        var handler = _onInstrumentPurchased ??= OnInstrumentPurchased;
        for (var i = 0; i < _purchasableInstruments.Count; i++)
            if (_purchasableInstruments[i] is { } tool) tool.Purchased += handler;
    }

    protected override void OnDisable()
    {
        if (_onInstrumentPurchased == null) return;
        for (var i = 0; i < _purchasableInstruments.Count; i++)
            if (_purchasableInstruments[i] is { } tool) tool.Purchased -= _onInstrumentPurchased;
    }

    protected override void Update() => SpawnTimer.Update(World.Time.DeltaTime);

    private Timer MakeTimer()
    {
        var timer = new Timer(_updateInterval);
        timer.Ticked += _onSpawnTimerTicked ??= OnSpawnTimerTicked;
        return timer;
    }

    private IEnumerator InitialSpawn()
    {
        for (var i = 0; i < _initialClients; i++)
        {
            OnSpawnTimerTicked();
            yield return Wait.Seconds(_InitialSpawnInterval);
        }
    }

    private void OnSpawnTimerTicked()
    {
        if (_chairs.Count == 0) GatherChairs();
        if (_currentClients.Count < _maxClients) Spawn();
    }

    private void GatherChairs()
    {
        World.Services.Get<PhysicsWorld>().OverlapSphere(Transform.Position, _ChairSearchRadius, _hits, _chairsLayerMask, QueryTriggers.Collide);
        for (var i = 0; i < _hits.Count; i++)
        {
            var chair = _hits[i].SceneObject.GetComponent<IChair>();
            // A chair with a solid collider and a trigger is still one chair.
            if (chair == null || _chairs.Contains(chair)) continue;
            _chairs.Add(chair);
        }
        _hits.Clear();
        BuildingZone.AddLockedChairs(World, Transform.Position, _ChairSearchRadius, _chairsLayerMask, _chairs);
        SortStably(_chairs);
    }

    // Chairs of equal priority keep the order they were found in, so clients fill them the same way every run.
    private static void SortStably(List<IChair> chairs)
    {
        for (var i = 1; i < chairs.Count; i++)
        {
            var chair = chairs[i];
            var j = i - 1;
            while (j >= 0 && ChairsComparer.Instance.Compare(chairs[j], chair) > 0)
            {
                chairs[j + 1] = chairs[j];
                j--;
            }
            chairs[j + 1] = chair;
        }
    }

    private void Spawn()
    {
        var random = World.Random;
        var template = _clientTemplates[random.Range(0, _clientTemplates.Count)]
            ?? throw new InvalidOperationException($"{this}: an entry of _clientTemplates is missing.");
        var point = _spawnPoints[random.Range(0, _spawnPoints.Count)]
            ?? throw new InvalidOperationException($"{this}: an entry of _spawnPoints is missing.");
        var queue = _queue ?? throw new InvalidOperationException($"{this} has no _queue for new clients to join.");
        var bubbles = _bubbleSpawner ?? throw new InvalidOperationException($"{this} has no _bubbleSpawner for the clients' bubbles.");

        var client = World.Instantiate(template, point.Position, Quaternion.Identity, Transform);
        client.Initialize(queue, new LazyMethod<Client, IInstrumentsOrder>(_onClientOrderRequested ??= OnClientOrderRequested), bubbles, _chairs);
        client.Destroyed += _onClientDestroyed ??= OnClientDestroyed;
        _currentClients.Add(client);
        SpawnedCount++;
        ClientSpawned?.Invoke(client);
    }

    private void OnClientDestroyed(Client client)
    {
        client.Destroyed -= _onClientDestroyed;
        _currentClients.Remove(client);
    }

    private IInstrumentsOrder OnClientOrderRequested(Client client)
    {
        var table = _uniqueInstrumentsOrderPresenters;
        var position = _currentUniqueInstrumentsOrderPresenter;
        if (position < table.Count)
        {
            var entry = table.GetAt(position);
            if (entry.Value is { } unique && UniqueClient == null && CountUnlockedWorkChairs() >= _WorkChairsForUnique)
            {
                _uniqueClient = client;
                _uniqueKey = entry.Key;
                client.Completed += _onUniqueClientCompleted ??= OnUniqueClientCompleted;
                return unique.GetOrder();
            }
        }

        if (_instrumentsOrderPresenters.Count == 0)
            throw new InvalidOperationException($"{this} has no ordinary orders in _instrumentsOrderPresenters for {client}.");
        var presenter = _instrumentsOrderPresenters.SelectRandom(World.Random)
            ?? throw new InvalidOperationException($"{this}: an entry of _instrumentsOrderPresenters is missing.");
        return presenter.GetOrder();
    }

    private int CountUnlockedWorkChairs()
    {
        var count = 0;
        for (var i = 0; i < _chairs.Count; i++)
            if (_chairs[i] is WorkChair { IsUnlocked: true }) count++;
        return count;
    }

    private void OnUniqueClientCompleted(Client client, bool isSuccessful)
    {
        client.Completed -= _onUniqueClientCompleted;
        var key = _uniqueKey;
        _uniqueClient = null;
        _uniqueKey = null;
        if (!isSuccessful || key == null) return;

        // Its tool may have been bought meanwhile: its entry is then in the pool already and gone
        // from the table, and the position already names the next entry.
        var table = _uniqueInstrumentsOrderPresenters;
        var index = table.IndexOf(key);
        if (index < 0) return;
        _instrumentsOrderPresenters.Add(table.GetAt(index).Value);
        _currentUniqueInstrumentsOrderPresenter = Math.Max(_currentUniqueInstrumentsOrderPresenter, index + 1);
    }

    private void OnInstrumentPurchased(IInstrument instrument)
    {
        var table = _uniqueInstrumentsOrderPresenters;
        for (var i = 0; i < table.Count; i++)
        {
            var entry = table.GetAt(i);
            if (!entry.Key.Is(instrument)) continue;
            _instrumentsOrderPresenters.Add(entry.Value);
            table.RemoveAt(i);
            if (i < _currentUniqueInstrumentsOrderPresenter) _currentUniqueInstrumentsOrderPresenter--;
            return;
        }
    }
}
