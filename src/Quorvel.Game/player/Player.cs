#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The worker: the character the stick steers, and the body of each helper. It needs no button.
/// Every frame it looks for an interactable within its interact radius that accepts the tools it
/// carries; after standing still next to one for a short pause it runs timed action cycles on it,
/// each ending with <see cref="IInteractable.EndInteract"/>, and walking breaks the action off.
/// Walking into a zone's trigger enters the zone (one at a time); walking into a tool stand picks
/// up its tool. Bought upgrades raise its carrying capacity and speed.
/// </summary>
[RequiresComponent(typeof(Movement))]
public class Player : Component
{
    // At or below this speed the worker counts as standing still.
    private const float _StandingSpeed = 0.0001f;

    private float _actionCompletionDelay = 0.5f;
    private float _interactRadius = 0.5f;
    private bool _canUseZones = true;
    private PlayerStats _stats = new();
    private ProgressBar? _progressBar;
    private IInput? _input;
    private List<InstrumentPivot> _instrumentPivots = new();
    // Which layers the interactables are searched on; every layer unless the level narrows it.
    private LayerMask _interactMask = LayerMask.Everything;
    [NonSerialized] private Movement? _movement;
    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private IInteractable? _currentInteractable;
    [NonSerialized] private Timer? _actionTimer;
    [NonSerialized] private MultiInstrument _currentInstrument = new(1);
    [NonSerialized] private bool _isInZone;
    [NonSerialized] private bool _isWorking;
    [NonSerialized] private List<Upgrade> _upgrades = new();
    [NonSerialized] private WorkAnimation _workAnimation;

    // The zone entered, and bought zones the worker still stands in, whose visit ends when it leaves them.
    [NonSerialized] private IZone? _currentZone;
    [NonSerialized] private List<PurchasableZone> _boughtZonesInside = new();
    [NonSerialized] private Collider?[] _overlaps = new Collider?[16];
    [NonSerialized] private List<PlayerStats> _upgradeStats = new();
    [NonSerialized] private Action? _onActionTicked;
    [NonSerialized] private Action<PurchasableZone, bool>? _onZonePurchased;
    [NonSerialized] private Buff<float>? _speedBuff;

    /// <summary>The animation to play now; read by the worker's animation feeder.</summary>
    public WorkAnimation WorkAnimation => _workAnimation;

    /// <summary>The walking flag of the worker's movement.</summary>
    public bool IsWalking => Body?.IsWalking ?? false;

    /// <summary>The carried tools; position 0 is the front tool, in the hand.</summary>
    public MultiInstrument Instruments => _currentInstrument;

    /// <summary>The worker's stats, with the upgrades received added.</summary>
    public PlayerStats Stats => _stats;

    /// <summary>The upgrades received so far, in order.</summary>
    public IReadOnlyList<Upgrade> Upgrades => _upgrades;

    /// <summary>Whether an action is running.</summary>
    public bool IsWorking => _isWorking;

    /// <summary>Whether the worker is inside a zone.</summary>
    public bool IsInZone => _isInZone;

    /// <summary>The interactable chosen in this frame, or none.</summary>
    public IInteractable? CurrentInteractable => _currentInteractable;

    private Movement? Body => _movement ??= GetComponent<Movement>();

    /// <summary>
    /// Gives a helper its tools: the stack's capacity becomes their number and each is pushed in
    /// order, so the last ends in front. They move onto the body when the stack is next laid out.
    /// </summary>
    public void Initialize(IInstrument[] instruments)
    {
        ArgumentNullException.ThrowIfNull(instruments);
        if (instruments.Length == 0) throw new ArgumentException("A worker needs at least one tool to be given.", nameof(instruments));
        _currentInstrument.MaxCount = instruments.Length;
        foreach (var instrument in instruments) _currentInstrument.Push(instrument);
    }

    /// <summary>
    /// Adds <paramref name="upgrade"/> to the upgrades received: the stack's capacity becomes the
    /// new items count (carried tools stay) and the top speed is multiplied by the speed multiplier.
    /// </summary>
    public void AddUpgrade(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        _upgrades.Add(upgrade);
        _upgradeStats.Clear();
        for (var i = 0; i < _upgrades.Count; i++) _upgradeStats.Add(_upgrades[i].Stats);
        _stats.SetSubStats(_upgradeStats);
        _currentInstrument.MaxCount = _stats.ItemsCount;
        // One buff that reads the multiplier whenever the movement applies it.
        _speedBuff ??= new Buff<float>(MultiplySpeed);
        var movement = Body ?? throw new InvalidOperationException($"{this} needs a Movement on the same object.");
        movement.SetMaxSpeedBuff(_speedBuff);
    }

    private float MultiplySpeed(float speed) => speed * _stats.SpeedMultiplier;

    protected override void Awake()
    {
        _movement = GetComponent<Movement>();
        _rigidbody = GetComponent<Rigidbody>();
        // Left unset, the movement keeps the input it was given.
        if (_input != null) _movement?.Initialize(_input);
        _progressBar?.Hide();
        CreateTimer(0f);
    }

    protected override void OnDestroy()
    {
        if (_currentZone is PurchasableZone zone && _onZonePurchased != null) zone.Purchased -= _onZonePurchased;
    }

