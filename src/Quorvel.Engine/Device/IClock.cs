namespace Quorvel.Engine.Device;

/// <summary>The device's local date and time, injectable so tests can choose the day.</summary>
public interface IClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}
