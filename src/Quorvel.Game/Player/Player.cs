#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The worker: the player's character and the body of every helper, which differ only in their
/// input. It needs no button. Every frame it picks the first interactable within its interact
/// radius that accepts its carried tools; once it has stood still there for a short pause it runs
/// timed action cycles on it (progress bar shown, work animation, facing the target, the wanted
/// tool in front) and reports each completed cycle; walking breaks the action off. Walking into a
/// zone's trigger enters the zone, walking into a tool stand picks up its tool, and bought
/// upgrades raise its carrying capacity and speed.
/// </summary>
[RequiresComponent(typeof(Movement))]
[RequiresComponent(typeof(Rigidbody))]
public class Player : Component
{
    // At or below this speed the worker counts as standing still.
    private const float _StandingSpeed = 0.0001f;
    private const int _FirstQuerySize = 16;

    [AtLeast(0)] private float _actionCompletionDelay = 0.5f;
    [AtLeast(0)] private float _interactRadius = 0.5f;
    private bool _canUseZones = true;
    [Required("its own speed multiplier and items count")] private PlayerStats _stats = new();
    private ProgressBar? _progressBar;
    private IInput? _input;
    // One place per tool it can carry; it always carries at least one.
    [NotEmpty, NoneMissing] private List<InstrumentPivot> _instrumentPivots = new();
    // The layers searched for interactables: all of them unless the level narrows the search.
    private LayerMask _interactMask = LayerMask.Everything;

    [NonSerialized] private Movement? _movement;
    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private IInteractable? _currentInteractable;
    [NonSerialized] private Timer? _actionTimer;
    [NonSerialized] private MultiInstrument _currentInstrument = new(1);
    [NonSerialized] private bool _isInZone;
    [NonSerialized] private bool _isWorking;
    [NonSerialized] private readonly List<Upgrade> _upgrades = new();
    [NonSerialized] private WorkAnimation _workAnimation;

    // The zone entered, so that only leaving that zone (or its purchase) lets the worker enter another.
    [NonSerialized] private IZone? _currentZone;
    [NonSerialized] private Collider?[] _hits = new Collider?[_FirstQuerySize];
    [NonSerialized] private Action? _onActionTicked;
    [NonSerialized] private Action<PurchasableZone, bool>? _onZonePurchased;
    [NonSerialized] private Buff<float>? _speedBuff;
    [NonSerialized] private List<PlayerStats>? _upgradeStats;
    // The stack as it was last laid out onto the body.
    [NonSerialized] private readonly List<IInstrument> _laidOut = new();
    // The zone triggers the body touches, in the order it touched them: leaving its zone, the worker
    // goes on into the first of them that lets it in, as it would never touch that trigger anew.
    [NonSerialized] private readonly List<Collider> _touchedZones = new();
    [NonSerialized] private readonly List<Collider> _ownColliders = new();
    // Tools sent home to make room for a pick-up, with the physics step it happened in: a stand turns
    // its trigger back on when its tool comes home, and a worker still standing in that trigger must
    // not take the tool back (and drop the other one again, step after step).
    [NonSerialized] private readonly List<(IInstrument Tool, long Step)> _dropped = new();
    [NonSerialized] private long _physicsSteps;
    [NonSerialized] private bool _toolsGiven;
    [NonSerialized] private bool _keepsOwnTools;
    // The work chairs within reach, each with the game time it came within reach and the last frame it was.
    [NonSerialized] private readonly List<(WorkChair Chair, double Since, long Frame)> _chairsInReach = new();

    /// <summary>The animation to play now; read by the worker's animation feeder.</summary>
    public WorkAnimation WorkAnimation => _workAnimation;

    /// <summary>The walking flag of the worker's movement.</summary>
    public bool IsWalking => Movement.IsWalking;

    /// <summary>The carried tools, front (in the hand) first.</summary>
    public MultiInstrument Instruments => _currentInstrument;

    /// <summary>The worker's stats: its own shares plus those of the upgrades it has received.</summary>
    public PlayerStats Stats => _stats;

    /// <summary>The upgrades received so far, in order.</summary>
    public IReadOnlyList<Upgrade> Upgrades => _upgrades;

    /// <summary>The steering source the level gave the worker, or none.</summary>
    public IInput? Input => _input;

