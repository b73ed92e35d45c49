namespace Quorvel.Instruments;

/// <summary>The bare hand.</summary>
public class Hand : Instrument
{
}
