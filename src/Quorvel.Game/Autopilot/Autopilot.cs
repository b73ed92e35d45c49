using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// A player that plays the level by itself: the steering input of the main worker, in the place of
/// the stick. Like a player it only walks: it returns a direction, and the worker's own loop serves,
/// takes payments, sweeps, picks up tools and pays for zones wherever it has been walked to and stands.
/// It looks only at what is on screen: what each seated client's bubble asks for, which chairs show
/// the broom, whether someone waits at the till, which zones are on offer and at what price, which tool
/// stands are there, what the worker holds, and the cash.
/// <para>Its policy, checked whenever the errand in hand is done or no longer makes sense:</para>
/// <list type="number">
/// <item>a client waiting at the till is paid first, unless the cashier stands there;</item>
/// <item>the cheapest zone on offer is bought as soon as the cash covers what is left of its price;</item>
/// <item>a seated client is served, the nearest one whose wanted tool is in hand first, else the
///   nearest whose tool stand is there (the tool is fetched on the way); a client asking for a tool
///   that has no stand yet waits until that tool is bought;</item>
/// <item>a dirty chair is swept with the broom, unless the sweeper has been bought;</item>
/// <item>otherwise the worker waits where it started.</item>
/// </list>
/// An errand started is finished first, so a purchase never cuts a service short. The worker never
/// stops beside a client without the tool that client is asking for. With <see cref="YieldsToPlayer"/>,
/// any key, drag or stick input takes over at once, and the autopilot resumes after
/// <see cref="ResumeDelay"/> seconds without input.
/// </summary>
[RequiresComponent(typeof(Player))]
public class Autopilot : Component, IInput
{
    // A corner of the planned path is reached within this distance; the errand's spot within the second.
    private const float _CornerReach = 0.12f;
    private const float _SpotReach = 0.15f;
    // Replanning while walking follows a worker pushed aside by a client.
    private const float _ReplanInterval = 1f;
    // Moving less than this in the stuck window is being stuck: the errand is dropped for a while.
    private const float _StuckWindow = 2.5f;
    private const float _StuckDistance = 0.2f;
    private const float _GiveUpDuration = 4f;
    // Standing this long at a chair or the till without the worker starting on it is waiting in vain.
    private const float _IdleAtSpotLimit = 3f;
    // Where the worker stands to serve or sweep a chair, from the chair's position, and in front of a stand.
    private static readonly Vector2 _ChairSide = new(1.0f, -0.3f);
    private const float _StandFront = 0.5f;
    // How near a stand's centre a walk may pass without picking its tool up: its trigger and the worker's body.
    private const float _StandClearance = 1.0f;

    private float _resumeDelay = 3f;
    private bool _yieldsToPlayer = true;

    [NonSerialized] private Player? _player;
    [NonSerialized] private IInput? _manual;
    [NonSerialized] private readonly List<WorkChair> _chairs = new();
    [NonSerialized] private readonly List<InstrumentHolder> _stands = new();
    [NonSerialized] private readonly List<PurchasableZone> _zones = new();
    [NonSerialized] private readonly List<CashHelperInput> _cashiers = new();
    [NonSerialized] private readonly List<SweepHelperInput> _sweepers = new();
    [NonSerialized] private CashBox? _cashBox;
    [NonSerialized] private Vector3 _tillSpot;
    [NonSerialized] private Wallet? _cash;
    [NonSerialized] private readonly NavPath _path = new();
    [NonSerialized] private readonly List<Collider> _colliders = new();
    [NonSerialized] private Key[]? _keys;
    [NonSerialized] private bool _gathered;
    [NonSerialized] private bool _locked;
    [NonSerialized] private Vector3 _home;

    [NonSerialized] private Errand _errand;
    [NonSerialized] private Vector3 _goal;
    [NonSerialized] private Vector3 _finalGoal;
    [NonSerialized] private readonly Vector3[] _via = new Vector3[4];
    [NonSerialized] private int _viaCount;
    [NonSerialized] private int _viaNext;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private int _corner;
    [NonSerialized] private float _sincePlan;
    [NonSerialized] private float _stuckClock;
    [NonSerialized] private float _idleAtSpot;
    [NonSerialized] private int _priceSeen = int.MaxValue;
    [NonSerialized] private Vector3 _stuckFrom;
    [NonSerialized] private object? _givenUp;
    [NonSerialized] private float _givenUpFor;
    [NonSerialized] private float _sinceManual = float.PositiveInfinity;

