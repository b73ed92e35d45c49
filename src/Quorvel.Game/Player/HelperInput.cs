using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The steering of a helper worker: the input of the <see cref="Player"/> on the same object,
/// which walks its worker to where work is and otherwise stands. The work itself (a payment, a
/// sweep) is the worker's own action loop on whatever the helper has walked it to. The helper
/// gives its worker exactly one tool of its own, and does nothing until its zone is bought. Its
/// steering is a chain of idle and walk states around a base state that looks for work every frame.
/// </summary>
[RequiresComponent(typeof(Player))]
public abstract class HelperInput : Component, IInput, ICheckedContent
{
    protected const float PauseDuration = 0.5f;
    // Standing this close to a spot (on the ground plane) is being there, as a walk's arrival counts it.
    protected const float AtPostDistance = 0.1f;

    [NonSerialized] private Player? _player;
    [NonSerialized] private IClientState? _state;
    [NonSerialized] private IClientState? _baseState;
    [NonSerialized] private Vector3 _basePosition;
    [NonSerialized] private Action? _backToBase;
    [NonSerialized] private Action? _pauseThenBack;
    [NonSerialized] private Pause? _pause;

    /// <summary>The direction computed in this frame's update; the worker's movement reads it.</summary>
    public Vector2 Direction { get; private set; }

    public bool IsLocked { get; private set; }

    /// <summary>The current steering state; none stands still.</summary>
    public IClientState? State => _state;

    /// <summary>Where the helper stood when it was made.</summary>
    public Vector3 BasePosition => _basePosition;

    /// <summary>The zone whose purchase switches the helper on.</summary>
    protected abstract PurchasableZone? Zone { get; }

    /// <summary>The helper's own tool, the only one its worker carries.</summary>
    protected abstract Instrument? OwnTool { get; }

    /// <summary>Looks for work; runs every frame while the base state is current and the helper is free to work.</summary>
    protected abstract void FindWork();

    /// <summary>Holds the helper: a walk under way stops until <see cref="Unlock"/>.</summary>
    public void Lock() => IsLocked = true;

    public void Unlock() => IsLocked = false;

    /// <summary>Makes <paramref name="state"/> the current steering state.</summary>
    public void Transite(IClientState? state) => _state = state;

    /// <summary>Makes the base state current.</summary>
    protected void BackToBase() => _state = _baseState;

    /// <summary>An action that makes the base state current.</summary>
    protected Action BackToBaseAction => _backToBase ??= BackToBase;

    /// <summary>An action that makes current a pause of half a second, after which the base state is current again.</summary>
    protected Action PauseThenBackAction => _pauseThenBack ??= PauseThenBack;

    /// <summary>Makes current a pause of half a second, after which the base state is current again.</summary>
    protected void PauseThenBack()
    {
        // One pause, restarted each time: a helper standing at its post pauses every half second.
        var pause = _pause ??= new Pause(this);
        pause.Restart();
        _state = pause;
    }

    protected override void Awake()
    {
        _player = GetComponent<Player>() ?? throw new InvalidOperationException($"{this} needs a Player on the same object.");
        var tool = OwnTool ?? throw new InvalidOperationException($"{this} has no tool of its own to give its worker.");
        _player.Initialize([tool]);
        _player.KeepOwnTools();
        _basePosition = Transform.Position;
        _baseState = _state = new IdleState(0f, null, BaseCheck);
    }

    protected override void Update() => Direction = _state?.Update(World.Time.DeltaTime) ?? Vector2.Zero;

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (GetComponent<Player>() is not { } player) return; // the companion check reports it
        if (!ReferenceEquals(player.Input, this))
            checks.Fail("", $"steers {player}, whose _input is {(player.Input?.ToString() ?? "none")}; the Player's _input must be this helper");
        if (player.CanUseZones)
            checks.Fail("", $"steers {player}, whose _canUseZones is set; a helper walking across a zone would buy it with the salon's cash");
    }

    private void BaseCheck()
    {
        if (_player!.WorkAnimation != WorkAnimation.None) return;
        if (Zone is not { IsPurchased: true }) return;
        FindWork();
    }

    /// <summary>Stands still for half a second, then makes the base state current.</summary>
    private sealed class Pause : IClientState
    {
        private readonly HelperInput _owner;
        private readonly Timer _timer = new(PauseDuration);

        public Pause(HelperInput owner)
        {
            _owner = owner;
            _timer.Ticked += owner.BackToBase;
        }

        public void Restart()
        {
            _timer.Reset();
            _timer.Start();
        }

        public Vector2 Update(float deltaTime)
        {
            _timer.Update(deltaTime);
            return Vector2.Zero;
        }
    }
}
