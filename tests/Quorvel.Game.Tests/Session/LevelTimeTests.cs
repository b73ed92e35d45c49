using Quorvel.Engine;

namespace Quorvel.Game.Tests.Session;

public class LevelTimeTests
{
    [Fact]
    public void Losing_focus_stores_the_levels_day_and_regaining_it_starts_the_level_at_that_midnight()
    {
        using var game = new SessionWorld();
        game.Clock.Now = new DateTime(2026, 3, 5, 17, 45, 10);
        game.Boot();
        Assert.Equal(new DateTime(2026, 3, 5), game.Menu.LevelStartTime);

        game.World.NotifyFocus(false);
        Assert.Equal("05.03.26", game.Store.GetString("_lastLevelTime"));

        game.Store.SetString("_lastLevelTime", "28.02.26");
        game.World.NotifyFocus(true);
        Assert.Equal(new DateTime(2026, 2, 28), game.Menu.LevelStartTime);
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
    public void A_stored_date_that_is_no_date_reads_as_today_and_is_kept_aside(string stored)
    {
        using var game = new SessionWorld();
        game.Store.SetString("_lastLevelTime", stored);

        game.Boot();

        Assert.Equal(HeadlessHost.DefaultStart.Date, game.Menu.LevelStartTime);
        Assert.Equal(stored, game.Store.GetString("_lastLevelTime.kept"));
        Assert.Contains(game.Log, e => e.Level == LogLevel.Warning && e.Message.Contains($"is \"{stored}\", not a date as dd.MM.yy"));
    }

    [Theory]
    [InlineData("14.03.26", 15 * 3600 + 60)]
    [InlineData("13.03.26", 39 * 3600 + 60)]
    [InlineData("16.03.26", 0)]
    public void The_level_complete_report_counts_from_the_stored_day_and_never_below_zero(string startDay, double seconds)
    {
        using var game = new SessionWorld();
        game.Store.SetString("_lastLevelTime", startDay);
        game.Boot();
        game.Clock.Now = HeadlessHost.DefaultStart.AddMinutes(1);

        game.DoorZone.PurchaseFree();

        var complete = Assert.Single(game.Events("level_complete"));
        Assert.Equal(seconds, (double)complete.Values!["time_spent"], 3);
    }
}
