using System.Numerics;
using Quorvel.Interfaces;
using Quorvel.Models;

namespace Quorvel.ClientStates;

/// <summary>
/// Puts a client into the entrance line and walks it to its place whenever the place moves; while
/// it stands in line it looks for a free chair every frame, and sends the head of the line to the
/// first one found. It is never the current state itself: it lives on in the handlers it registers.
/// </summary>
public sealed class QueueState : IClientState
{
    private const float _Approach = 0.25f;

    private readonly Client _client;
    private readonly ClientsQueue _queue;
    private readonly IReadOnlyList<IChair> _chairs;
    private readonly Action<IReadOnlyQueuePosition> _onTargetPositionChanged;

    public QueueState(Client client, ClientsQueue queue, IReadOnlyList<IChair> chairs)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _chairs = chairs ?? throw new ArgumentNullException(nameof(chairs));
        _onTargetPositionChanged = OnTargetPositionChanged;

        var position = queue.Enqueue(client, OnDequeued);
        position.PositionChanged += _onTargetPositionChanged;
        OnTargetPositionChanged(position);
    }

    public Vector2 Update(float deltaTime) => Vector2.Zero;

    private void OnDequeued(QueuePosition position) => position.PositionChanged -= _onTargetPositionChanged;

    private void OnTargetPositionChanged(IReadOnlyQueuePosition target)
    {
        var client = _client;
        client.Transite(new MoveState(client, target.Position - _Approach * target.Forward, () =>
            client.Transite(new MoveState(client, target.Position, () =>
                client.Transite(new IdleState(0f, null, TakeChair))))));
    }

    private void TakeChair()
    {
        for (var i = 0; i < _chairs.Count; i++)
        {
            if (!_chairs[i].IsFree) continue;
            SendHeadTo(_chairs[i]);
            return;
        }
    }

    // Apart from the per-frame search, so the walk's callback is made only when a chair is found.
    private void SendHeadTo(IChair chair)
    {
        var head = _queue.Dequeue();
        head.Bubble?.Set(Emoji.Smile, false);
        chair.Sit(head);
        var chairs = _chairs;
        head.Transite(new MoveState(head, chair.Transform.Position + chair.Transform.Forward, () =>
        {
            head.SitDown(chair);
            if (chair.Priority < 1) head.Transite(new WaitState(head, chair, chairs));
            else head.Transite(new WorkState(head, chair));
        }));
    }
}
