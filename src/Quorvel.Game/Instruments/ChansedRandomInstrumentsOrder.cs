using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Presents one of several orders, chosen at random with a weight per order: percentages that
/// add up to 100, in the order of the orders.
/// </summary>
public sealed class ChansedRandomInstrumentsOrder : DataAsset, IInstrumentsOrderPresenter, ICheckedContent
{
    [NotEmpty, NoneMissing]
    private List<IInstrumentsOrder?> _orders = new();
    [NotEmpty, Above(0)]
    private List<float> _probability = new();

    private ChansedRandomInstrumentsOrder()
    {
    }

    /// <summary>A presenter made in code; <paramref name="probability"/> holds one percentage per order.</summary>
    public ChansedRandomInstrumentsOrder(IEnumerable<IInstrumentsOrder> orders, IEnumerable<float> probability)
    {
        ArgumentNullException.ThrowIfNull(orders);
        ArgumentNullException.ThrowIfNull(probability);
        _orders.AddRange(orders);
        _probability.AddRange(probability);
    }

    public void CheckContent(ContentChecks checks)
    {
        if (_orders.Count != _probability.Count)
        {
            checks.Fail(nameof(_probability), $"has {_probability.Count} weights for {_orders.Count} orders; give one weight per order.");
            return;
        }
        if (_probability.Count == 0) return;
        var smallest = float.PositiveInfinity;
        for (var i = 0; i < _probability.Count; i++)
        {
            if (!(_probability[i] > 0)) return; // reported by the field's own check
            smallest = MathF.Min(smallest, _probability[i]);
        }
        // The same arithmetic as the draw: its largest value must fall below the last running sum.
        var scale = MathF.Max(1 / smallest, 1);
        var largestDraw = (int)(scale * 100) - 1;
        var total = 0f;
        for (var i = 0; i < _probability.Count; i++) total += _probability[i];
        if (!(largestDraw < scale * total))
            checks.Fail(nameof(_probability), $"the weights add up to {total}, which leaves some draws without an order; they should add up to 100.");
    }

    /// <summary>An order drawn from the world's random source.</summary>
    public IInstrumentsOrder GetOrder() => GetOrder(OrderRandom.Of(this));

    /// <summary>The order that the weighted pick over <c>_probability</c> chooses with <paramref name="random"/>.</summary>
    public IInstrumentsOrder GetOrder(IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (_orders.Count == 0)
            throw new InvalidOperationException($"{this} has no orders to choose from; give _orders at least one order.");
        if (_orders.Count != _probability.Count)
            throw new InvalidOperationException(
                $"{this} has {_orders.Count} orders but {_probability.Count} weights in _probability; give one weight per order.");

        IInstrumentsOrder? order;
        try
        {
            order = _orders.SelectRandom(_probability, random);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new InvalidOperationException($"{this}: {ex.Message}", ex);
        }
        return order ?? throw new InvalidOperationException($"{this}: the drawn entry of _orders refers to no order.");
    }
}
