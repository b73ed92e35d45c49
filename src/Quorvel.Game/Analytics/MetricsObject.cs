using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;

/// <summary>
/// A second set of analytics operations, each reporting its events to the event service only (no
/// progression events). Content loads it as a data asset that has no fields and is shared, never
/// copied, by the objects that refer to it. The game's own code reports through
/// <see cref="Quorvel.Extensions.AnalyticsExtensions"/>; these are reached only through an
/// <see cref="AnalyticManager"/> that level data wires to interface events. A data asset belongs to no
/// world, so every operation names the world whose event service and scene clock it uses.
/// </summary>
public class MetricsObject : DataAsset
{
    /// <summary>Reports "game_start" {"count"}.</summary>
    public void OnGameInitialize(World world, int sessionCount) =>
        Send(world, "game_start", new OrderedDictionary<string, object> { ["count"] = sessionCount });

    /// <summary>Reports "level_start" {"level"}.</summary>
    public void OnLevelStart(World world, int levelNumber) =>
        Send(world, "level_start", new OrderedDictionary<string, object> { ["level"] = levelNumber });

    /// <summary>Reports "level_complete" {"level", "time_spent"}, the whole seconds since the current scene loaded.</summary>
    public void OnLevelComplete(World world, int levelNumber) =>
        Send(world, "level_complete", new OrderedDictionary<string, object>
        {
            ["level"] = levelNumber,
            ["time_spent"] = SecondsSinceLevelLoad(world),
        });

    /// <summary>Reports "fail" {"level", "time_spent"}, the whole seconds since the current scene loaded.</summary>
    public void OnFail(World world, int levelNumber) =>
        Send(world, "fail", new OrderedDictionary<string, object>
        {
            ["level"] = levelNumber,
            ["time_spent"] = SecondsSinceLevelLoad(world),
        });

    /// <summary>Reports "restart" {"level"}.</summary>
    public void OnLevelRestart(World world, int levelNumber) =>
        Send(world, "restart", new OrderedDictionary<string, object> { ["level"] = levelNumber });

    /// <summary>Reports "soft_spent" {"type", "name", "amount", "count"} from the four arguments in order.</summary>
    public void OnSoftSpend(World world, string type, string name, int amount, int count)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        Send(world, "soft_spent", new OrderedDictionary<string, object>
        {
            ["type"] = type,
            ["name"] = name,
            ["amount"] = amount,
            ["count"] = count,
        });
    }

    /// <summary>Reports "reg_day" {"date"}, "session_count" {"count"} and "days_in_game" {"day"}, in this order.</summary>
    public void OnGameExit(World world, string registrationDate, int sessionCount, int daysInGame)
    {
        ArgumentNullException.ThrowIfNull(registrationDate);
        var events = Events(world);
        SendExitEvents(events, registrationDate, sessionCount, daysInGame);
    }

    /// <summary>The three game-exit events, then "current_soft" {"current_soft"}.</summary>
    public void OnGameExit(World world, string registrationDate, int sessionCount, int daysInGame, int currentSoft)
    {
        ArgumentNullException.ThrowIfNull(registrationDate);
        var events = Events(world);
        SendExitEvents(events, registrationDate, sessionCount, daysInGame);
        events.SendEvent("current_soft", new OrderedDictionary<string, object> { ["current_soft"] = currentSoft });
    }

    private static void SendExitEvents(IEventAnalytics events, string registrationDate, int sessionCount, int daysInGame)
    {
        events.SendEvent("reg_day", new OrderedDictionary<string, object> { ["date"] = registrationDate });
        events.SendEvent("session_count", new OrderedDictionary<string, object> { ["count"] = sessionCount });
        events.SendEvent("days_in_game", new OrderedDictionary<string, object> { ["day"] = daysInGame });
    }

    // Fractions are cut off: 2.9 s since the load is reported as 2.
    private static int SecondsSinceLevelLoad(World world) => (int)Math.Truncate(world.Time.TimeSinceLevelLoad);

    private static void Send(World world, string name, OrderedDictionary<string, object> map) => Events(world).SendEvent(name, map);

    private static IEventAnalytics Events(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<IEventAnalytics>();
    }
}
