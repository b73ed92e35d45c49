using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// Starts a level once it is in place: hands the door the menu that runs the next level, starts the
/// client spawner and gives every work chair its speech bubble. The menu calls it when the level has
/// loaded; a level opened on its own (the first scene of the run) starts itself without a menu.
/// </summary>
public class Room : Component, ICheckedContent
{
#pragma warning disable CS0649 // set by the level data
    [Required("the door that ends the level")] private RoomDoor? _door;
    private ClientSpawner? _clientSpawner;
    private BubbleSpawner? _bubbleSpawner;
    [NoneMissing] private List<WorkChair> _chairs = new();
#pragma warning restore CS0649
    [NonSerialized] private bool _startsItself;
    [NonSerialized] private bool _initialized;

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized => _initialized;

    protected override void Awake() => _startsItself = LoadingChecker.IsFirstTimeLoad(World);

    // The flag is read while the level is created, but the level starts itself only before its first
    // frame: by then every component of the level has been created and enabled, and zones stored as
    // bought have reported it.
    protected override void Start()
    {
        if (_startsItself && !_initialized) Initialize(null);
    }

    /// <summary>
    /// Starts the level, in this order: the door gets <paramref name="menu"/> (none for a level opened on
    /// its own), the spawner starts, each work chair in list order gets its bubble. A second call only
    /// hands the door the menu: the level is started once.
    /// </summary>
    public void Initialize(MainMenu? menu)
    {
        var first = !_initialized;
        _initialized = true;
        Require(_door, "_door").Initialize(menu);
        if (!first) return;
        _clientSpawner?.Initialize();
        if (_chairs.Count == 0) return;
        var bubbles = Require(_bubbleSpawner, "_bubbleSpawner");
        for (var i = 0; i < _chairs.Count; i++) _chairs[i].Initialize(bubbles);
    }

    private T Require<T>(T? reference, string field) where T : class =>
        reference ?? throw new InvalidOperationException($"{this} has no {field}: the level data must set it.");

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_door != null && !IsOwnOrChild(_door.Transform))
            checks.Fail("_door", $"{_door} is neither on the room's object nor among its children");
        foreach (var spawner in checks.Loaded<ClientSpawner>())
            if (!ReferenceEquals(spawner, _clientSpawner))
            {
                checks.Fail("_clientSpawner", $"is not {spawner}, the level's client spawner, which the room starts");
                break;
            }
        if (_chairs.Count > 0 && _bubbleSpawner == null)
            checks.Fail("_bubbleSpawner", "is required while _chairs lists work chairs: it makes their speech bubbles");
        foreach (var chair in checks.Loaded<WorkChair>())
            if (!_chairs.Contains(chair))
                checks.Fail("_chairs", $"does not list {chair}; every work chair of the level is listed, so that it gets its speech bubble");
    }

    private bool IsOwnOrChild(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, Transform)) return true;
        return false;
    }
}
