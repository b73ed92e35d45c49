using Quorvel.Engine;

namespace Quorvel.Game.Tests.Session;

public class LevelTimeTests
{
    [Fact]
    public void Losing_focus_stores_the_levels_day_and_regaining_it_leaves_the_levels_start_as_it_was()
    {
        using var game = new SessionWorld();
        var start = new DateTime(2026, 3, 5, 17, 45, 10);
        game.Clock.Now = start;
        game.Boot();
        var began = game.Menu.LevelStartTime;
        Assert.InRange(began, start, start.AddSeconds(1)); // the level loads under the fade, a moment after the boot

        game.World.NotifyFocus(false);
        Assert.Equal("05.03.26", game.Store.GetString("_lastLevelTime"));

        game.Store.SetString("_lastLevelTime", "28.02.26");
        game.Clock.Now = start.AddMinutes(20);
        game.World.NotifyFocus(true);
        Assert.Equal(began, game.Menu.LevelStartTime);
    }

    [Fact]
    public void Focus_lost_before_the_first_level_stores_no_date()
    {
        using var game = new SessionWorld();
        game.World.Scenes.LoadAdditive(SessionWorld.BootPath);
        game.Frames(2);
        Assert.Equal(default, game.Menu.LevelStartTime);

        game.World.NotifyFocus(false);

        Assert.False(game.Store.HasKey("_lastLevelTime"));
    }

    [Theory]
    [InlineData("31.02.26")]
    [InlineData("2026-03-01")]
    [InlineData("")]
    public void A_stored_date_that_is_no_date_reads_as_now_and_is_kept_aside(string stored)
    {
        using var game = new SessionWorld();
        game.Store.SetString("_lastLevelTime", stored);

        game.Boot();

        Assert.InRange(game.Menu.LevelStartTime, HeadlessHost.DefaultStart, HeadlessHost.DefaultStart.AddSeconds(1));
        Assert.Equal(stored, game.Store.GetString("_lastLevelTime.kept"));
        Assert.Contains(game.Log, e => e.Level == LogLevel.Warning && e.Message.Contains($"is \"{stored}\", not a date as dd.MM.yy"));
    }

    // The run starts on 14.03.26 at the host's default start, the level a moment later under the fade;
    // the door is bought a minute after the start.
    [Theory]
    [InlineData("14.03.26", false)] // begun earlier today: this run's minute, not the hours since midnight
    [InlineData(null, false)]       // a first start
    [InlineData("16.03.26", false)] // a day ahead of the clock
    [InlineData("13.03.26", true)]  // begun yesterday: from that day's first moment, all that is kept
    public void The_level_complete_report_counts_from_the_levels_start_and_never_from_a_midnight_of_today(string? startDay, bool fromStoredDay)
    {
        using var game = new SessionWorld();
        if (startDay != null) game.Store.SetString("_lastLevelTime", startDay);
        game.Boot();
        var began = game.Menu.LevelStartTime;
        if (fromStoredDay) Assert.Equal(new DateTime(2026, 3, 13), began);
        else Assert.InRange(began, HeadlessHost.DefaultStart, HeadlessHost.DefaultStart.AddSeconds(1));
        game.Clock.Now = HeadlessHost.DefaultStart.AddMinutes(1);

        game.DoorZone.PurchaseFree();

        var complete = Assert.Single(game.Events("level_complete"));
        Assert.Equal((game.Clock.Now - began).TotalSeconds, (double)complete.Values!["time_spent"], 3);
        Assert.InRange((double)complete.Values!["time_spent"], fromStoredDay ? 39 * 3600 : 59, fromStoredDay ? 39 * 3600 + 61 : 60);
    }
}
