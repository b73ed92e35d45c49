/*
 * Holds the recording double and the file-backed LocalAnalytics to the same refusal rules, then
 * pins down what the double alone offers tests: calls in order, the very objects passed, and a
 * one-line text for each call. The bad maps come from a data table, and one test body sends each
 * of them through the event and the progression interface of both implementations. xUnit builds a
 * new instance of the class for each case, so no folder, log or recorded call carries over from
 * one case to the next.
 */
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Tests.Storage;

namespace Quorvel.Engine.Tests.Analytics;

/// <summary>Rules both analytics implementations keep, and what the recording double keeps for tests.</summary>
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each row is a label, a map and a fragment of the expected message. The messages name the
    /// runtime type, so 5L is reported as Int64 and 1.5f as Single. The null! only quiets the
    /// compiler; the value is still null when the map is sent.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>, string> BadMaps => new()
    {
        { "bool", new() { ["count"] = 1, ["flag"] = true }, "'flag' is a Boolean" },
        { "long", new() { ["big"] = 5L }, "'big' is a Int64" },
        { "float", new() { ["time_spent"] = 1.5f }, "'time_spent' is a Single" },
        { "null", new() { ["name"] = null! }, "'name' is missing" },
        { "NaN", new() { ["time_spent"] = double.NaN }, "'time_spent' is NaN" },
        { "empty key", new() { [""] = 1 }, "non-empty key" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Both_services_of_both_implementations_refuse_values_they_cannot_keep(string name, Dictionary<string, object> map, string message)
    {
        var recording = new RecordingAnalytics();
        // Disposed when the method ends, which is before xUnit calls Dispose, so the database is
        // closed by the time its folder is released.
        using var local = LocalAnalytics.Open(_folder.File(LocalAnalytics.FileName), _log);
        local.Initialize();
        // One object fills both roles in each pair, so a refusal missing from either interface of
        // either implementation fails the case.
        foreach (var (events, progression) in new (IEventAnalytics, IProgressionAnalytics)[] { (recording, recording), (local, local) })
        {
            Assert.Contains(message, Assert.Throws<ArgumentException>(() => events.SendEvent("game_start", map)).Message);
            Assert.Contains(message, Assert.Throws<ArgumentException>(() => progression.SendProgression(ProgressionStatus.Start, "game_start", map, false)).Message);
            // Assert.Throws wants the exact type: a null map must give ArgumentNullException,
            // while the empty name below must give a plain ArgumentException and not a subclass.
            Assert.Throws<ArgumentNullException>(() => events.SendEvent("game_start", null!));
            Assert.Throws<ArgumentException>(() => events.SendEvent("", new Dictionary<string, object>()));
            Assert.Throws<ArgumentNullException>(() => events.SendProfile(null!));
        }
        // A refused call must leave no trace, so checking has to come before recording.
        Assert.Empty(recording.Calls);
        Assert.Single(local.ReadCalls()); // only the initialisation
        // The label only tells the cases apart in the test output.
        _ = name;
    }

    [Fact]
    public void The_recording_double_keeps_calls_in_order_with_the_objects_passed()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0));
        var analytics = new RecordingAnalytics(clock);
        var profile = new UserProfile();

        analytics.Initialize();
        var map = new Dictionary<string, object> { ["count"] = 3 };
        analytics.SendProgression(ProgressionStatus.Start, "game_start", map, false);
        analytics.SendEvent("game_start", map);
        profile.SetNumber("session_count", 3);
        profile.Id = "device";
        analytics.SendProfile(profile);
        clock.Advance(TimeSpan.FromSeconds(2));
        // Changes the object that was already sent; the earlier call must not see this value.
        profile.SetNumber("current_soft", 90);
        analytics.SendProfile(profile);

        var calls = analytics.Calls;
        Assert.Equal(
            [AnalyticsOperation.Initialize, AnalyticsOperation.Progression, AnalyticsOperation.Event, AnalyticsOperation.Profile, AnalyticsOperation.Profile],
            calls.Select(c => c.Operation));
        // Numbering starts at 1, while the list indexes used below start at 0, so calls[3] is call
        // number 4.
        Assert.Equal([1L, 2, 3, 4, 5], calls.Select(c => c.Sequence));
        Assert.Same(map, calls[1].Values);
        Assert.Same(calls[1].Values, calls[2].Values);
        Assert.Equal(ProgressionStatus.Start, calls[1].Status);
        Assert.False(calls[1].Merge);
        // Initialisation counts as a call to the progression service, and profiles go to the
        // events service.
        Assert.Equal(["progression", "progression", "events", "events", "events"], calls.Select(c => c.Service));

        // One profile object across the run; each report keeps the state it was sent in.
        Assert.Same(profile, calls[3].ProfileObject);
        Assert.Same(profile, calls[4].ProfileObject);
        // Both calls point to the one live profile, so only a copy taken at each send can lack
        // current_soft here and hold 90 in the next call.
        Assert.Null(calls[3].Profile!.Find("current_soft"));
        Assert.Equal(90, calls[4].Profile!.Number("current_soft"));
        Assert.Equal(new DateTime(2026, 12, 23, 10, 0, 2), calls[4].Time);

        Assert.Equal(2, analytics.Of(AnalyticsOperation.Profile).Count);
        analytics.Clear();
        Assert.Empty(analytics.Calls);
    }

    [Fact]
    public void A_call_describes_itself_on_one_line()
    {
        var analytics = new RecordingAnalytics();
        analytics.Initialize();
        // An int and a double must stay distinguishable in the text: 2 is written as 2, and 61.0
        // keeps its fraction.
        analytics.SendProgression(ProgressionStatus.Complete, "level_complete", new Dictionary<string, object> { ["level"] = 2, ["time_spent"] = 61.0 }, true);
        // The quotes in the name must come out escaped, while the ï stays a readable letter.
        analytics.SendEvent("soft_spent", new Dictionary<string, object> { ["type"] = "chair", ["name"] = "a \"quoted\" naïve name", ["amount"] = 100, ["count"] = 1 });
        var profile = new UserProfile { Id = "id-1" };
        profile.SetNumber("days_in_game", 0);
        profile.SetStringIfAbsent("reg_day", "23.12.26");
        analytics.SendProfile(profile);
        analytics.SendProfile(new UserProfile());

        Assert.Equal(
            [
                "initialize",
                "complete level_complete {\"level\":2,\"time_spent\":61.0} merge=on",
                "soft_spent {\"type\":\"chair\",\"name\":\"a \\\"quoted\\\" naïve name\",\"amount\":100,\"count\":1}",
                "profile id-1 {days_in_game=0.0, reg_day=\"23.12.26\" (if absent)}",
                "profile (no id) {}",
            ],
            analytics.Calls.Select(c => c.Describe()));
    }
}
