namespace Quorvel.Instruments;

/// <summary>The trimmer; a client may ask for it.</summary>
public class Trimmer : Instrument
{
}
