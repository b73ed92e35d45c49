namespace Quorvel.Instruments;

/// <summary>The broom that sweeps a chair after its client has left.</summary>
public class Broom : Instrument
{
}