    protected override void Update()
    {
        var stack = _currentInstrument;
        var isMoving = (Body?.CurrentSpeed ?? 0f) > _StandingSpeed;

        ChooseInteractable();
        var interactable = _currentInteractable;
        // Read after the choice, which may have made a new timer.
        var timer = _actionTimer!;

        if (!isMoving) timer.Start();

        if (_isWorking)
        {
            if (interactable == null || isMoving)
            {
                _progressBar?.Hide();
                interactable?.EndInteract(stack, false);
                _workAnimation = WorkAnimation.None;
                _isWorking = false;
            }
        }
        else if (interactable != null && timer.TickedTime >= _actionCompletionDelay)
        {
            BeginAction(interactable);
        }

        // The pause between cycles: the interactable may want another tool by now.
        if (_isWorking && interactable != null && timer.TickedTime < _actionCompletionDelay)
        {
            stack.TrySetFirst(interactable.DesiredInstrument);
            UpdateInstrumentsPositions();
        }

        if (interactable == null || isMoving) timer.Stop();

        timer.Update(World.Time.DeltaTime);

        var duration = timer.Duration - _actionCompletionDelay;
        // A cycle of no duration has no fraction to show; the bar stays empty.
        _progressBar?.SetValueInstantly(duration > 0f ? (timer.TickedTime - _actionCompletionDelay) / duration : 0f);
    }

    private void ChooseInteractable()
    {
        _currentInteractable = null;
        if (_currentInstrument.Count == 0) return;

        var physics = World.Physics();
        var center = Transform.Position;
        var count = physics.OverlapSphereNonAlloc(center, _interactRadius, _overlaps, _interactMask, QueryTriggers.Collide);
        // A full buffer may have left colliders out: grow it (rarely) and ask again.
        while (count == _overlaps.Length)
        {
            _overlaps = new Collider?[_overlaps.Length * 2];
            count = physics.OverlapSphereNonAlloc(center, _interactRadius, _overlaps, _interactMask, QueryTriggers.Collide);
        }

        for (var i = 0; i < count; i++)
        {
            var collider = _overlaps[i];
            _overlaps[i] = null;
            if (_currentInteractable != null || collider == null) continue;
            var interactable = collider.GetComponent<IInteractable>();
            if (interactable == null || !interactable.CanInteractWith(_currentInstrument)) continue;
            _currentInteractable = interactable;
            if (_actionTimer!.Duration != interactable.Duration + _actionCompletionDelay) CreateTimer(interactable.Duration);
        }
    }

    private void BeginAction(IInteractable interactable)
    {
        _progressBar?.Show();
        _workAnimation = interactable.WorkAnimation;
        _isWorking = true;

        var rigidbody = _rigidbody ??= GetComponent<Rigidbody>();
        var look = interactable.Transform.Position - Transform.Position;
        look.Y = 0f;
        if (rigidbody != null && look.LengthSquared() > 0f)
            rigidbody.MoveRotation(Look.Rotation(Vector3.Normalize(look), Vector3.UnitY));

        _currentInstrument.TrySetFirst(interactable.DesiredInstrument);
        UpdateInstrumentsPositions();
        interactable.StartInteract(_currentInstrument);
    }

    private void CreateTimer(float duration)
    {
        _onActionTicked ??= OnActionTicked;
        if (_actionTimer != null) _actionTimer.Ticked -= _onActionTicked;
        _actionTimer = new Timer(_actionCompletionDelay + duration);
        _actionTimer.Ticked += _onActionTicked;
    }

    private void OnActionTicked()
    {
        // A cycle counts only for an action that has begun: a cycle shorter than one frame could
        // otherwise complete before its start.
        if (_isWorking) _currentInteractable?.EndInteract(_currentInstrument, true);
    }

    private void UpdateInstrumentsPositions()
    {
        var stack = _currentInstrument;
        if (stack.Count > _instrumentPivots.Count)
            throw new InvalidOperationException(
                $"{this} carries {stack.Count} tools but has {_instrumentPivots.Count} places for them: give _instrumentPivots one per tool it can carry.");
        for (var i = 0; i < stack.Count; i++) stack[i].SetPivot(_instrumentPivots[i]);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_canUseZones && !_isInZone)
        {
            var zone = other.GetComponent<IZone>();
            if (zone != null && zone.CanEnter(this))
            {
                zone.Enter(this);
                if (zone is PurchasableZone purchasable)
                {
                    _onZonePurchased ??= OnZonePurchased;
                    purchasable.Purchased += _onZonePurchased;
                }
                _currentZone = zone;
                _isInZone = true;
            }
        }

        var stand = other.GetComponent<InstrumentHolder>();
        if (stand?.Instrument != null)
        {
            _currentInstrument.Push(stand.Instrument);
            UpdateInstrumentsPositions();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_canUseZones) return;
        var zone = other.GetComponent<IZone>();
        if (zone == null) return;

        if (_isInZone && ReferenceEquals(zone, _currentZone))
        {
            zone.Exit(this);
            if (zone is PurchasableZone purchasable) purchasable.Purchased -= _onZonePurchased;
            _currentZone = null;
            _isInZone = false;
        }
        else if (zone is PurchasableZone bought && _boughtZonesInside.Remove(bought))
        {
            // Bought while the worker stood in it: leaving it still ends the paying visit.
            bought.Exit(this);
        }
    }

    private void OnZonePurchased(PurchasableZone zone, bool isFirstTime)
    {
        zone.Purchased -= _onZonePurchased;
        if (!ReferenceEquals(zone, _currentZone)) return;
        _boughtZonesInside.Add(zone);
        _currentZone = null;
        _isInZone = false;
    }
}