    /// <summary>Whether walking into a zone's trigger enters the zone (false for helpers).</summary>
    public bool CanUseZones => _canUseZones;

    /// <summary>The interactable chosen in this frame, or none.</summary>
    public IInteractable? CurrentInteractable => _currentInteractable;

    /// <summary>How far from his feet the worker reaches an interactable's trigger.</summary>
    public float InteractRadius => _interactRadius;

    /// <summary>An action is running (past its first pause, not broken off).</summary>
    public bool IsWorking => _isWorking;

    /// <summary>The worker is inside a zone and enters no other until it leaves it or the zone is bought.</summary>
    public bool IsInZone => _isInZone;

    /// <summary>Seconds into the current cycle, its pause included.</summary>
    public float ActionTime => _actionTimer?.TickedTime ?? 0f;

    private Movement Movement => _movement ??= GetComponent<Movement>()
        ?? throw new InvalidOperationException($"{this} needs a Movement on the same object.");

    private Action OnActionTickedHandler => _onActionTicked ??= OnActionTicked;

    private Action<PurchasableZone, bool> OnZonePurchasedHandler => _onZonePurchased ??= OnZonePurchased;

    /// <summary>
    /// Gives the worker exactly these tools (a helper's): the capacity becomes their number and
    /// they are pushed in order, so the last ends in front. They move onto the body the next
    /// time the stack is laid out.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="instruments"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="instruments"/> is empty or holds a null.</exception>
    public void Initialize(IInstrument[] instruments)
    {
        ArgumentNullException.ThrowIfNull(instruments);
        if (instruments.Length == 0)
            throw new ArgumentException($"{this} must be given at least one tool.", nameof(instruments));
        for (var i = 0; i < instruments.Length; i++)
            if (instruments[i] == null)
                throw new ArgumentException($"Tool number {i} given to {this} is missing.", nameof(instruments));

        _currentInstrument.MaxCount = instruments.Length;
        for (var i = 0; i < instruments.Length; i++) _currentInstrument.Push(instruments[i]);
        _toolsGiven = true;
    }

    /// <summary>
    /// Adds <paramref name="upgrade"/> to the upgrades received: the stats become the own shares
    /// plus all upgrades', the carrying capacity becomes the items count (tools carried stay) and
    /// the top speed is multiplied by the speed multiplier from the next physics step on.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="upgrade"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The items count would drop to 0 or less; nothing changes then.</exception>
    public void AddUpgrade(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        var movement = Movement;
        _ = upgrade.Stats; // an upgrade without stats is refused before anything changes
        _upgrades.Add(upgrade);
        ApplyUpgradeStats();
        var itemsCount = _stats.ItemsCount;
        if (itemsCount <= 0)
        {
            _upgrades.RemoveAt(_upgrades.Count - 1);
            ApplyUpgradeStats();
            throw new InvalidOperationException(
                $"{upgrade} would leave {this} able to carry {itemsCount} tools; a worker carries at least one.");
        }

        _currentInstrument.MaxCount = itemsCount;
        ApplySpeed(movement);
    }

    /// <summary>From now on the worker takes no tool from a stand it walks into (a helper keeps its own).</summary>
    internal void KeepOwnTools() => _keepsOwnTools = true;

    protected override void Awake()
    {
        var movement = Movement;
        _rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{this} needs a Rigidbody on the same object.");
        // Without an input of its own the worker keeps the one its movement was given.
        if (_input != null) movement.Initialize(_input);
        _progressBar?.Hide();
        if (_actionTimer == null) CreateTimer(0f);

        // The worker's own stats hold from the start; upgrades add to them. A helper given its tools
        // before it woke carries exactly those.
        var itemsCount = _stats.ItemsCount;
        if (itemsCount <= 0)
            throw new InvalidOperationException($"{this}: _stats gives an items count of {itemsCount}; a worker carries at least one tool.");
        if (!_toolsGiven) _currentInstrument.MaxCount = itemsCount;
        ApplySpeed(movement);
    }

    /// <summary>Multiplies the movement's top speed by the stats' speed multiplier from the next physics step on.</summary>
    private void ApplySpeed(Movement movement)
    {
        // Reads the multiplier each time the movement applies it, so later upgrades need no new buff.
        _speedBuff ??= new Buff<float>(speed => speed * _stats.SpeedMultiplier);
        movement.SetMaxSpeedBuff(_speedBuff);
    }

