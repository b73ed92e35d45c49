namespace Quorvel.Engine.Device;

/// <summary>The device's local date and time, injectable so tests can choose the day.</summary>
public interface IClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's own local clock.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one place that reads the machine's clock; everything else asks an IClock.")]
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to: set it, or advance it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;

    /// <summary>The current reading; settable to any date, also backwards (devices do that).</summary>
    public DateTime Now { get; set; }

    /// <summary>Moves the clock forward by <paramref name="duration"/>, which must not be negative.</summary>
    public void Advance(TimeSpan duration)
    {
        if (duration < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clock advances by a duration of zero or more; set Now to go back.");
        Now += duration;
    }
}
