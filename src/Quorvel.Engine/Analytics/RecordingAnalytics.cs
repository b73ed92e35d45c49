using Quorvel.Engine.Device;

namespace Quorvel.Engine.Analytics;

/// <summary>
/// A test double for both analytics services: keeps every call in memory, in order, with the very map
/// and profile objects passed (so a test can see that both services got one map instance) and a
/// snapshot of each profile as it was sent. Values are checked as the real services check them.
/// </summary>
public sealed class RecordingAnalytics : IEventAnalytics, IProgressionAnalytics
{
    private readonly List<AnalyticsCall> _calls = new();
    private readonly IClock _clock;

    public RecordingAnalytics(IClock? clock = null) => _clock = clock ?? SystemClock.Instance;

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsCall> Calls => _calls;

    /// <summary>The calls of one operation, oldest first.</summary>
    public List<AnalyticsCall> Of(AnalyticsOperation operation) => _calls.FindAll(c => c.Operation == operation);

    public void Clear() => _calls.Clear();

    public void Initialize() => Add(new AnalyticsCall(0, _clock.Now, AnalyticsOperation.Initialize, ""));

    public void SendProgression(ProgressionStatus status, string name, IReadOnlyDictionary<string, object> fields, bool merge)
    {
        AnalyticsJson.CheckName(name, nameof(name));
        AnalyticsJson.CheckValues(fields, nameof(fields));
        Add(new AnalyticsCall(0, _clock.Now, AnalyticsOperation.Progression, name) { Values = fields, Status = status, Merge = merge });
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        AnalyticsJson.CheckName(name, nameof(name));
        AnalyticsJson.CheckValues(parameters, nameof(parameters));
        Add(new AnalyticsCall(0, _clock.Now, AnalyticsOperation.Event, name) { Values = parameters });
    }

    public void SendProfile(UserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Add(new AnalyticsCall(0, _clock.Now, AnalyticsOperation.Profile, profile.Id ?? "") { Profile = profile.Snapshot(), ProfileObject = profile });
    }

    private void Add(AnalyticsCall call) => _calls.Add(call with { Sequence = _calls.Count + 1 });
}
