/*
 * Exercises LocalAnalytics against a real database file: what is stored, how it reads back, and
 * what happens when the file is damaged, missing or reopened. Most tests write through an instance
 * from Open, dispose it, and read the calls back by path with the static ReadCalls, so what they
 * check has been through the disk. Opening the same path again within a test stands for a new run
 * of the game. The manual clock fixes the recorded times, and the shared debug log shows which
 * warnings were raised.
 */
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Tests.Storage;

namespace Quorvel.Engine.Tests.Analytics;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();
    /// <summary>
    /// The 250 milliseconds are there to show that recorded times keep fractions of a second.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 23, 10, 15, 0, 250));

    public void Dispose() => _folder.Dispose();

    private string DbPath => _folder.File(LocalAnalytics.FileName);

    /// <summary>
    /// The caller owns the result and must dispose it. Each call uses the same path, so a second
    /// Open within a test continues the record left by the first.
    /// </summary>
    private LocalAnalytics Open() => LocalAnalytics.Open(DbPath, _log, _clock);

    /// <summary>A start of the game as the game reports it: one map to both services, then the profile.</summary>
    private void SendGameStart(LocalAnalytics analytics, int sessions, string today)
    {
        // The count goes into the map as an int, while the profile below stores its numbers as
        // doubles, so the same figure reads back as 1 in one and 1.0 in the other.
        var map = new Dictionary<string, object> { ["count"] = sessions };
        analytics.SendProgression(ProgressionStatus.Start, "game_start", map, false);
        analytics.SendEvent("game_start", map);
        var profile = new UserProfile();
        profile.SetNumber("session_count", sessions);
        profile.SetStringIfAbsent("reg_day", today);
        profile.Id = "device-1";
        analytics.SendProfile(profile);
    }

    [Fact]
    public void Every_call_is_recorded_durably_in_order_with_value_types_kept()
    {
        // The block ends before the record is read, so the calls come from the closed file and not
        // from the state of a live instance.
        using (var analytics = Open())
        {
            analytics.Initialize();
            SendGameStart(analytics, 1, "23.12.26");
            _clock.Advance(TimeSpan.FromSeconds(90));
            var complete = new Dictionary<string, object> { ["level"] = 1, ["time_spent"] = 90.0 };
            analytics.SendProgression(ProgressionStatus.Start, "level_complete", complete, false);
            analytics.SendEvent("level_complete", complete);
            // The name "12" is text that looks like a number, and 0.125 has an exact double form;
            // each must come back as the type it was sent in.
            analytics.SendEvent("soft_spent", new Dictionary<string, object> { ["type"] = "chair", ["name"] = "12", ["amount"] = 100, ["count"] = 1, ["ratio"] = 0.125 });
            analytics.SendProgression(ProgressionStatus.Fail, "level_2", new Dictionary<string, object>(), true);
        }

        var calls = LocalAnalytics.ReadCalls(DbPath);
        Assert.Equal(
            [
                "progression initialize",
                "progression start game_start {\"count\":1} merge=off",
                "events game_start {\"count\":1}",
                "events profile device-1 {session_count=1.0, reg_day=\"23.12.26\" (if absent)}",
                "progression start level_complete {\"level\":1,\"time_spent\":90.0} merge=off",
                "events level_complete {\"level\":1,\"time_spent\":90.0}",
                "events soft_spent {\"type\":\"chair\",\"name\":\"12\",\"amount\":100,\"count\":1,\"ratio\":0.125}",
                "progression fail level_2 {} merge=on",
            ],
            calls.Select(c => $"{c.Service} {c.Describe()}"));

        // One sequence runs across both services, which is what lets their calls be put back into
        // a single order.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (long)i), calls.Select(c => c.Sequence));
        Assert.Equal(new DateTime(2026, 12, 23, 10, 15, 0, 250), calls[0].Time);
        // Index 5 is the first events call after the clock moved: 10:15:00.250 plus 90 seconds is
        // 10:16:30.250.
        Assert.Equal(new DateTime(2026, 12, 23, 10, 16, 30, 250), calls[5].Time);

        var values = calls[6].Values!;
        Assert.IsType<string>(values["name"]);
        Assert.IsType<int>(values["amount"]);
        Assert.IsType<double>(values["ratio"]);
        Assert.IsType<double>(calls[5].Values!["time_spent"]);
        Assert.Equal(90.0, calls[5].Values!["time_spent"]);
        // The keys must come back in the order they were added.
        Assert.Equal(["level", "time_spent"], calls[5].Values!.Keys);
        Assert.Equal(ProgressionStatus.Fail, calls[7].Status);
        Assert.True(calls[7].Merge);
        // Initialisation came before the first progression call, so nothing is warned about.
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void Reading_the_last_calls_gives_them_oldest_first()
    {
        using var analytics = Open();
        for (var i = 1; i <= 5; i++) analytics.SendEvent($"e{i}", new Dictionary<string, object> { ["i"] = i });

        // The limit picks from the end but the result still runs forwards: of e1 to e5, a limit of
        // 2 gives e4 and then e5.
        Assert.Equal(["e4", "e5"], analytics.ReadCalls(2).Select(c => c.Name));
        // A limit above the number of calls returns them all.
        Assert.Equal(5, analytics.ReadCalls(50).Count);
        // Another reader sees the committed calls while the game still has the file open.
        Assert.Equal(["e3", "e4", "e5"], LocalAnalytics.ReadCalls(DbPath, 3).Select(c => c.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => analytics.ReadCalls(0));
    }

    [Fact]
    public void Profiles_merge_across_runs_and_if_absent_attributes_keep_the_first_value()
    {
        using (var analytics = Open()) SendGameStart(analytics, 1, "23.12.26");
        using (var analytics = Open())
        {
            // The second run sends a new value for both attributes. The plain number goes from 1
            // to 2, while reg_day was sent as if-absent and so keeps the first day.
            SendGameStart(analytics, 2, "24.12.26");
            var stored = analytics.ReadStoredProfile("device-1")!;
            Assert.Equal("23.12.26", stored.Text("reg_day"));
            Assert.Equal(2, stored.Number("session_count"));
            // An id that was never reported gives null, not an empty profile.
            Assert.Null(analytics.ReadStoredProfile("someone-else"));

            // The report itself keeps what the game sent.
            var last = analytics.ReadCalls(1).Single();
            Assert.Equal("24.12.26", last.Profile!.Text("reg_day"));
            Assert.True(last.Profile.Find("reg_day")!.OnlyIfAbsent);
        }
    }

    [Fact]
    public void A_progression_event_before_initialisation_is_recorded_with_one_warning()
    {
        using var analytics = Open();
        Assert.False(analytics.IsInitialized);
        analytics.SendProgression(ProgressionStatus.Start, "game_start", new Dictionary<string, object>(), false);
        analytics.SendProgression(ProgressionStatus.Start, "level_start", new Dictionary<string, object>(), false);
        // Two early calls give one warning, which names the first; both calls are still recorded.
        var warning = Assert.Single(_log.Recent);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'game_start' was sent before the progression service was initialised", warning.Message);
        Assert.Equal(2, analytics.ReadCalls().Count);
    }

    [Fact]
    public void A_damaged_record_is_moved_aside_when_opened_but_only_reported_when_read()
    {
        File.WriteAllText(DbPath, "this is not a database, but it may matter to someone");

        // Reading by path must not touch the file: it throws, names the path, and leaves the
        // content as it was.
        var error = Assert.Throws<InvalidDataException>(() => LocalAnalytics.ReadCalls(DbPath));
        Assert.Contains($"'{DbPath}'", error.Message);
        Assert.Equal("this is not a database, but it may matter to someone", File.ReadAllText(DbPath));

        // Opening for writing takes the other course: the damaged file is renamed and recording
        // starts in a new database, which is why only the initialisation is found in it.
        using (var analytics = Open())
        {
            analytics.Initialize();
            Assert.Single(analytics.ReadCalls());
        }
        // The suffix comes from the manual clock, 2026-12-23 10:15:00, with the milliseconds
        // dropped.
        var aside = DbPath + ".damaged-20261223-101500";
        Assert.Equal("this is not a database, but it may matter to someone", File.ReadAllText(aside));
        var warning = Assert.Single(_log.Recent);
        Assert.Contains("analytics database", warning.Message);
        Assert.Contains($"'{aside}'", warning.Message);
    }

    [Fact]
    public void The_service_is_started_once_however_often_it_is_asked_and_again_in_a_new_run()
    {
        using (var analytics = Open())
        {
            analytics.Initialize();
            analytics.SendProgression(ProgressionStatus.Start, "level_1", new Dictionary<string, object>(), false);
            analytics.Initialize();
        }
        using (var analytics = Open()) analytics.Initialize();

        // Four Initialize and progression calls leave three entries: the repeat within the first
        // run adds nothing, while the second run records its own start.
        Assert.Equal([AnalyticsOperation.Initialize, AnalyticsOperation.Progression, AnalyticsOperation.Initialize],
            LocalAnalytics.ReadCalls(DbPath).Select(c => c.Operation));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void Reading_a_closed_record_leaves_nothing_beside_it()
    {
        using (var analytics = Open()) analytics.Initialize();
        // Sorted because the order of a directory listing is not guaranteed.
        var before = Directory.GetFileSystemEntries(_folder.Path).Order().ToArray();

        Assert.Single(LocalAnalytics.ReadCalls(DbPath));

        // A side file left by the reader, such as a SQLite journal, would show up as an extra
        // entry.
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder.Path).Order().ToArray());
    }

    [Fact]
    public void A_missing_record_reads_as_empty_and_is_not_created()
    {
        Assert.Empty(LocalAnalytics.ReadCalls(DbPath));
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void A_hand_damaged_row_is_named_when_read()
    {
        using (var analytics = Open()) analytics.SendEvent("game_start", new Dictionary<string, object> { ["count"] = 1 });
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open past the end of the test.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The text stays valid JSON, but a list is not a kind of value a map can hold, so the
            // failure must come from reading the value. With a single row stored, no WHERE clause
            // is needed.
            command.CommandText = "UPDATE events SET parameters = '{\"count\": [1]}';";
            command.ExecuteNonQuery();
        }
        var error = Assert.Throws<InvalidDataException>(() => LocalAnalytics.ReadCalls(DbPath));
        // The message must lead to the exact place: the number of the call and the key within it.
        Assert.Contains("damaged call #1", error.Message);
        Assert.Contains("'count'", error.Message);
    }
}