    protected override void OnEnable()
    {
        if (_currentZone is not PurchasableZone zone) return;
        // Bought while this worker was switched off: the purchase could not reach it.
        if (zone.IsPurchased) ForgetZone();
        else zone.Purchased += OnZonePurchasedHandler;
    }

    protected override void OnDisable()
    {
        if (_currentZone is PurchasableZone zone) zone.Purchased -= OnZonePurchasedHandler;
        // A body switched off ends its contacts without leaves; they are reported anew when it comes back.
        _touchedZones.Clear();
    }

    protected override void Update()
    {
        var stack = _currentInstrument;
        ChooseInteractable(stack);
        // Read after the choice, which may have replaced the timer.
        var timer = _actionTimer!;
        var isMoving = Movement.CurrentSpeed > _StandingSpeed;

        if (!isMoving) timer.Start();

        if (_isWorking)
        {
            if (_currentInteractable == null || isMoving) BreakOff(stack);
        }
        else if (_currentInteractable != null && timer.TickedTime >= _actionCompletionDelay)
        {
            BeginAction(stack, _currentInteractable);
        }

        // The pause before every later cycle: the interactable may want another tool now. The stack is
        // laid out again only when it has changed: sending tools to the places they already fly to
        // would restart their flights in every frame of the pause and end them in the same places.
        if (_isWorking && timer.TickedTime < _actionCompletionDelay)
        {
            stack.TrySetFirst(_currentInteractable!.DesiredInstrument);
            if (!IsLaidOut()) UpdateInstrumentsPositions();
        }

        if (_currentInteractable == null || isMoving) timer.Stop();

        timer.Update(World.Time.DeltaTime);

        // The fraction of the interactable's own duration done; negative (an empty bar) during the pause.
        var duration = timer.Duration - _actionCompletionDelay;
        _progressBar?.SetValueInstantly(duration > 0f ? (timer.TickedTime - _actionCompletionDelay) / duration : 0f);
    }

    protected override void FixedUpdate() => _physicsSteps++;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;

        if (_canUseZones)
        {
            if (_currentZone is Component { IsActiveAndEnabled: false } gone) LeaveGoneZone(gone);
            if (o.GetComponent<IZone>() is { } zone)
            {
                if (!_touchedZones.Contains(other)) _touchedZones.Add(other);
                if (!_isInZone && zone.CanEnter(this)) EnterZone(zone);
            }
        }

