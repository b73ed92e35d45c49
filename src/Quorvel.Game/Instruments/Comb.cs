namespace Quorvel.Instruments;

/// <summary>The comb; a client may ask for it.</summary>
public class Comb : Instrument
{
}
