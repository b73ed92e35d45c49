/*
 * Reads the machine's local time afresh on every call, so the shared Instance holds no state and
 * two reads can differ.
 */
namespace Quorvel.Engine.Device;

/// <summary>The machine's own local clock.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one place that reads the machine's clock; everything else asks an IClock.")]
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}
