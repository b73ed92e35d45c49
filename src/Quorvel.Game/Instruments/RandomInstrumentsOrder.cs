using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Presents one of several orders, chosen uniformly at random for each call. Draws come from
/// the random source of the world the asset belongs to, unless one is given.
/// </summary>
public sealed class RandomInstrumentsOrder : DataAsset, IInstrumentsOrderPresenter
{
    [NotEmpty, NoneMissing] private List<IInstrumentsOrder?> _orders = new();

    private RandomInstrumentsOrder()
    {
    }

    /// <summary>A presenter made in code; give it a world with <see cref="DataAsset.AttachTo"/> or draw with <see cref="GetOrder(IRandomSource)"/>.</summary>
    public RandomInstrumentsOrder(IEnumerable<IInstrumentsOrder> orders)
    {
        ArgumentNullException.ThrowIfNull(orders);
        _orders.AddRange(orders);
    }

    /// <summary>An order drawn from the world's random source.</summary>
    public IInstrumentsOrder GetOrder() => GetOrder(OrderRandom.Of(this));

    /// <summary>The order at an index drawn uniformly from 0 to count − 1 with <paramref name="random"/>.</summary>
    public IInstrumentsOrder GetOrder(IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (_orders.Count == 0)
            throw new InvalidOperationException($"{this} has no orders to choose from; give _orders at least one order.");
        return _orders.SelectRandom(random)
            ?? throw new InvalidOperationException($"{this}: the drawn entry of _orders refers to no order.");
    }
}
