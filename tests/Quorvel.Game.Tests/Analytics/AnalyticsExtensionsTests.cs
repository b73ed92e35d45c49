/*
 * Checks the analytics calls made on a World: which services they reach, in what order, and what
 * they leave in the key-value store. Each test builds an AnalyticsWorld, sends through the
 * extension methods and reads back the recorded calls, often as one-line text. Two stored values
 * outlive a run, the registration day and the soft-spent counter, so several tests restart on the
 * same store to see them carried over. The profile object, in contrast, belongs to one world and
 * collects updates during its run.
 */
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;
using Quorvel.Extensions;

namespace Quorvel.Game.Tests.Analytics;

public class AnalyticsExtensionsTests
{
    private const string _Device = AnalyticsWorld.DeviceId;

    /// <summary>
    /// The last column is the recorder's text for the event. Two minutes must print as 120.0, not
    /// 120, which shows that time_spent remains a double even without a fraction.
    /// </summary>
    public static TheoryData<string, Action<World>, string> Events => new()
    {
        { "game start", w => w.SendGameStartEvent(3), "game_start {\"count\":3}" },
        { "level start", w => w.SendLevelStartEvent(2), "level_start {\"level\":2}" },
        { "level complete", w => w.SendLevelCompleteEvent(4, TimeSpan.FromSeconds(90.25)), "level_complete {\"level\":4,\"time_spent\":90.25}" },
        { "whole seconds stay a double", w => w.SendLevelCompleteEvent(1, TimeSpan.FromMinutes(2)), "level_complete {\"level\":1,\"time_spent\":120.0}" },
        { "soft spent", w => w.SendSoftSpentEvent("chair", "work_chair_2", 150), "soft_spent {\"type\":\"chair\",\"name\":\"work_chair_2\",\"amount\":150,\"count\":1}" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_goes_first_as_a_start_progression_then_as_an_event_with_the_same_map(string what, Action<World> send, string expected)
    {
        var game = new AnalyticsWorld();

        send(game.World);

        // The recorder lists calls of both services together, so positions 0 and 1 prove the order
        // between them. A game start also sends a profile after these two, which this test leaves
        // aside.
        var progression = game.Analytics.Calls[0];
        var sent = game.Analytics.Calls[1];
        Assert.Equal("start " + expected + " merge=off", progression.Describe());
        Assert.Equal(expected, sent.Describe());
        Assert.Equal(ProgressionStatus.Start, progression.Status);
        Assert.False(progression.Merge);
        // Equal text would also come from two separate maps with the same content, so only a
        // reference check proves that one map is shared.
        Assert.True(ReferenceEquals(progression.Values, sent.Values), $"{what}: both services must get one map object");
    }

    [Fact]
    public void Map_values_keep_their_types_and_keys_keep_their_order()
    {
        var game = new AnalyticsWorld();
        game.World.SendLevelCompleteEvent(7, TimeSpan.FromMilliseconds(61_500));
        game.World.SendSoftSpentEvent("upgrade", "speed", 300);

        // Filtering by Event drops the progression calls, so index 0 is the level completion and
        // index 1 the soft spend.
        var complete = game.Analytics.Of(AnalyticsOperation.Event)[0].Values!;
        Assert.Equal(new[] { "level", "time_spent" }, complete.Keys);
        Assert.IsType<int>(complete["level"]);
        Assert.Equal(61.5, Assert.IsType<double>(complete["time_spent"]));

        var spent = game.Analytics.Of(AnalyticsOperation.Event)[1].Values!;
        Assert.Equal(new[] { "type", "name", "amount", "count" }, spent.Keys);
        Assert.Equal(new object[] { "upgrade", "speed", 300, 1 }, spent.Values);
    }

    [Fact]
    public void First_start_stores_today_as_registration_day_and_reports_the_profile_after_the_event()
    {
        // The fourth of March has a one-digit day and month that differ, so the stored 04.03.25
        // shows both the zero padding and the day-before-month order.
        var game = new AnalyticsWorld(now: new DateTime(2025, 3, 4, 8, 5, 0));

        game.World.SendGameStartEvent(1);

        Assert.Equal("04.03.25", game.Store.GetString("_registrationDay"));
        Assert.Equal(new[]
        {
            "start game_start {\"count\":1} merge=off",
            "game_start {\"count\":1}",
            $"profile {_Device} {{session_count=1.0, reg_day=\"04.03.25\" (if absent), days_in_game=0.0}}",
        }, game.Lines);
    }

    /// <summary>
    /// Expected values follow the calendar, not elapsed time: 14 March 10:00 to 24 March 09:00 is
    /// an hour short of ten full days yet counts 10, and 28 February to 1 March 2024 counts 2
    /// because of the leap day.
    /// </summary>
    [Theory]
    // Clock times of the two starts do not matter, only their calendar days.
    [InlineData("2025-03-14 23:59", "2025-03-15 00:01", 1)]
    [InlineData("2025-03-14 00:01", "2025-03-14 23:59", 0)]
    [InlineData("2025-03-14 10:00", "2025-03-24 09:00", 10)]
    [InlineData("2024-12-31 23:30", "2025-01-01 00:10", 1)]
    [InlineData("2024-02-28 12:00", "2024-03-01 12:00", 2)]
    [InlineData("2025-03-31 01:00", "2025-04-01 01:00", 1)]
    // A clock set back before the registration day counts as the first day.
    [InlineData("2025-03-14 10:00", "2025-03-10 10:00", 0)]
    public void Days_in_game_count_whole_calendar_days_from_the_first_start(string first, string later, int expectedDays)
    {
        var run1 = new AnalyticsWorld(now: DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        run1.World.SendGameStartEvent(1);
        var registered = run1.Store.GetString("_registrationDay");

        // Only the store passes to the second run; its clock, recorder and world are new. The day
        // count can therefore come only from the stored registration day.
        var run2 = run1.Restart(DateTime.Parse(later, System.Globalization.CultureInfo.InvariantCulture));
        run2.World.SendGameStartEvent(2);

        var profile = run2.LastProfile;
        Assert.Equal(expectedDays, profile.Number("days_in_game"));
        Assert.Equal(2, profile.Number("session_count"));
        Assert.Equal(registered, run2.Store.GetString("_registrationDay"));
        Assert.Empty(run2.Warnings);
    }

    [Fact]
    public void One_profile_object_per_world_takes_every_update_of_the_run()
    {
        var game = new AnalyticsWorld();
        game.World.SendGameStartEvent(5);
        game.World.UpdateUserSoft(120);
        // The clock moves on while the world stays the same, so the second start must work out the
        // days afresh: 0 becomes 1 without a restart.
        game.Clock.Now = game.Clock.Now.AddDays(1);
        game.World.SendGameStartEvent(6);
        game.World.UpdateUserSoft(80);

        var sent = game.Analytics.Of(AnalyticsOperation.Profile);
        Assert.Equal(4, sent.Count);
        // Two starts and two cash updates send one profile each, all carrying the world's single
        // profile object.
        Assert.All(sent, c => Assert.Same(game.World.AnalyticsProfile(), c.ProfileObject));
        // The first start takes calls 0 to 2 (progression, event, profile), so call 3 is the first
        // cash update. It is read after later updates have changed the shared object, so it must
        // show the values as they were when sent.
        Assert.Equal(
            $"profile {_Device} {{session_count=5.0, reg_day=\"14.03.25\" (if absent), days_in_game=0.0, current_soft=120.0}}",
            game.Analytics.Calls[3].Describe());
        // The registration-day attribute is set once; everything else follows the latest update.
        Assert.Equal(
            $"profile {_Device} {{session_count=6.0, reg_day=\"14.03.25\" (if absent), days_in_game=1.0, current_soft=80.0}}",
            game.Analytics.Calls.Last().Describe());

        // Sharing the store is not enough to share the profile: a second world gets its own
        // object.
        var other = new AnalyticsWorld(game.Store);
        Assert.NotSame(game.World.AnalyticsProfile(), other.World.AnalyticsProfile());
    }

    /// <summary>
    /// A value is compared with the last one held, not with all earlier ones, so the 40 after 35 is
    /// sent again. The row of zeros shows that a first 0 still counts as news, because no amount
    /// was held before it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40, 40, 40 }, new[] { 40 })]
    [InlineData(new[] { 40, 35, 35, 40 }, new[] { 40, 35, 40 })]
    [InlineData(new[] { 0, 0 }, new[] { 0 })]
    public void A_cash_value_the_profile_already_holds_is_not_sent_again(int[] updates, int[] sent)
    {
        var game = new AnalyticsWorld();

        foreach (var value in updates) game.World.UpdateUserSoft(value);

        var profiles = game.Analytics.Of(AnalyticsOperation.Profile);
        Assert.Equal(sent, profiles.Select(p => (int)p.Profile!.Number("current_soft")!.Value));
    }

    [Fact]
    public void Updating_the_soft_before_any_start_reports_a_profile_with_only_the_cash()
    {
        var game = new AnalyticsWorld();

        // No start has run, so the profile has neither a device identifier nor session fields, and
        // the recorder writes "(no id)".
        game.World.UpdateUserSoft(0);

        Assert.Equal(new[] { "profile (no id) {current_soft=0.0}" }, game.Lines);
    }

    [Fact]
    public void Soft_spent_count_starts_at_one_and_keeps_rising_across_levels_and_restarts()
    {
        var run1 = new AnalyticsWorld();
        run1.World.SendSoftSpentEvent("zone", "a", 10);
        run1.World.SendSoftSpentEvent("zone", "b", 20);
        // The counter lives in the store, so the new run continues from 2 to 3, while its fresh
        // recorder holds only its own call.
        var run2 = run1.Restart(AnalyticsWorld.Friday.AddDays(3));
        run2.World.SendSoftSpentEvent("zone", "c", 30);

        // The cast unboxes the value, so it throws if the count is stored in the map as anything
        // but an int.
        int[] Counts(AnalyticsWorld w) => w.Analytics.Of(AnalyticsOperation.Event).Select(c => (int)c.Values!["count"]).ToArray();
        Assert.Equal(new[] { 1, 2 }, Counts(run1));
        Assert.Equal(new[] { 3 }, Counts(run2));
        Assert.Equal(3, run2.Store.GetInt("_softSpents"));
    }

    [Fact]
    public void Soft_spent_count_is_stored_before_either_service_sees_the_map()
    {
        var store = new MemoryKeyValueStore(new DebugLog());
        // Starting at 41 makes the expected 42 distinct from a fresh counter's 1 and from the
        // probe's -1 for a missing key.
        store.SetInt("_softSpents", 41);
        var probe = new StoreProbe(store, "_softSpents");
        // The probe takes over only the progression service, and the recorder still receives the
        // event. Progression is called first, so a count already stored at that moment was stored
        // before either service got the map.
        var game = new AnalyticsWorld(store, configure: b => b.WithService<IProgressionAnalytics>(probe));

        game.World.SendSoftSpentEvent("door", "exit", 500);

        Assert.Equal(new[] { 42 }, probe.StoredAtCall);
        Assert.Equal(42, game.Analytics.Of(AnalyticsOperation.Event).Single().Values!["count"]);
    }

    [Fact]
    public void Soft_spent_without_a_name_is_refused_and_counts_nothing()
    {
        var game = new AnalyticsWorld();

        // The first argument is the expected parameter name, so a refusal that blames the wrong
        // argument fails the test too.
        Assert.Throws<ArgumentNullException>("type", () => game.World.SendSoftSpentEvent(null!, "x", 1));
        Assert.Throws<ArgumentNullException>("name", () => game.World.SendSoftSpentEvent("x", null!, 1));

        // HasKey tells an untouched counter from one written as 0, which reading the number could
        // not.
        Assert.False(game.Store.HasKey("_softSpents"));
        Assert.Empty(game.Analytics.Calls);
    }

    [Theory]
    [InlineData(typeof(IDeviceIdentity))]
    [InlineData(typeof(IClock))]
    [InlineData(typeof(IKeyValueStore))]
    [InlineData(typeof(IEventAnalytics))]
    public void A_missing_service_fails_the_start_before_anything_is_sent_or_stored(Type missing)
    {
        // Store and recorder are created apart from the builder, so they can be checked for traces
        // even in the row where they are not registered.
        var store = new MemoryKeyValueStore(new DebugLog());
        var builder = new WorldBuilder(1);
        var analytics = new RecordingAnalytics();
        // Each row leaves out exactly one service. The progression service is present in every
        // row, so a call sent too early would be recorded.
        if (missing != typeof(IKeyValueStore)) builder.WithService<IKeyValueStore>(store);
        if (missing != typeof(IEventAnalytics)) builder.WithService<IEventAnalytics>(analytics);
        builder.WithService<IProgressionAnalytics>(analytics);
        if (missing != typeof(IClock)) builder.WithService<IClock>(new ManualClock(AnalyticsWorld.Friday));
        if (missing != typeof(IDeviceIdentity)) builder.WithService<IDeviceIdentity>(new DeviceIdentity(_Device));
        var world = builder.Build();

        var error = Assert.Throws<InvalidOperationException>(() => world.SendGameStartEvent(1));

        // The error must carry the interface's name, so that a reader can tell which service to
        // register.
        Assert.Contains(missing.Name, error.Message);
        Assert.Empty(analytics.Calls);
        Assert.Equal(0, store.Count);
    }

    /// <summary>
    /// Only a real date in exactly the stored form is accepted. 29.02.25 has the right shape but
    /// fails because 2025 has no such day, and 14.03.2025 names a real day but has a four-digit
    /// year.
    /// </summary>
    [Theory]
    [InlineData("2025-03-14")]
    [InlineData("14/03/25")]
    [InlineData("14.03.2025")]
    [InlineData("4.3.25")]
    [InlineData("32.01.25")]
    [InlineData("29.02.25")]
    [InlineData("")]
    [InlineData(" 14.03.25")]
    public void An_unreadable_registration_day_is_replaced_by_today_with_a_warning(string stored)
    {
        var run1 = new AnalyticsWorld(now: new DateTime(2025, 6, 2, 18, 0, 0));
        run1.Store.SetString("_registrationDay", stored);

        run1.World.SendGameStartEvent(9);

        Assert.Equal(0, run1.LastProfile.Number("days_in_game"));
        Assert.Equal("02.06.25", run1.Store.GetString("_registrationDay"));
        var warning = Assert.Single(run1.Warnings);
        Assert.Contains("\"_registrationDay\"", warning);
        // Empty text leaves nothing to quote, so the warning says so in words; any other value is
        // quoted as it was stored, leading space included.
        Assert.Contains(stored.Length == 0 ? "no date text" : $"'{stored}'", warning);

        // The repaired day counts on the next start.
        var run2 = run1.Restart(new DateTime(2025, 6, 3, 7, 0, 0));
        run2.World.SendGameStartEvent(10);
        Assert.Equal(1, run2.LastProfile.Number("days_in_game"));
        Assert.Empty(run2.Warnings);
    }

    [Fact]
    public void A_registration_day_stored_as_a_number_is_replaced_by_today_as_text()
    {
        var game = new AnalyticsWorld();
        // The number has the same digits as today's date, 14.03.25, to show that a number is not
        // read as one. Zero days would result either way, so the stored text and the warning are
        // what prove the replacement.
        game.Store.SetInt("_registrationDay", 140325);

        game.World.SendGameStartEvent(2);

        Assert.Equal("14.03.25", game.Store.GetString("_registrationDay"));
        Assert.Equal(0, game.LastProfile.Number("days_in_game"));
        Assert.Contains(game.Warnings, w => w.Contains("replaced by today's date 14.03.25"));
    }

    /// <summary>A progression service that notes what the store holds at the moment it is called.</summary>
    private sealed class StoreProbe(IKeyValueStore store, string key) : IProgressionAnalytics
    {
        public List<int> StoredAtCall { get; } = new();

        public void Initialize() { }

        /// <summary>
        /// The default of -1 marks a call made while the key was still missing, which 0 would hide.
        /// </summary>
        public void SendProgression(ProgressionStatus status, string name, IReadOnlyDictionary<string, object> fields, bool merge) =>
            StoredAtCall.Add(store.GetInt(key, -1));
    }
}
