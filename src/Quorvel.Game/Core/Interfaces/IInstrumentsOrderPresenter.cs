namespace Quorvel.Interfaces;

/// <summary>A source of orders: fixed, uniformly random or weighted.</summary>
public interface IInstrumentsOrderPresenter
{
    /// <summary>An order for one client.</summary>
    IInstrumentsOrder GetOrder();
}
