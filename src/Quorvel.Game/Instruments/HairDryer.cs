namespace Quorvel.Instruments;

/// <summary>The hair dryer; a client may ask for it.</summary>
public class HairDryer : Instrument
{
}