    /// <summary>What the autopilot is doing now.</summary>
    public AutopilotErrand Doing => _errand.Kind;

    /// <summary>The chair, zone or stand the current errand is about, or none.</summary>
    public object? Target => _errand.Target;

    /// <summary>Whether the player's own input is steering now (the autopilot waits for it to rest).</summary>
    public bool PlayerHasControl => _sinceManual < _resumeDelay;

    /// <summary>Seconds without input after which the autopilot takes the worker back.</summary>
    public float ResumeDelay
    {
        get => _resumeDelay;
        set => _resumeDelay = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A resume delay is 0 seconds or more.");
    }

    /// <summary>Whether the player's stick, keys and drags take over (in the window); headless runs have none.</summary>
    public bool YieldsToPlayer
    {
        get => _yieldsToPlayer;
        set => _yieldsToPlayer = value;
    }

    public Vector2 Direction { get; private set; }

    public bool IsLocked => _locked || (_manual?.IsLocked ?? false);

    /// <summary>Holds the worker, as the stick is held (the tutorial's steps that forbid walking); the player's input is held too.</summary>
    public void Lock()
    {
        _locked = true;
        _manual?.Lock();
    }

    public void Unlock()
    {
        _locked = false;
        _manual?.Unlock();
    }

    /// <summary>
    /// Puts an autopilot on <paramref name="player"/>'s object and makes it the worker's steering in
    /// place of the input the worker had, which it keeps for the player to take over with.
    /// </summary>
    public static Autopilot Attach(Player player, bool yieldsToPlayer)
    {
        ArgumentNullException.ThrowIfNull(player);
        var pilot = player.GetComponent<Autopilot>() ?? player.SceneObject.AddComponent<Autopilot>();
        pilot._yieldsToPlayer = yieldsToPlayer;
        pilot._manual = player.Input;
        var movement = player.GetComponent<Movement>()
            ?? throw new InvalidOperationException($"{player} has no Movement for the autopilot to steer.");
        movement.Initialize(pilot);
        return pilot;
    }

    protected override void Awake()
    {
        _player = GetComponent<Player>() ?? throw new InvalidOperationException($"{this} needs a Player on the same object.");
        _manual ??= _player.Input;
        _home = Transform.Position;
        _stuckFrom = _home;
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (_yieldsToPlayer && PlayerIsSteering())
        {
            _sinceManual = 0f;
            Drop();
        }
        else _sinceManual += dt;

        if (PlayerHasControl || IsLocked)
        {
            Direction = _manual is { IsLocked: false } manual ? manual.Direction : Vector2.Zero;
            return;
        }
        if (!_gathered) Gather();
        if (_givenUpFor > 0f && (_givenUpFor -= dt) <= 0f) _givenUp = null;

        if (!StillWorthIt()) Choose();
        Direction = Steer(dt);
    }

    // ---- What the player does ---------------------------------------------------------------

    private bool PlayerIsSteering()
    {
        if (_manual is { } manual && manual.Direction.LengthSquared() > 0f) return true;
        if (World.Services.Find<InputState>() is { } input)
        {
            if (input.GamepadLeftStick.LengthSquared() > input.GamepadDeadZone * input.GamepadDeadZone) return true;
            var keys = _keys ??= Enum.GetValues<Key>();
            for (var i = 0; i < keys.Length; i++)
                if (input.IsKeyDown(keys[i])) return true;
        }
        return _manual is JoystickInput { IsHeld: true };
    }

    // ---- What is on screen ------------------------------------------------------------------

