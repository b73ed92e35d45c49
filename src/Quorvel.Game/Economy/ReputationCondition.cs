#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;
using Quorvel.UI;

namespace Quorvel;

/// <summary>
/// Holds while the reputation wallet's true value is at least a threshold. Reputation falls again
/// when a client is served with a wrong tool, so the answer can go back to false.
/// </summary>
public class ReputationCondition : Component, ICondition
{
    [NonSerialized] private readonly ComponentEvent<Action<ICondition>> _updated;
    [NonSerialized] private readonly Action<Wallet> _onValueChanged;

    public ReputationCondition()
    {
        _updated = new(this, nameof(Updated));
        _onValueChanged = OnValueChanged;
    }

    /// <summary>Raised on every change of the reputation, whether or not the answer changes.</summary>
    public event Action<ICondition>? Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    private int _requiredReputation;
    [Required("the reputation wallet it reads")] private Wallet? _wallet;

    /// <summary>The reputation needed.</summary>
    public int RequiredReputation => _requiredReputation;

    public bool IsSatisfied() => ReputationWallet.Value >= _requiredReputation;

    protected override void OnEnable() => ReputationWallet.ValueChanged += _onValueChanged;

    protected override void OnDisable()
    {
        if (_wallet != null) _wallet.ValueChanged -= _onValueChanged;
    }

    private Wallet ReputationWallet => _wallet ?? throw new InvalidOperationException($"{this} has no _wallet to read the reputation from.");

    private void OnValueChanged(Wallet wallet) => _updated.Raise(this);
}
