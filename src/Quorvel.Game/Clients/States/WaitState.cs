using System.Numerics;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel.ClientStates;

/// <summary>Sits on a waiting chair, facing its way, until a work chair is free; then goes there.</summary>
public sealed class WaitState : IClientState
{
    private const float _TurnOnly = 0.0001f;

    private readonly Client _client;
    private readonly IChair _currentChair;
    private readonly IReadOnlyList<IChair> _chairs;

    public WaitState(Client client, IChair currentChair, IReadOnlyList<IChair> chairs)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _currentChair = currentChair ?? throw new ArgumentNullException(nameof(currentChair));
        _chairs = chairs ?? throw new ArgumentNullException(nameof(chairs));
    }

    /// <summary>The waiting chair.</summary>
    public IChair Chair => _currentChair;

    public Vector2 Update(float deltaTime)
    {
        if (_client.IsSitting)
        {
            for (var i = 0; i < _chairs.Count; i++)
            {
                var chair = _chairs[i];
                if (!chair.IsFree || chair.Priority <= 0) continue;
                MoveTo(chair);
                return Vector2.Zero;
            }
        }
        return _currentChair.Transform.Forward.GetXZ() * _TurnOnly;
    }

    // Apart from the per-frame search, so the walk's callback is made only when a work chair is found.
    private void MoveTo(IChair chair)
    {
        var client = _client;
        _currentChair.Release();
        client.StandUp();
        chair.Sit(client);
        client.Transite(new MoveState(client, chair.Transform.Position + chair.Transform.Forward, () =>
        {
            client.SitDown(chair);
            client.Transite(new WorkState(client, chair));
        }));
    }
}