    private void Gather()
    {
        _gathered = true;
        // Only the worker's own level: the level before stays loaded, switched off, while the next one fades in.
        _chairs.AddRange(InOwnLevel(World.FindAll<WorkChair>(includeInactive: true)));
        _stands.AddRange(InOwnLevel(World.FindAll<InstrumentHolder>(includeInactive: true)));
        _zones.AddRange(InOwnLevel(World.FindAll<PurchasableZone>(includeInactive: true)));
        _cashiers.AddRange(InOwnLevel(World.FindAll<CashHelperInput>(includeInactive: true)));
        _sweepers.AddRange(InOwnLevel(World.FindAll<SweepHelperInput>(includeInactive: true)));
        _cashBox = InOwnLevel(World.FindAll<CashBox>()).FirstOrDefault();
        if (_cashBox != null) _tillSpot = TillSpot(_cashBox, InOwnLevel(World.FindAll<InteractableZoneView>()));
        _cash = InOwnLevel(World.FindAll<Saver>()).FirstOrDefault()?.CashWallet;
    }

    private IEnumerable<T> InOwnLevel<T>(IEnumerable<T> found) where T : Component =>
        found.Where(c => ReferenceEquals(c.SceneObject.Scene, SceneObject.Scene));

    private MultiInstrument Hands => _player!.Instruments;

    // What the wallet shows, as a player reads it (the coins of a payment still flying are not in it yet).
    private int Cash => _cash?.DisplayedValue ?? 0;

    private static bool Shown(Component c) => !c.IsDestroyed && c.SceneObject.ActiveInHierarchy;

    private static bool AnyAtWork<T>(List<T> helpers) where T : Component
    {
        for (var i = 0; i < helpers.Count; i++)
            if (Shown(helpers[i])) return true;
        return false;
    }

    private bool ClientAtTill() => _cashBox is { } box && Shown(box) && box.HasClients && box.Queue.IsFirstClientNear();

    /// <summary>The tool the client seated at <paramref name="chair"/> asks for in its bubble, or none.</summary>
    private static Instrument? Asked(WorkChair chair, List<InstrumentHolder> stands, out InstrumentHolder? stand)
    {
        stand = null;
        if (!chair.IsUnlocked || !chair.IsPure || chair.Sitter is not Client client || client.IsDestroyed || !client.IsSitting) return null;
        if (client.Bubble?.Emoji is not { } emoji) return null;
        for (var i = 0; i < stands.Count; i++)
        {
            if (stands[i].Instrument is not Instrument tool || !SameEmoji(tool, emoji)) continue;
            stand = stands[i];
            return tool;
        }
        return null;
    }

    private static bool SameEmoji(Instrument tool, Emoji emoji) => tool switch
    {
        Scissors => emoji == Emoji.Scissors,
        Trimmer => emoji == Emoji.Trimmer,
        HairDryer => emoji == Emoji.HairDryer,
        Comb => emoji == Emoji.Comb,
        _ => false,
    };

