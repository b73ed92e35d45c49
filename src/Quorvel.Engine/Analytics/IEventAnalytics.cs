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
