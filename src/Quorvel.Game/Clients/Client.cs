#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Content;
using Quorvel.Engine.Tweens;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// One customer of the salon. It steers its own body (it is the input of its movement, and the
/// direction is what its current state returns each frame), sits on chairs, owns its order and
/// its speech bubble, and destroys itself once it has walked out and its chair has been swept.
/// Its behaviour is a chain of states that replace each other through <see cref="Transite"/>.
/// </summary>
[RequiresComponent(typeof(Movement))]
public class Client : Component, IReadOnlyInput, ISitter
{
    private const string _IsSittedKey = "IsSitting";
    private const string _MovementState = "Movement";
    private const string _SittingState = "Sitting";
    private const float _JumpAnimationDuration = 1.75f;
    private const float _StandUpDuration = 1.25f;
    private const float _JumpHeight = 0.1f;
    // Where the model rests under the client's transform in the client templates.
    private static readonly Vector3 _ModelRest = new(0, -1, 0);

    [Required("the client's model, which jumps onto seats and plays the sitting states")]
    private Animator? _animator;
    [Required("the point the client's speech bubble follows")]
    private Transform? _head;
    [Required("the client's hair")]
    private Hair? _hair;

    [NonSerialized] private List<IChair> _chairs = new();
    [NonSerialized] private LazyMethod<Client, IInstrumentsOrder>? _instrumentsOrderPresenter;
    [NonSerialized] private IInstrumentsOrder? _instrumentsOrder;
    [NonSerialized] private BubbleSpawner? _spawner;
    [NonSerialized] private Movement? _movement;
    [NonSerialized] private IClientState? _state;
    [NonSerialized] private bool _canDestroy;
    [NonSerialized] private Tween? _jump;

    /// <summary>Raised right before the client's object is destroyed.</summary>
    public event Action<Client>? Destroyed;

    /// <summary>Raised when the service ends: true after the last tool, false after a wrong one.</summary>
    public event Action<Client, bool>? Completed;

    /// <summary>This frame's steering direction on the ground plane.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>The client's round speech bubble, made before its first frame.</summary>
    public Bubble? Bubble { get; private set; }

    public Hair Hair => _hair ?? throw new InvalidOperationException($"{this} has no _hair.");

    /// <summary>The current state, or none before <see cref="Initialize"/>.</summary>
    public IClientState? State => _state;

    /// <summary>All chairs of the level, in the order clients try them.</summary>
    public IReadOnlyList<IChair> Chairs => _chairs;

    /// <summary>Held while the model is anywhere but its walking state: sitting down, sitting, standing up.</summary>
    public bool IsLocked => !Animator.GetCurrentStateInfo(0).IsName(_MovementState);

    /// <summary>Fully seated: the sitting state is current and no transition is under way.</summary>
    public bool IsSitting
    {
        get
        {
            var animator = Animator;
            return animator.GetCurrentStateInfo(0).IsName(_SittingState) && animator.GetNextStateInfo(0).Length == 0f;
        }
    }

    /// <summary>The tool of the current service step while the client is served, otherwise none.</summary>
    public IInstrument? DesiredInstrument => _state is WorkState work ? work.CurrentInstrument : null;

    /// <summary>The client's order, asked for once, the first time it is read.</summary>
    public IInstrumentsOrder InstrumentsOrder
    {
        get
        {
            if (_instrumentsOrder != null) return _instrumentsOrder;
            var presenter = _instrumentsOrderPresenter
                ?? throw new InvalidOperationException($"{this} has no way to get its order: it was never initialised.");
            return _instrumentsOrder = presenter.GetValue(this)
                ?? throw new InvalidOperationException($"{this} was given no order.");
        }
    }

    /// <summary>Whether the first of the two destruction requests has come.</summary>
    public bool IsReleased => _canDestroy;

    private Animator Animator => _animator ?? throw new InvalidOperationException($"{this} has no _animator.");

    /// <summary>Gives the client what it cannot find alone and puts it into the entrance line, walking to its place.</summary>
    public void Initialize(ClientsQueue queue, LazyMethod<Client, IInstrumentsOrder> instrumentsOrderPresenter, BubbleSpawner spawner, List<IChair> chairs)
    {
        ArgumentNullException.ThrowIfNull(queue);
        _instrumentsOrderPresenter = instrumentsOrderPresenter ?? throw new ArgumentNullException(nameof(instrumentsOrderPresenter));
        _spawner = spawner ?? throw new ArgumentNullException(nameof(spawner));
        _chairs = chairs ?? throw new ArgumentNullException(nameof(chairs));
        _ = new QueueState(this, queue, chairs);
    }

    /// <summary>Makes <paramref name="state"/> current; the replaced state is dropped.</summary>
    public void Transite(IClientState state) => _state = state;

    /// <summary>The model jumps onto <paramref name="chair"/>'s seat and the animator sits.</summary>
    public void SitDown(IChair chair)
    {
        ArgumentNullException.ThrowIfNull(chair);
        var model = Animator.Transform;
        Jump(model.JumpTo(chair.ViewPoint, _JumpHeight, 1, _JumpAnimationDuration).SetEase(Ease.InCubic));
        Animator.SetBool(_IsSittedKey, true);
    }

    /// <summary>The model jumps back to its rest under the client and the animator stands up.</summary>
    public void StandUp()
    {
        var model = Animator.Transform;
        Jump(model.LocalJumpTo(_ModelRest, _JumpHeight, 1, _StandUpDuration));
        Animator.SetBool(_IsSittedKey, false);
    }

    public void Complete(bool isSuccessful) => Completed?.Invoke(this, isSuccessful);

    /// <summary>
    /// Hands the bubble back to its spawner (<see cref="Bubble.Reset"/>) and forgets it: the spawner
    /// may give it to another client, whose emojis this client must not seem to show.
    /// </summary>
    public void HandBackBubble()
    {
        var bubble = Bubble;
        Bubble = null;
        bubble?.Reset();
    }

    /// <summary>The client has walked out of the salon: one of the two destruction requests.</summary>
    public void Release() => TryDestroy();

    /// <summary>The chair the client left has been swept: its cut hair goes, and it is the other destruction request.</summary>
    public void SelfDestruct()
    {
        _hair?.ClearParticles();
        TryDestroy();
    }

    protected override void Awake()
    {
        _movement = GetComponent<Movement>()
            ?? throw new InvalidOperationException($"{this} needs a Movement on the same object.");
        _movement.Initialize(this);
    }

    protected override void Start()
    {
        if (_spawner != null && _head != null) Bubble = _spawner.MakeBubble(_head, true);
    }

    protected override void Update()
    {
        var state = _state;
        Direction = state == null ? Vector2.Zero : state.Update(World.Time.DeltaTime);
    }

    // A jump still running would fight the new one and leave the model between two poses.
    private void Jump(Tween jump)
    {
        _jump?.Kill();
        _jump = jump;
    }

    private void TryDestroy()
    {
        if (!_canDestroy)
        {
            _canDestroy = true;
            return;
        }
        Destroyed?.Invoke(this);
        World.Destroy(SceneObject);
    }

    Transform IReadOnlyInput.Transform => Transform;
}