    /// <summary>A stand whose tool can be picked up: shown, risen, its tool there and its pick-up trigger on.</summary>
    private bool Offers(InstrumentHolder stand)
    {
        if (!Stands(stand)) return false;
        var colliders = _colliders;
        colliders.Clear();
        stand.SceneObject.GetComponents(colliders);
        var on = false;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTrigger && colliders[i].Enabled) on = true;
        colliders.Clear();
        return on;
    }

    /// <summary>A stand that is there (shown and risen, its tool bought), whether or not its tool is at home now.</summary>
    private static bool Stands(InstrumentHolder stand)
    {
        if (!Shown(stand) || stand.Instrument is not Instrument tool || !Shown(tool)) return false;
        if (stand.SceneObject.GetComponentInParent<BuildingZone>(includeInactive: true) is { IsUnlocked: false }) return false;
        return stand.Transform.LossyScale.X >= 0.99f; // not still rising
    }

    private static bool OnOffer(PurchasableZone zone) => !zone.IsPurchased && Shown(zone) && zone.ConditionsHold;

    private bool Holds(IInstrument tool) => Hands.Is(tool);

    // ---- Choosing the errand ----------------------------------------------------------------

    private bool StillWorthIt()
    {
        var e = _errand;
        switch (e.Kind)
        {
            case AutopilotErrand.None:
                return false;
            case AutopilotErrand.Wait:
                // Waiting is re-thought at every frame: anything else comes first.
                return false;
            case AutopilotErrand.Pay:
                return ClientAtTill() && !AnyAtWork(_cashiers);
            case AutopilotErrand.Buy:
                var zone = (PurchasableZone)e.Target!;
                if (zone.IsPurchased || !OnOffer(zone)) return false;
                // Standing in it with no cash left: the rest waits for the next payments.
                return !(Arrived() && Cash <= 0);
            case AutopilotErrand.Serve:
                // A stand passed on the way may have swapped the tool in hand: then it is fetched again.
                var chair = (WorkChair)e.Target!;
                if (!Holds(e.Tool!)) return false;
                if (_player!.IsWorking && ReferenceEquals(_player.CurrentInteractable, chair)) return true;
                return ReferenceEquals(Asked(chair, _stands, out _), e.Tool);
            case AutopilotErrand.Sweep:
                var dirty = (WorkChair)e.Target!;
                return dirty.IsUnlocked && !dirty.IsPure && !AnyAtWork(_sweepers);
            case AutopilotErrand.Fetch:
                return !Holds(e.Tool!) && Offers((InstrumentHolder)e.Target!);
            default:
                return false;
        }
    }

    private void Choose()
    {
        var before = _errand;
        _errand = Pick();
        if (!_errand.Same(before)) Plan(_errand.Spot);
    }

    private Errand Pick()
    {
        // Empty hands serve and take nothing: the scissors come first.
        if (Hands.Count == 0 && FirstOffered<Scissors>() is { } first)
            return Errand.FetchAt(first, (Instrument)first.Instrument!, StandSpot(first));

        if (ClientAtTill() && !AnyAtWork(_cashiers) && _cashBox != null && !IsGivenUp(_cashBox))
            return new Errand(AutopilotErrand.Pay, _cashBox, null, _tillSpot);

        if (CheapestAffordable() is { } zone)
            return new Errand(AutopilotErrand.Buy, zone, null, zone.Transform.Position);

        if (ClientToServe() is { } serve) return serve;

        if (!AnyAtWork(_sweepers))
        {
            WorkChair? dirty = null;
            var best = float.MaxValue;
            for (var i = 0; i < _chairs.Count; i++)
            {
                var c = _chairs[i];
                if (!c.IsUnlocked || c.IsPure || IsGivenUp(c)) continue;
                var d = Distance(ChairSpot(c));
                if (d < best) { best = d; dirty = c; }
            }
            if (dirty != null)
            {
                if (Hands.Is<Broom>()) return new Errand(AutopilotErrand.Sweep, dirty, null, ChairSpot(dirty));
                if (FirstOffered<Broom>() is { } broomStand)
                    return Errand.FetchAt(broomStand, (Instrument)broomStand.Instrument!, StandSpot(broomStand));
            }
        }

        return new Errand(AutopilotErrand.Wait, null, null, _home);
    }

    private PurchasableZone? CheapestAffordable()
    {
        PurchasableZone? best = null;
        for (var i = 0; i < _zones.Count; i++)
        {
            var z = _zones[i];
            // The price on the zone's label is what is left to pay, as its coins have landed.
            if (!OnOffer(z) || z.ViewPrice > Cash || IsGivenUp(z)) continue;
            if (best == null || z.ViewPrice < best.ViewPrice) best = z;
        }
        return best;
    }

    private Errand? ClientToServe()
    {
        WorkChair? ready = null, fetchable = null;
        Instrument? readyTool = null, fetchTool = null;
        InstrumentHolder? fetchStand = null;
        float readyDistance = float.MaxValue, fetchDistance = float.MaxValue;
        for (var i = 0; i < _chairs.Count; i++)
        {
            var chair = _chairs[i];
            if (IsGivenUp(chair) || Asked(chair, _stands, out var stand) is not { } tool || stand == null) continue;
            var d = Distance(ChairSpot(chair));
            if (Holds(tool))
            {
                if (d < readyDistance) { readyDistance = d; ready = chair; readyTool = tool; }
            }
            else if (Offers(stand) && !IsGivenUp(stand))
            {
                d += Distance(StandSpot(stand));
                if (d < fetchDistance) { fetchDistance = d; fetchable = chair; fetchTool = tool; fetchStand = stand; }
            }
        }
        if (ready != null) return new Errand(AutopilotErrand.Serve, ready, readyTool, ChairSpot(ready));
        if (fetchable != null) return Errand.FetchAt(fetchStand!, fetchTool!, StandSpot(fetchStand!));
        return null;
    }

    private InstrumentHolder? FirstOffered<T>() where T : Instrument
    {
        for (var i = 0; i < _stands.Count; i++)
            if (_stands[i].Instrument is T && Offers(_stands[i]) && !IsGivenUp(_stands[i])) return _stands[i];
        return null;
    }

    private bool IsGivenUp(object target) => ReferenceEquals(_givenUp, target);

    private static Vector3 ChairSpot(WorkChair chair)
    {
        var p = chair.Transform.Position;
        return new Vector3(p.X + _ChairSide.X, 0f, p.Z + _ChairSide.Y);
    }

    private static Vector3 StandSpot(InstrumentHolder stand)
    {
        var p = stand.Transform.Position;
        return new Vector3(p.X, 0f, p.Z - _StandFront);
    }

    // Where a player stands to take payments: on the ring the till has on the floor, the marker
    // nearest it that is not a chair's; without one, a step behind the cash box.
    private static Vector3 TillSpot(CashBox box, IEnumerable<InteractableZoneView> markers)
    {
        var p = box.Transform.Position + box.Transform.Forward;
        var best = float.MaxValue;
        foreach (var marker in markers)
        {
            if (marker.GetComponentInParent<WorkChair>() != null) continue;
            var at = marker.Transform.Position;
            var d = Vector2.Distance(at.GetXZ(), box.Transform.Position.GetXZ());
            if (d < best) (best, p) = (d, at);
        }
        return new Vector3(p.X, 0f, p.Z);
    }

    private float Distance(Vector3 spot) => Vector2.Distance(Transform.Position.GetXZ(), spot.GetXZ());

    // ---- Walking ----------------------------------------------------------------------------

    private void Drop()
    {
        _errand = default;
        _hasPath = false;
    }

    private void Plan(Vector3 goal)
    {
        _priceSeen = int.MaxValue;
        _idleAtSpot = 0f;
        _finalGoal = goal;
        _viaCount = 0;
        _viaNext = 0;
        Route(goal);
        PlanLeg(_viaCount > 0 ? _via[0] : goal);
    }

    /// <summary>
    /// A walk that would brush a tool stand other than the errand's own picks up that stand's tool and
    /// drops one carried: such a walk goes round the row of stands instead, by its ends and its front.
    /// </summary>
    private void Route(Vector3 goal)
    {
        var from = Transform.Position.GetXZ();
        var to = goal.GetXZ();
        var target = _errand.Target as InstrumentHolder;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var crosses = false;
        for (var i = 0; i < _stands.Count; i++)
        {
            var stand = _stands[i];
            // A stand whose tool is in hand counts too: the tool comes home to it as soon as another
            // is picked up, and walking through it then would take it back.
            if (ReferenceEquals(stand, target) || !Stands(stand)) continue;
            var c = stand.Transform.Position.GetXZ();
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Y); maxZ = MathF.Max(maxZ, c.Y);
            if (SegmentDistance(from, to, c) < _StandClearance) crosses = true;
        }
        if (!crosses) return;
        minX -= _StandClearance + 0.2f; maxX += _StandClearance + 0.2f;
        minZ -= _StandClearance + 0.2f; maxZ += _StandClearance + 0.2f;
        // A spot inside the row (in front of a stand) is reached from the front, straight on.
        var fromInRow = from.Y > minZ && from.Y < maxZ;
        var toInRow = to.Y > minZ && to.Y < maxZ;
        var x = MathF.Abs(from.X - minX) + MathF.Abs(to.X - minX) <= MathF.Abs(from.X - maxX) + MathF.Abs(to.X - maxX) ? minX : maxX;
        _viaCount = 0;
        var z = from.Y;
        if (fromInRow)
        {
            // Out of the row by its nearer side: a tool picked up on the way to a chair behind the row
            // is not walked back through the row's front.
            z = from.Y - minZ <= maxZ - from.Y ? minZ : maxZ;
            AddVia(from.X, z);
        }
        var toZ = toInRow ? minZ : to.Y;
        if ((z <= minZ) != (toZ <= minZ))
        {
            AddVia(x, z <= minZ ? minZ : maxZ);
            AddVia(x, z <= minZ ? maxZ : minZ);
        }
        if (toInRow) AddVia(to.X, minZ);
    }

    private void AddVia(float x, float z)
    {
        if (_viaCount < _via.Length) _via[_viaCount++] = new Vector3(x, 0f, z);
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(a + ab * t, p);
    }

    private void PlanLeg(Vector3 goal)
    {
        _goal = goal;
        _sincePlan = 0f;
        _corner = 1;
        _hasPath = NavMesh.CalculatePath(World, Transform.Position, goal, _path) && _path.Status == NavPathStatus.Complete;
        _stuckClock = 0f;
        _stuckFrom = Transform.Position;
    }

    private bool Arrived() => _viaNext >= _viaCount && AtLegEnd();

    private bool AtLegEnd() => Distance(_goal) < _SpotReach || (_hasPath && _corner >= _path.CornerCount && Distance(_goal) < 0.5f);

    private Vector2 Steer(float dt)
    {
        if (_errand.Kind == AutopilotErrand.None) return Vector2.Zero;
        if (_viaNext < _viaCount && AtLegEnd())
        {
            _viaNext++;
            PlanLeg(_viaNext < _viaCount ? _via[_viaNext] : _finalGoal);
        }
        if (Arrived())
        {
            _stuckClock = 0f;
            _stuckFrom = Transform.Position;
            // Standing at a chair or the till that does not take the worker (a chair held until the
            // worker walks out of it), or at a stand whose tool was still flying home when the worker
            // stepped in: the errand is left, and the walk away frees the chair or the stand.
            var works = _errand.Kind is AutopilotErrand.Serve or AutopilotErrand.Sweep or AutopilotErrand.Pay or AutopilotErrand.Fetch;
            var idle = works && !_player!.IsWorking;
            // In a zone that takes nothing (the worker came in while still inside another zone's trigger).
            if (_errand.Kind == AutopilotErrand.Buy && _errand.Target is PurchasableZone zone)
            {
                idle = zone.ViewPrice >= _priceSeen;
                _priceSeen = Math.Min(_priceSeen, zone.ViewPrice);
            }
            _idleAtSpot = idle ? _idleAtSpot + dt : 0f;
            if (_idleAtSpot > _IdleAtSpotLimit)
            {
                _idleAtSpot = 0f;
                GiveUp();
            }
            return Vector2.Zero;
        }

        _sincePlan += dt;
        if (!_hasPath || _sincePlan >= _ReplanInterval) PlanLeg(_goal);
        if (!_hasPath)
        {
            GiveUp();
            return Vector2.Zero;
        }

        _stuckClock += dt;
        if (_stuckClock >= _StuckWindow)
        {
            if (Vector2.Distance(Transform.Position.GetXZ(), _stuckFrom.GetXZ()) < _StuckDistance)
            {
                GiveUp();
                return Vector2.Zero;
            }
            _stuckClock = 0f;
            _stuckFrom = Transform.Position;
        }

        var here = Transform.Position.GetXZ();
        var corners = _path.Corners;
        while (_corner < corners.Count)
        {
            var to = corners[_corner].GetXZ() - here;
            if (to.Length() >= _CornerReach) return to.NormalizedOrZero();
            _corner++;
        }
        return (_goal.GetXZ() - here).NormalizedOrZero();
    }

    // An errand that cannot be walked to (a spot off the floor, a crowd in the way) is left for a while.
    private void GiveUp()
    {
        if (_errand.Target is { } target)
        {
            _givenUp = target;
            _givenUpFor = _GiveUpDuration;
        }
        Drop();
    }

    private readonly record struct Errand(AutopilotErrand Kind, object? Target, Instrument? Tool, Vector3 Spot)
    {
        public static Errand FetchAt(InstrumentHolder stand, Instrument tool, Vector3 spot) => new(AutopilotErrand.Fetch, stand, tool, spot);

        public bool Same(Errand other) => Kind == other.Kind && ReferenceEquals(Target, other.Target) && Spot == other.Spot;
    }
}
