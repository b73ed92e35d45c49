using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Tweens;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// The door that ends the level, sold by a purchasable zone. Bought in play, its leaf swings open, the
/// worker leaves the joystick for the rail and walks out, <see cref="BeforeLoadingNextLevel"/> is raised
/// (the level's stored progress goes) and the menu loads the next level, the fade starting in the same
/// frame. The dropped progress and the next level's index are stored as one step. A door that the
/// stored progress already has bought opens at once and, when there is a menu, finishes that level
/// change once, without the walk: a level whose door is bought can always end.
/// </summary>
public class RoomDoor : Component
{
    private const float _AnimationDuration = 1.0f;
    private static readonly Vector3 _OpenAngles = new(0, 270, 0);

    [NonSerialized] private readonly ComponentEvent<Action> _beforeLoadingNextLevel;
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;

    public RoomDoor()
    {
        _beforeLoadingNextLevel = new(this, nameof(BeforeLoadingNextLevel));
        _onPurchased = OnPurchased;
    }

    /// <summary>Raised once the door is bought, before the next level is asked for.</summary>
    public event Action? BeforeLoadingNextLevel
    {
        add => _beforeLoadingNextLevel.Add(value);
        remove => _beforeLoadingNextLevel.Remove(value);
    }

#pragma warning disable CS0649 // set by the level data
    [Required("the zone that sells the door")] private PurchasableZone? _purchasableZone;
    [Required("the door leaf that swings open")] private Transform? _view;
    [Required("the walk out through the doorway")] private Rail? _rail;
    [Required("the movement of the player's worker, which walks out")] private Movement? _player;
#pragma warning restore CS0649
    [NonSerialized] private MainMenu? _menu;
    [NonSerialized] private bool _initialized;
    [NonSerialized] private bool _restoredAsBought;
    [NonSerialized] private bool _levelEnded;
    [NonSerialized] private IKeyValueWriter? _levelEndWrites;

    /// <summary>The zone that sells the door.</summary>
    public PurchasableZone? Zone => _purchasableZone;

    /// <summary>True once the door has ended the level (bought in play, or restored as bought and finished).</summary>
    public bool HasEndedLevel => _levelEnded;

    /// <summary>
    /// While <see cref="BeforeLoadingNextLevel"/> is being raised, the store batch that holds the level
    /// change (the progress dropped and the next index), for listeners to write through; none otherwise.
    /// </summary>
    public IKeyValueWriter? LevelEndWrites => _levelEndWrites;

    /// <summary>Gives the door the menu that runs the next level (none for a level opened on its own).</summary>
    public void Initialize(MainMenu? menu)
    {
        _menu = menu;
        _initialized = true;
        if (_restoredAsBought && _menu != null) EndLevel();
    }

    protected override void OnEnable()
    {
        if (_purchasableZone != null) _purchasableZone.Purchased += _onPurchased;
    }

    protected override void OnDisable()
    {
        if (_purchasableZone != null) _purchasableZone.Purchased -= _onPurchased;
    }

    private void OnPurchased(PurchasableZone zone, bool isFirstTime)
    {
        var view = _view ?? throw new InvalidOperationException($"{this} has no _view, the door leaf to open.");
        if (!isFirstTime)
        {
            view.LocalEulerAngles = _OpenAngles;
            // Bought but never left (the run stopped in between): the level change is finished once the menu is known.
            _restoredAsBought = true;
            if (_initialized && _menu != null) EndLevel();
            return;
        }
        view.LocalRotateTo(_OpenAngles, _AnimationDuration);
        var rail = _rail ?? throw new InvalidOperationException($"{this} has no _rail to walk the worker out along.");
        rail.Initialize(_player ?? throw new InvalidOperationException($"{this} has no _player to walk out."));
        rail.Unlock();
        EndLevel();
    }

    private void EndLevel()
    {
        if (_levelEnded) return;
        _levelEnded = true;
        var store = World.Services.Find<IKeyValueStore>();
        if (store == null)
        {
            RaiseAndRunNextLevel(null);
            return;
        }
        store.RunBatch(writer =>
        {
            _levelEndWrites = writer;
            try { RaiseAndRunNextLevel(writer); }
            finally { _levelEndWrites = null; }
        });
    }

    private void RaiseAndRunNextLevel(IKeyValueWriter? writes)
    {
        _beforeLoadingNextLevel.Raise();
        // A level opened on its own has no next level to go to: the worker walks out and the level stays.
        _menu?.RunNextLevel(writes);
    }
}
