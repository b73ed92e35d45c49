namespace Quorvel.Engine.Analytics;

/// <summary>
/// The event analytics service: named events with a parameter map, and a user profile of attributes.
/// Parameter values are int, double or string and keep their types.
/// </summary>
public interface IEventAnalytics
{
    /// <summary>Reports the event <paramref name="name"/> with its parameters (values int, double or string).</summary>
    void SendEvent(string name, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Reports the profile's identifier and the attributes applied to it so far.</summary>
    void SendProfile(UserProfile profile);
}

/// <summary>How far a progression has come.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The progression analytics service: started once, then sent progression events.</summary>
public interface IProgressionAnalytics
{
    /// <summary>Starts the service; the game calls it once at start-up, before any progression event.</summary>
    void Initialize();

    /// <summary>
    /// Reports a progression event for the first-level progression <paramref name="name"/>, with custom
    /// fields (values int, double or string). <paramref name="merge"/> asks the service to merge these
    /// fields with its own global fields instead of sending them alone.
    /// </summary>
    void SendProgression(ProgressionStatus status, string name, IReadOnlyDictionary<string, object> fields, bool merge);
}
