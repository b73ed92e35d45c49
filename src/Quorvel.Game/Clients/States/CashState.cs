using System.Numerics;
using Quorvel.Interfaces;

namespace Quorvel.ClientStates;

/// <summary>A client standing by the cash box; no step of a visit makes it current.</summary>
public sealed class CashState : IClientState
{
    private readonly Client _client;
    private readonly CashBox _cashBox;

    public CashState(Client client, CashBox cashBox, Action? callback)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _cashBox = cashBox ?? throw new ArgumentNullException(nameof(cashBox));
    }

    public Client Client => _client;

    public CashBox CashBox => _cashBox;

    public Vector2 Update(float deltaTime) => Vector2.Zero;
}
