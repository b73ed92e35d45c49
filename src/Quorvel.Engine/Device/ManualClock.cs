namespace Quorvel.Engine.Device;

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
