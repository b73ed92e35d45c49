namespace Quorvel.Instruments;

/// <summary>Scissors; a client may ask for them.</summary>
public class Scissors : Instrument
{
}