        // A helper works with its own tool alone: a stand it passes keeps its tool.
        if (!_keepsOwnTools && o.GetComponent<InstrumentHolder>() is { Instrument: { } instrument } && !IsCarried(instrument) && !CameBackUnder(instrument))
        {
            var stack = _currentInstrument;
            var dropped = stack.Count >= stack.MaxCount ? stack[stack.Count - 1] : null;
            stack.Push(instrument);
            if (dropped != null) _dropped.Add((dropped, _physicsSteps));
            UpdateInstrumentsPositions();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_canUseZones) return;
        if (other.SceneObject.GetComponent<IZone>() is not { } zone) return;
        _touchedZones.Remove(other);
        if (!_isInZone || !ReferenceEquals(zone, _currentZone)) return;
        ForgetZone();
        zone.Exit(this);
        EnterTouchedZone();
    }

    private void ChooseInteractable(MultiInstrument stack)
    {
        _currentInteractable = null;
        var physics = World.Services.Get<PhysicsWorld>();
        var center = Transform.Position;
        var count = physics.OverlapSphereNonAlloc(center, _interactRadius, _hits, _interactMask, QueryTriggers.Collide);
        // A full buffer may have left colliders out: grow it (rarely, and never again at that size) and ask again.
        while (count == _hits.Length)
        {
            _hits = new Collider?[_hits.Length * 2];
            count = physics.OverlapSphereNonAlloc(center, _interactRadius, _hits, _interactMask, QueryTriggers.Collide);
        }

        NoteChairsInReach(count);
        // An empty-handed worker never acts; the cash box would otherwise take payments from it.
        for (var i = 0; i < count && stack.Count > 0; i++)
        {
            var interactable = _hits[i]!.SceneObject.GetComponent<IInteractable>();
            if (interactable == null || !interactable.CanInteractWith(stack)) continue;
            if (IsStandingByWithout(interactable, stack)) continue;
            _currentInteractable = interactable;
            if (_actionTimer!.Duration != Period(interactable.Duration)) CreateTimer(interactable.Duration);
            break;
        }
        // The query keeps colliders in its buffer; drop them so the buffer holds nothing alive.
        Array.Clear(_hits, 0, count);
    }

    // A client who took a chair while the worker was already within its reach (there to sweep it,
    // say, or to buy the zone beside it) is not started on with a tool it did not ask for: the worker
    // stayed for his own errand, not to serve it. Once he has been out of reach and come back,
    // standing there is serving, whatever he holds.
    private bool IsStandingByWithout(IInteractable interactable, MultiInstrument stack)
    {
        if (interactable is not WorkChair { IsPure: true, Sitter: not null } chair) return false;
        if (stack.Is(chair.DesiredInstrument)) return false;
        for (var i = 0; i < _chairsInReach.Count; i++)
            if (ReferenceEquals(_chairsInReach[i].Chair, chair)) return chair.TakenAt > _chairsInReach[i].Since;
        return false;
    }

    private void NoteChairsInReach(int count)
    {
        var frame = World.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            if (_hits[i]!.SceneObject.GetComponent<WorkChair>() is not { } chair) continue;
            var known = false;
            for (var j = 0; j < _chairsInReach.Count && !known; j++)
            {
                if (!ReferenceEquals(_chairsInReach[j].Chair, chair)) continue;
                _chairsInReach[j] = (chair, _chairsInReach[j].Since, frame);
                known = true;
            }
            if (!known) _chairsInReach.Add((chair, World.Time.Time, frame));
        }
        for (var j = _chairsInReach.Count - 1; j >= 0; j--)
            if (_chairsInReach[j].Frame != frame) _chairsInReach.RemoveAt(j);
    }

    private void BeginAction(MultiInstrument stack, IInteractable interactable)
    {
        _progressBar?.Show();
        _workAnimation = interactable.WorkAnimation;
        _isWorking = true;

        var toTarget = interactable.Transform.Position - Transform.Position;
        toTarget.Y = 0f;
        // Standing right on the target leaves no way to face; keep the heading then.
        if (toTarget.LengthSquared() > 1e-12f) _rigidbody!.MoveRotation(Look.Rotation(toTarget, Vector3.UnitY));

        stack.TrySetFirst(interactable.DesiredInstrument);
        UpdateInstrumentsPositions();
        interactable.StartInteract(stack);
    }

    private void BreakOff(MultiInstrument stack)
    {
        _progressBar?.Hide();
        _currentInteractable?.EndInteract(stack, false);
        _workAnimation = WorkAnimation.None;
        _isWorking = false;
    }

    private void OnActionTicked()
    {
        var interactable = _currentInteractable;
        if (interactable == null) return;
        // A frame longer than the pause and the whole action: the action begins and completes in it,
        // so the interactable never hears of a completion it was not told had begun.
        if (!_isWorking) BeginAction(_currentInstrument, interactable);
        interactable.EndInteract(_currentInstrument, true);
    }

    private float Period(float duration) => MathF.Max(0f, _actionCompletionDelay + duration);

    private void CreateTimer(float duration)
    {
        if (_actionTimer != null) _actionTimer.Ticked -= OnActionTickedHandler;
        _actionTimer = new Timer(Period(duration));
        _actionTimer.Ticked += OnActionTickedHandler;
    }

    /// <summary>Sends each carried tool to the body place of its stack position.</summary>
    private void UpdateInstrumentsPositions()
    {
        var stack = _currentInstrument;
        if (stack.Count > _instrumentPivots.Count)
            throw new InvalidOperationException(
                $"{this} carries {stack.Count} tools but has {_instrumentPivots.Count} places for them in _instrumentPivots; it needs one per tool it can carry.");
        for (var i = 0; i < stack.Count; i++)
        {
            var pivot = _instrumentPivots[i]
                ?? throw new InvalidOperationException($"{this}: place number {i} in _instrumentPivots is missing.");
            stack[i].SetPivot(pivot);
        }
        _laidOut.Clear();
        for (var i = 0; i < stack.Count; i++) _laidOut.Add(stack[i]);
    }

    /// <summary>Whether the stack holds the tools it held, in the order it held them, when it was last laid out.</summary>
    private bool IsLaidOut()
    {
        var stack = _currentInstrument;
        if (stack.Count != _laidOut.Count) return false;
        for (var i = 0; i < stack.Count; i++)
            if (!ReferenceEquals(stack[i], _laidOut[i])) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="instrument"/> is a tool this worker dropped in this physics step or the
    /// last: its stand's trigger came back on under the worker rather than the worker walking into it.
    /// </summary>
    private bool CameBackUnder(IInstrument instrument)
    {
        var found = false;
        for (var i = _dropped.Count - 1; i >= 0; i--)
        {
            if (_physicsSteps - _dropped[i].Step > 1) _dropped.RemoveAt(i);
            else if (ReferenceEquals(_dropped[i].Tool, instrument)) found = true;
        }
        return found;
    }

    private bool IsCarried(IInstrument instrument)
    {
        var stack = _currentInstrument;
        for (var i = 0; i < stack.Count; i++)
            if (ReferenceEquals(stack[i], instrument)) return true;
        return false;
    }

    private void ApplyUpgradeStats()
    {
        var stats = _upgradeStats ??= new List<PlayerStats>();
        stats.Clear();
        for (var i = 0; i < _upgrades.Count; i++) stats.Add(_upgrades[i].Stats);
        _stats.SetSubStats(stats);
    }

    private void EnterZone(IZone zone)
    {
        // Marked and subscribed first: a zone may be bought within its own Enter.
        _currentZone = zone;
        _isInZone = true;
        var purchasable = zone as PurchasableZone;
        if (purchasable != null) purchasable.Purchased += OnZonePurchasedHandler;
        try
        {
            zone.Enter(this);
        }
        catch
        {
            if (ReferenceEquals(_currentZone, zone)) ForgetZone();
            throw;
        }
    }

    /// <summary>Enters the first zone whose trigger the body still touches and that lets the worker in, if any.</summary>
    private void EnterTouchedZone()
    {
        for (var i = 0; i < _touchedZones.Count; i++)
        {
            var trigger = _touchedZones[i];
            // A contact ended without a leave (its trigger or object switched off, or gone) is not a touch.
            if (!trigger.IsRegistered || !Touches(trigger))
            {
                _touchedZones.RemoveAt(i--);
                continue;
            }
            if (_isInZone) return; // entered meanwhile, by a zone's own Exit
            if (trigger.SceneObject.GetComponent<IZone>() is { } zone && zone.CanEnter(this))
            {
                EnterZone(zone);
                return;
            }
        }
    }

    // A trigger switched off and on again while the body was away reports no leave: its bounds tell.
    private bool Touches(Collider trigger)
    {
        var bounds = trigger.Bounds;
        SceneObject.GetComponents(_ownColliders);
        var touches = false;
        for (var i = 0; i < _ownColliders.Count && !touches; i++)
        {
            var own = _ownColliders[i];
            if (!own.IsRegistered) continue;
            var body = own.Bounds;
            var low = Vector3.Max(bounds.Min, body.Min);
            var high = Vector3.Min(bounds.Max, body.Max);
            touches = low.X <= high.X && low.Y <= high.Y && low.Z <= high.Z;
        }
        _ownColliders.Clear();
        return touches;
    }

    /// <summary>Clears the zone flag and stops listening to the zone's purchase.</summary>
    private void ForgetZone()
    {
        if (_currentZone is PurchasableZone zone) zone.Purchased -= OnZonePurchasedHandler;
        _currentZone = null;
        _isInZone = false;
    }

    /// <summary>
    /// The entered zone was switched off or destroyed, which ended its contact without a leave: the
    /// worker forgets it (or it could never enter another zone), and a zone that is still there
    /// hears that the worker has gone, so a paying visit ends and is stored.
    /// </summary>
    private void LeaveGoneZone(Component gone)
    {
        var zone = _currentZone!;
        ForgetZone();
        if (!gone.IsDestroyed) zone.Exit(this);
    }

    private void OnZonePurchased(PurchasableZone zone, bool isFirstTime) => LeaveBoughtZone(zone);

    // The bought zone switches its trigger off, so no leave follows: the worker may enter the next zone at once.
    private void LeaveBoughtZone(PurchasableZone zone)
    {
        zone.Purchased -= OnZonePurchasedHandler;
        if (ReferenceEquals(_currentZone, zone)) ForgetZone();
    }
}
