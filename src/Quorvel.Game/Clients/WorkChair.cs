#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// A barber chair. Clients take it and are served on it: the worker's timed actions reach the
/// seated client through <see cref="StartTriggering"/> and <see cref="Triggered"/>. A client that
/// leaves makes it dirty: it asks for a broom in its bubble and takes nobody until swept. Walking
/// into its trigger is entering its zone, and walking out lifts the block a client may put on it.
/// </summary>
public class WorkChair : Component, IChair, IZone, IInteractable, ICheckedContent
{
    [Required("the broom a dirty chair asks for")]
    private IInstrument? _sweepingInstrument;
    [Required("the point a client jumps to when it sits down")]
    private Transform? _viewPoint;
    [Required("the point the chair's speech bubble follows")]
    private Transform? _bubblePivot;
    [Required("the dust shown while the chair is swept")]
    private ParticleSystem? _cleaningParticles;
    [Above(0)]
    private float _triggerDuration = 5f;
    [Above(0)]
    private float _cleanDuration = 2.5f;
    // The building the chair is part of (the nearest among its ancestors), or none.
    private BuildingZone? _buildingZone;

    [NonSerialized] private IInstrument? _currentInstrument;
    [NonSerialized] private ISitter? _sitter;
    [NonSerialized] private Player? _lastPlayer;
    [NonSerialized] private Bubble? _bubble;
    [NonSerialized] private bool _canUse = true;
    [NonSerialized] private Action? _blockChair;

    public event Action<IInstrument>? StartTriggering;
    public event Action<IInstrument, bool, Action>? Triggered;

    /// <summary>The chair is clean: false from the moment its client leaves until it has been swept.</summary>
    public bool IsPure { get; private set; } = true;

    /// <summary>The client that took the chair; kept after it leaves, until the chair is swept.</summary>
    public ISitter? Sitter => _sitter;

    /// <summary>Whether the chair is in use: false while the building it is part of has not risen.</summary>
    public bool IsUnlocked => _buildingZone == null || _buildingZone.IsUnlocked;

    public bool IsFree => IsUnlocked && _sitter == null && IsPure;

    public int Priority => 10;

    public Vector3 ViewPoint => (_viewPoint ?? throw new InvalidOperationException($"{this} has no _viewPoint for a client to sit on.")).Position;

    /// <summary>The chair's own bubble, once <see cref="Initialize"/> has made it.</summary>
    public Bubble? Bubble => _bubble;

    /// <summary>False while a client has blocked the chair, until a worker walks out of its zone.</summary>
    public bool CanUse => _canUse;

    public float Duration => _sitter != null && IsPure ? _triggerDuration : _cleanDuration;

    public WorkAnimation WorkAnimation => !IsPure ? WorkAnimation.Sweeping : _sitter != null ? WorkAnimation.Working : WorkAnimation.None;

    public IInstrument? DesiredInstrument => !IsPure ? _sweepingInstrument : _sitter?.DesiredInstrument;

    private Action BlockChair => _blockChair ??= () => _canUse = false;

    /// <summary>Makes the chair's square bubble, which follows the bubble pivot. Run once, before the chair is first released.</summary>
    public void Initialize(BubbleSpawner bubbleSpawner)
    {
        ArgumentNullException.ThrowIfNull(bubbleSpawner);
        var pivot = _bubblePivot ?? throw new InvalidOperationException($"{this} has no _bubblePivot for its bubble to follow.");
        _bubble = bubbleSpawner.MakeBubble(pivot, false);
    }

    /// <summary>The game time at which the chair's client took it; negative infinity before the first.</summary>
    public double TakenAt { get; private set; } = double.NegativeInfinity;

    public void Sit(ISitter sitter)
    {
        _sitter = sitter;
        TakenAt = World.Time.Time;
    }

    /// <summary>The client stands up and leaves: the chair is dirty and asks for the broom; the client stays recorded until the sweep.</summary>
    public void Release()
    {
        IsPure = false;
        RequireBubble().Set(Emoji.Broom, true);
    }

    // A chair still under the floor takes no one: its trigger is there all along, and a worker held in it
    // as his zone could not step onto the zone in front that buys it.
    public bool CanEnter(Player player) => IsUnlocked && (_lastPlayer == null || _lastPlayer.IsDestroyed);

    public void Enter(Player player) => _lastPlayer = player;

    public void Exit(Player player)
    {
        _lastPlayer = null;
        _canUse = true;
    }

    public bool CanInteractWith(IInstrument instrument)
    {
        if (!_canUse) return false;
        if (_currentInstrument != null && !ReferenceEquals(_currentInstrument, instrument)) return false;

        var sits = SitterSits();
        if (IsPure) return sits;
        if (_sitter != null && _sitter.IsLocked) return sits;
        return sits || instrument.Is<Broom>();
    }

    public void StartInteract(IInstrument instrument)
    {
        if (!IsPure)
        {
            _currentInstrument = instrument;
            _cleaningParticles?.Play();
            return;
        }
        if (_sitter == null) return;
        _currentInstrument = instrument;
        StartTriggering?.Invoke(instrument);
    }

    public void EndInteract(IInstrument instrument, bool isCompleted)
    {
        if (!IsPure)
        {
            _currentInstrument = null;
            if (isCompleted)
            {
                IsPure = true;
                RequireBubble().Hide();
                var former = _sitter;
                _sitter = null;
                former?.SelfDestruct();
            }
            _cleaningParticles?.Stop();
            return;
        }
        if (_sitter == null) return;
        _currentInstrument = null;
        Triggered?.Invoke(instrument, isCompleted, BlockChair);
    }

    public void CheckContent(ContentChecks checks)
    {
        var building = SceneObject.GetComponentInParent<BuildingZone>(includeInactive: true);
        if (!ReferenceEquals(building, _buildingZone))
            checks.Fail(nameof(_buildingZone), building == null
                ? $"is {_buildingZone}, which the chair is not inside; name the nearest building among the chair's parents, or none"
                : $"must be {building}, the nearest building among the chair's parents: the chair is hidden with it and must not take clients until it has risen");
        if (_sweepingInstrument != null && !_sweepingInstrument.Is<Broom>())
            checks.Fail(nameof(_sweepingInstrument), $"is {_sweepingInstrument}, not a broom; a dirty chair is swept with a broom");
        ChairGathering.Check(this, checks);
    }

    // Whether a sitter is recorded and fully seated; a sitter whose object is gone is forgotten.
    private bool SitterSits()
    {
        if (_sitter == null) return false;
        if (_sitter is Component { IsDestroyed: true })
        {
            _sitter = null;
            return false;
        }
        return _sitter.IsSitting;
    }

    private Bubble RequireBubble() => _bubble
        ?? throw new InvalidOperationException($"{this} has no bubble: call Initialize with the bubble spawner before the chair is used.");
}
