namespace Quorvel.Engine.Device;

/// <summary>The device's unique identifier, the same on every run.</summary>
public interface IDeviceIdentity
{
    string Id { get; }
}
