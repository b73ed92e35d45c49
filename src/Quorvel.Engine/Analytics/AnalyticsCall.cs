using System.Text;

namespace Quorvel.Engine.Analytics;

/// <summary>
/// One recorded call to an analytics service. <see cref="Name"/> is the event or progression name,
/// or the profile identifier; <see cref="Values"/> are the event's parameters or the progression's
/// custom fields.
/// </summary>
public sealed record AnalyticsCall(long Sequence, DateTime Time, AnalyticsOperation Operation, string Name)
{
    /// <summary>Service names as they appear in records: "progression" or "events".</summary>
    public const string ProgressionService = "progression", EventService = "events";

    public IReadOnlyDictionary<string, object>? Values { get; init; }

    /// <summary>The progression status (progression events only).</summary>
    public ProgressionStatus Status { get; init; }

    /// <summary>The merge flag (progression events only).</summary>
    public bool Merge { get; init; }

    /// <summary>The profile as sent (profile reports only).</summary>
    public UserProfileSnapshot? Profile { get; init; }

    /// <summary>The profile object that was passed, kept by the recording double only.</summary>
    public UserProfile? ProfileObject { get; init; }

    public string Service => Operation is AnalyticsOperation.Initialize or AnalyticsOperation.Progression ? ProgressionService : EventService;

    /// <summary>
    /// One line for people: <c>game_start {"count":3}</c> for an event, <c>start game_start {"count":3} merge=off</c>
    /// for a progression event, <c>profile ID {attributes}</c> for a profile, <c>initialize</c>.
    /// </summary>
    public string Describe()
    {
        switch (Operation)
        {
            case AnalyticsOperation.Initialize:
                return "initialize";
            case AnalyticsOperation.Progression:
                return $"{Status.ToString().ToLowerInvariant()} {Name} {AnalyticsJson.WriteValues(Values!)} merge={(Merge ? "on" : "off")}";
            case AnalyticsOperation.Event:
                return $"{Name} {AnalyticsJson.WriteValues(Values!)}";
            default:
                var text = new StringBuilder("profile ").Append(Profile?.Id ?? "(no id)").Append(" {");
                var attributes = Profile?.Attributes ?? [];
                for (var i = 0; i < attributes.Count; i++)
                    text.Append(i == 0 ? "" : ", ").Append(attributes[i]);
                return text.Append('}').ToString();
        }
    }
}
