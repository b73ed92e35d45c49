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
    // The weights are percentages; a sum short of 100 leaves draws that pick nothing.
    private const float _TotalWeight = 100f;
    private const float _WeightSlack = 0.01f;

    [NotEmpty, NoneMissing] private List<IInstrumentsOrder?> _orders = new();
    [Above(0)] private List<float> _probability = new();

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

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_orders == null || _probability == null) return;
        if (_probability.Count != _orders.Count)
        {
            checks.Fail("_probability", $"gives {_probability.Count} weights for {_orders.Count} orders; give one weight per order");
            return;
        }
        var sum = 0f;
        foreach (var weight in _probability) sum += weight;
        if (MathF.Abs(sum - _TotalWeight) > _WeightSlack)
            checks.Fail("_probability", $"the weights add up to {sum.ToString(System.Globalization.CultureInfo.InvariantCulture)}; they are percentages and add up to 100");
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
