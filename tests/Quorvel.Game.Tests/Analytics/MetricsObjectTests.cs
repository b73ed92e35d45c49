/*
 * Tests MetricsObject, which turns game moments into events, and AnalyticManager, the component
 * that passes its own calls on to such an object. MetricsObject receives the world with each call
 * and so can serve several managers, while a manager supplies the world it lives in. Tables pair
 * each operation with the exact event lines expected from the recorder. The manager tests place
 * their metrics object by reflection through AddManager, or leave it null to check what happens
 * without one.
 */
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;

namespace Quorvel.Game.Tests.Analytics;

public class MetricsObjectTests
{
    /// <summary>
    /// Game exit is the one operation that sends several events, so its rows fix their order as
    /// well; the overload with a cash amount adds current_soft at the end. The soft-spend count is
    /// whatever the caller passes, here 6.
    /// </summary>
    public static TheoryData<string, Action<MetricsObject, World>, string[]> Operations => new()
    {
        { "initialize", (m, w) => m.OnGameInitialize(w, 4), ["game_start {\"count\":4}"] },
        { "level start", (m, w) => m.OnLevelStart(w, 3), ["level_start {\"level\":3}"] },
        { "restart", (m, w) => m.OnLevelRestart(w, 2), ["restart {\"level\":2}"] },
        { "soft spend", (m, w) => m.OnSoftSpend(w, "zone", "cashbox", 75, 6), ["soft_spent {\"type\":\"zone\",\"name\":\"cashbox\",\"amount\":75,\"count\":6}"] },
        {
            "game exit", (m, w) => m.OnGameExit(w, "01.02.25", 12, 30),
            ["reg_day {\"date\":\"01.02.25\"}", "session_count {\"count\":12}", "days_in_game {\"day\":30}"]
        },
        {
            "game exit with soft", (m, w) => m.OnGameExit(w, "01.02.25", 12, 30, 940),
            ["reg_day {\"date\":\"01.02.25\"}", "session_count {\"count\":12}", "days_in_game {\"day\":30}", "current_soft {\"current_soft\":940}"]
        },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_reports_its_events_in_order_to_the_event_service_only(string what, Action<MetricsObject, World> send, string[] expected)
    {
        var game = new AnalyticsWorld();

        send(new MetricsObject(), game.World);

        Assert.True(expected.SequenceEqual(game.Lines), $"{what}: {string.Join(" | ", game.Lines)}");
        // The same recorder stands behind both services, so checking the operation of every call
        // shows that the progression service got nothing.
        Assert.All(game.Analytics.Calls, c => Assert.Equal(AnalyticsOperation.Event, c.Operation));
    }

    [Theory]
    // Half-second frames add up exactly, so the cut-off is what is checked.
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    public void Level_complete_and_fail_report_whole_seconds_since_the_scene_loaded(int halfSecondFrames, int expectedSeconds)
    {
        var game = new AnalyticsWorld();
        game.World.Scenes.Register("level", (_, _) => { });
        // These 3.5 seconds pass before the scene loads and must not count. Five frames afterwards
        // make 2.5 seconds, reported as 2; time measured from the world's start would give 6.
        game.Host.Steps(7, 0.5f);
        game.Host.LoadScene("level");
        game.Host.Steps(halfSecondFrames, 0.5f);
        var metrics = new MetricsObject();

        metrics.OnLevelComplete(game.World, 2);
        metrics.OnFail(game.World, 2);

        Assert.Equal(new[]
        {
            $"level_complete {{\"level\":2,\"time_spent\":{expectedSeconds}}}",
            $"fail {{\"level\":2,\"time_spent\":{expectedSeconds}}}",
        }, game.Lines);
        // Here the seconds are an int, unlike the double that SendLevelCompleteEvent on the world
        // puts under the same key.
        Assert.All(game.Analytics.Calls, c => Assert.IsType<int>(c.Values!["time_spent"]));
    }

    [Fact]
    public void Missing_texts_are_refused_before_anything_is_sent()
    {
        var game = new AnalyticsWorld();
        var metrics = new MetricsObject();

        // The other arguments are valid, so the named parameter alone causes each refusal.
        // OnGameExit sends several events, and the empty call list below shows that it checks the
        // date before the first of them.
        Assert.Throws<ArgumentNullException>("registrationDate", () => metrics.OnGameExit(game.World, null!, 1, 1, 1));
        Assert.Throws<ArgumentNullException>("type", () => metrics.OnSoftSpend(game.World, null!, "n", 1, 1));
        Assert.Throws<ArgumentNullException>("world", () => metrics.OnLevelStart(null!, 1));
        Assert.Empty(game.Analytics.Calls);
    }

    /// <summary>
    /// No frame is stepped before these calls, so the level time is 0 in the rows for level
    /// complete and fail.
    /// </summary>
    public static TheoryData<string, Action<AnalyticManager>, string[]> Forwarded => new()
    {
        { "initialize", m => m.SendEventOnGameInitialize(2), ["game_start {\"count\":2}"] },
        { "level start", m => m.SendEventOnLevelStart(5), ["level_start {\"level\":5}"] },
        { "level complete", m => m.SendEventOnLevelComplete(5), ["level_complete {\"level\":5,\"time_spent\":0}"] },
        { "fail", m => m.SendEventOnFail(5), ["fail {\"level\":5,\"time_spent\":0}"] },
        { "restart", m => m.SendEventOnLevelRestart(5), ["restart {\"level\":5}"] },
        { "soft spend", m => m.SendEventOnSoftSpend("upgrade", "stack", 200, 3), ["soft_spent {\"type\":\"upgrade\",\"name\":\"stack\",\"amount\":200,\"count\":3}"] },
        {
            "game exit", m => m.SendEventOnGameExit("09.09.24", 40, 120),
            ["reg_day {\"date\":\"09.09.24\"}", "session_count {\"count\":40}", "days_in_game {\"day\":120}"]
        },
        {
            "game exit with soft", m => m.SendEventOnGameExit("09.09.24", 40, 120, 15),
            ["reg_day {\"date\":\"09.09.24\"}", "session_count {\"count\":40}", "days_in_game {\"day\":120}", "current_soft {\"current_soft\":15}"]
        },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void The_manager_forwards_to_its_metrics_object_in_its_own_world(string what, Action<AnalyticManager> send, string[] expected)
    {
        var game = new AnalyticsWorld();
        // Both worlds have a manager holding the same metrics object. If that object, rather than
        // the calling manager, decided the world, events could end up in the wrong recorder.
        var elsewhere = new AnalyticsWorld();
        var shared = new MetricsObject();
        var manager = AddManager(game.World, shared);
        AddManager(elsewhere.World, shared);

        send(manager);

        Assert.True(expected.SequenceEqual(game.Lines), $"{what}: {string.Join(" | ", game.Lines)}");
        Assert.Empty(elsewhere.Analytics.Calls);
    }

    /// <summary>
    /// The last column is null where the call must pass silently, otherwise the event the error
    /// must name. Both game-exit rows name reg_day, the first event they would have sent.
    /// </summary>
    public static TheoryData<string, Action<AnalyticManager>, string?> WithoutMetrics => new()
    {
        { "level complete", m => m.SendEventOnLevelComplete(1), null },
        { "restart", m => m.SendEventOnLevelRestart(1), null },
        { "initialize", m => m.SendEventOnGameInitialize(1), "game_start" },
        { "level start", m => m.SendEventOnLevelStart(1), "level_start" },
        { "fail", m => m.SendEventOnFail(1), "fail" },
        { "soft spend", m => m.SendEventOnSoftSpend("a", "b", 1, 1), "soft_spent" },
        { "game exit", m => m.SendEventOnGameExit("01.01.25", 1, 0), "reg_day" },
        { "game exit with soft", m => m.SendEventOnGameExit("01.01.25", 1, 0, 5), "reg_day" },
    };

    [Theory]
    [MemberData(nameof(WithoutMetrics))]
    public void Without_a_metrics_object_level_complete_and_restart_do_nothing_and_the_rest_fail_clearly(
        string what, Action<AnalyticManager> send, string? failingEvent)
    {
        var game = new AnalyticsWorld();
        var manager = AddManager(game.World, null);

        if (failingEvent == null)
        {
            send(manager);
        }
        else
        {
            var error = Assert.Throws<InvalidOperationException>(() => send(manager));
            // The message opens with the scene object's name, which AddManager sets to Analytics,
            // so the faulty object can be found in the level data.
            Assert.Equal(
                $"Analytics (AnalyticManager) has no metrics object, so it cannot send \"{failingEvent}\"; set its _metricsObject in the level data.",
                error.Message);
        }
        Assert.True(game.Analytics.Calls.Count == 0, what);
    }

    [Fact]
    public void Copies_of_a_manager_share_its_metrics_object_as_a_data_asset()
    {
        var game = new AnalyticsWorld();
        var shared = new MetricsObject();
        var original = AddManager(game.World, shared);

        var copy = game.World.Instantiate(original);
        // Sending through the copy shows that it works without further setup; the reference check
        // then rules out a cloned metrics object.
        copy.SendEventOnLevelRestart(3);

        Assert.Same(shared, MetricsField.GetValue(copy));
        Assert.Equal(new[] { "restart {\"level\":3}" }, game.Lines);
    }

    // Sets the field the way content does, by its name, so a renamed field fails here too.
    private static AnalyticManager AddManager(World world, MetricsObject? metrics)
    {
        var manager = world.CreateObject("Analytics").AddComponent<AnalyticManager>();
        // SetValue accepts null for a field of any reference type, so when no metrics object is
        // given only this check notices a changed field type.
        Assert.Equal(typeof(MetricsObject), MetricsField.FieldType);
        MetricsField.SetValue(manager, metrics);
        return manager;
    }

    /// <summary>
    /// These flags find only a non-public instance field, so making the field public or static ends
    /// in the exception just as renaming it does.
    /// </summary>
    private static FieldInfo MetricsField =>
        typeof(AnalyticManager).GetField("_metricsObject", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("AnalyticManager has no _metricsObject field.");
}
