using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.Models;

namespace Quorvel.ClientStates;

/// <summary>
/// A client's visit at a work chair: served tool by tool in the order of its order, it listens to
/// the chair's actions and reacts in its bubble. The right tool for every step sends it, with a
/// new haircut, into the cash box line and then out; a step finished without the wanted tool
/// sends it straight out, and costs the salon a reputation point.
/// </summary>
public sealed class WorkState : IClientState
{
    private const float _TurnOnly = 0.0001f;
    private const float _Approach = 0.25f;
    private const float _FirstReaction = 1f;
    private const float _ReactionInterval = 2.5f;
    private const float _CashBoxSearchRadius = 1000f;
    private const string _CashBoxLayer = "Default";
    /// <summary>Where every client walks when it leaves the salon.</summary>
    public static readonly Vector3 ExitPoint = new(0, 0, 30);

    private readonly Client _client;
    private readonly IChair _currentChair;
    private readonly Action<IInstrument> _onChairStartTriggering;
    private readonly Action<IInstrument, bool, Action> _onChairTriggered;
    private readonly Action<IReadOnlyQueuePosition> _onTargetPositionChanged;
    private Routine? _triggeringRoutine;
    private int _currentInstrument;

    public WorkState(Client client, IChair currentChair)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _currentChair = currentChair ?? throw new ArgumentNullException(nameof(currentChair));
        _onChairStartTriggering = OnChairStartTriggering;
        _onChairTriggered = OnChairTriggered;
        _onTargetPositionChanged = OnTargetPositionChanged;
        Reset();
    }

    /// <summary>The work chair the client sits on.</summary>
    public IChair Chair => _currentChair;

    /// <summary>The index of the current step in the client's order.</summary>
    public int Step => _currentInstrument;

    /// <summary>The tool of the current step, or none after the last one. The first read makes the client get its order.</summary>
    public IInstrument? CurrentInstrument
    {
        get
        {
            var tools = _client.InstrumentsOrder.Instruments;
            return _currentInstrument < tools.Count ? tools[_currentInstrument] : null;
        }
    }

    public Vector2 Update(float deltaTime) => _currentChair.Transform.Forward.GetXZ() * _TurnOnly;

    private Bubble ClientBubble => _client.Bubble
        ?? throw new InvalidOperationException($"{_client} has no bubble: it is served before its first frame.");

    private void Reset()
    {
        ClientBubble.Set(WantedEmoji(), true);
        _currentChair.StartTriggering += _onChairStartTriggering;
        _currentChair.Triggered += _onChairTriggered;
    }

    private Emoji WantedEmoji() =>
        (CurrentInstrument ?? throw new InvalidOperationException($"{_client} has an empty order; an order holds at least one tool.")).ToEmoji();

    private void OnChairStartTriggering(IInstrument instrument)
    {
        ClientBubble.Hide();
        var wanted = CurrentInstrument;
        if (wanted != null && (wanted.Is<Scissors>() || wanted.Is<Trimmer>())) _client.Hair.EnableParticles();
        // Only one reaction runs: a second start without an end in between replaces the first.
        StopReactions();
        _triggeringRoutine = _client.StartRoutine(DoWhileTriggering(instrument));
    }

    private IEnumerator DoWhileTriggering(IInstrument instrument)
    {
        yield return Wait.Seconds(_FirstReaction);
        while (true)
        {
            ClientBubble.Set(instrument.Is(CurrentInstrument) ? Emoji.BigSmile : Emoji.Angry, false);
            yield return Wait.Seconds(_ReactionInterval);
        }
    }

    private void OnChairTriggered(IInstrument instrument, bool isCompleted, Action blockChair)
    {
        _client.Hair.DisableParticles();
        StopReactions();

        if (!isCompleted)
        {
            ClientBubble.Set(WantedEmoji(), true);
            return;
        }

        // Looked for before anything changes, so a level without a cash box fails with the visit intact.
        var cashBox = FindCashBox();
        _currentChair.StartTriggering -= _onChairStartTriggering;
        _currentChair.Triggered -= _onChairTriggered;

        if (!instrument.Is(CurrentInstrument))
        {
            _currentChair.Release();
            _client.StandUp();
            cashBox.TakeAwayReputation();
            ClientBubble.Set(Emoji.Devil, false);
            _client.Complete(false);
            MoveOutside();
            return;
        }

        _currentInstrument++;
        if (_currentInstrument >= _client.InstrumentsOrder.Instruments.Count)
        {
            _currentChair.Release();
            _client.StandUp();
            _client.Hair.Randomize();
            ClientBubble.Set(Emoji.BigSmile, false);
            _client.Complete(true);
            var position = cashBox.Enqueue(_client, OnPaid);
            position.PositionChanged += _onTargetPositionChanged;
            OnTargetPositionChanged(position);
            return;
        }

        Reset();
        if (!instrument.Is(CurrentInstrument)) blockChair?.Invoke();
    }

    private void OnTargetPositionChanged(IReadOnlyQueuePosition target)
    {
        var client = _client;
        client.Transite(new MoveState(client, target.Position - _Approach * target.Forward, () =>
            client.Transite(new MoveState(client, target.Position, () =>
                client.Transite(new IdleState(0f, null, null))))));
    }

    private void OnPaid(QueuePosition position)
    {
        ClientBubble.Set(Emoji.Happy, false);
        position.PositionChanged -= _onTargetPositionChanged;
        MoveOutside();
    }

    private void MoveOutside()
    {
        var client = _client;
        client.Transite(new MoveState(client, ExitPoint, () =>
        {
            client.HandBackBubble();
            client.Release();
        }));
    }

    private void StopReactions()
    {
        _triggeringRoutine?.Stop();
        _triggeringRoutine = null;
    }

    private CashBox FindCashBox()
    {
        var world = _client.World;
        var hits = new List<Collider>();
        world.Services.Get<PhysicsWorld>().OverlapSphere(_client.Transform.Position, _CashBoxSearchRadius, hits, world.Layers.Mask(_CashBoxLayer));
        for (var i = 0; i < hits.Count; i++)
            if (hits[i].SceneObject.GetComponent<CashBox>() is { } cashBox) return cashBox;
        throw new InvalidOperationException("Cash box not found");
    }
}
