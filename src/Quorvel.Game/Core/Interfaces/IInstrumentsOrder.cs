namespace Quorvel.Interfaces;

/// <summary>The ordered tools a client needs. The elements are reference tools: their kind matters, not their identity.</summary>
public interface IInstrumentsOrder
{
    IReadOnlyList<IInstrument> Instruments { get; }
}
