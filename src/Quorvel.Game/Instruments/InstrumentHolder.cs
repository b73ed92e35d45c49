using Quorvel.Interfaces;

namespace Quorvel.Instruments;

/// <summary>A tool stand: a place that gives out its tool when a worker walks into its trigger.</summary>
public class InstrumentHolder : InstrumentPivot
{
    private IInstrument? _instrument;

    /// <summary>The tool this stand gives out.</summary>
    public IInstrument? Instrument
    {
        get => _instrument;
        internal set => _instrument = value;
    }
}
