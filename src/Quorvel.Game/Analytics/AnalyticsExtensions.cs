using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.Extensions;

/// <summary>
/// The game's one path to the analytics services: the game start, level start, level complete and
/// zone purchase events, and the user profile. Everything it needs comes from
/// <see cref="World.Services"/>: the key-value store, the event and progression services, the local
/// clock and the device identity. Each world has one user profile (a service of every world), to which
/// every profile update of the run is applied.
/// </summary>
public static class AnalyticsExtensions
{
    private const string _RegistrationDayKey = "_registrationDay";
    private const string _SoftSpentsKey = "_softSpents";
    private const string _DateFormat = "dd.MM.yy";

    private const string _GameStartEvent = "game_start";
    private const string _LevelStartEvent = "level_start";
    private const string _LevelCompleteEvent = "level_complete";
    private const string _SoftSpentEvent = "soft_spent";

    private const string _SessionCountAttribute = "session_count";
    private const string _RegistrationDayAttribute = "reg_day";
    private const string _DaysInGameAttribute = "days_in_game";
    private const string _CurrentSoftAttribute = "current_soft";

    extension(World world)
    {
        /// <summary>Number of zone purchase events reported so far, kept in the store under "_softSpents".</summary>
        private int SoftSpents
        {
            get => world.Services.Get<IKeyValueStore>().GetInt(_SoftSpentsKey, 0);
            set => world.Services.Get<IKeyValueStore>().SetInt(_SoftSpentsKey, value);
        }
    }

    /// <summary>
    /// Reports "game_start" {"count"} and then updates and reports the user profile: session count,
    /// registration day (stored on the first start ever), days in game and the device identifier.
    /// </summary>
    /// <param name="sessionsCount">The session counter after this start raised it.</param>
    public static void SendGameStartEvent(this World world, int sessionsCount)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Everything is looked up before anything is sent, so a missing service sends nothing at all.
        var store = world.Services.Get<IKeyValueStore>();
        var events = world.Services.Get<IEventAnalytics>();
        var progression = world.Services.Get<IProgressionAnalytics>();
        var clock = world.Services.Get<IClock>();
        var device = world.Services.Get<IDeviceIdentity>();
        var profile = world.AnalyticsProfile();

        Send(progression, events, _GameStartEvent, new OrderedDictionary<string, object> { ["count"] = sessionsCount });

        var today = clock.Now.Date;
        var todayText = today.ToString(_DateFormat, CultureInfo.InvariantCulture);
        if (!store.HasKey(_RegistrationDayKey)) store.SetString(_RegistrationDayKey, todayText);
        var registrationDay = ReadRegistrationDay(world, store, today, todayText);

        profile.SetNumber(_SessionCountAttribute, sessionsCount);
        profile.SetStringIfAbsent(_RegistrationDayAttribute, todayText);
        // A clock set back before the registration day would give a negative count; nobody has played
        // fewer than zero days, so such a start counts as the first day and the stored day is kept.
        profile.SetNumber(_DaysInGameAttribute, Math.Max(0, (today - registrationDay).Days));
        profile.Id = device.Id;
        events.SendProfile(profile);
    }

    /// <summary>Reports "level_start" {"level"}.</summary>
    /// <param name="levelNumber">The level's scene index plus 1.</param>
    public static void SendLevelStartEvent(this World world, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(world);
        Send(world, _LevelStartEvent, new OrderedDictionary<string, object> { ["level"] = levelNumber });
    }

    /// <summary>Reports "level_complete" {"level", "time_spent"}, the time in seconds with fractions.</summary>
    /// <param name="levelNumber">The finished level's scene index plus 1.</param>
    /// <param name="timeSpent">Time from the level's start to now.</param>
    public static void SendLevelCompleteEvent(this World world, int levelNumber, TimeSpan timeSpent)
    {
        ArgumentNullException.ThrowIfNull(world);
        Send(world, _LevelCompleteEvent, new OrderedDictionary<string, object>
        {
            ["level"] = levelNumber,
            ["time_spent"] = timeSpent.TotalSeconds,
        });
    }

    /// <summary>
    /// Reports "soft_spent" {"type", "name", "amount", "count"} for a bought zone; "count" is the
    /// running number of such events, stored under "_softSpents" before the event goes out.
    /// </summary>
    /// <param name="type">The zone's analytics type.</param>
    /// <param name="name">The zone's analytics name.</param>
    /// <param name="price">The zone's full price.</param>
    public static void SendSoftSpentEvent(this World world, string type, string name, int price)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        var events = world.Services.Get<IEventAnalytics>();
        var progression = world.Services.Get<IProgressionAnalytics>();

        var count = world.SoftSpents + 1;
        world.SoftSpents = count;
        Send(progression, events, _SoftSpentEvent, new OrderedDictionary<string, object>
        {
            ["type"] = type,
            ["name"] = name,
            ["amount"] = price,
            ["count"] = count,
        });
    }

    /// <summary>
    /// Sets the profile's "current_soft" to the cash the player holds, then reports the profile; a
    /// value the profile already holds (and so has reported) is not sent again.
    /// </summary>
    public static void UpdateUserSoft(this World world, int currentValue)
    {
        ArgumentNullException.ThrowIfNull(world);
        var events = world.Services.Get<IEventAnalytics>();
        var profile = world.AnalyticsProfile();
        if (profile.TryGetNumber(_CurrentSoftAttribute, out var sent) && sent == currentValue) return;
        profile.SetNumber(_CurrentSoftAttribute, currentValue);
        events.SendProfile(profile);
    }

    /// <summary>The world's user profile, kept for the whole run.</summary>
    public static UserProfile AnalyticsProfile(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<UserProfile>();
    }

    private static void Send(World world, string name, OrderedDictionary<string, object> map) =>
        Send(world.Services.Get<IProgressionAnalytics>(), world.Services.Get<IEventAnalytics>(), name, map);

    // Both services get the very same map: the progression event first, always with status Start and
    // merging off, then the event itself.
    private static void Send(IProgressionAnalytics progression, IEventAnalytics events, string name, OrderedDictionary<string, object> map)
    {
        progression.SendProgression(ProgressionStatus.Start, name, map, merge: false);
        events.SendEvent(name, map);
    }

    /// <summary>
    /// The stored registration day. A stored value that is not a "dd.MM.yy" date (damaged, written by
    /// hand, or stored as a number) is replaced by today's date and a warning that quotes it is logged:
    /// days in game then count from today, and nothing stops the start.
    /// </summary>
    private static DateTime ReadRegistrationDay(World world, IKeyValueStore store, DateTime today, string todayText)
    {
        var stored = store.GetString(_RegistrationDayKey, "");
        if (DateTime.TryParseExact(stored, _DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day.Date;

        store.SetString(_RegistrationDayKey, todayText);
        var what = stored.Length == 0 ? "holds no date text" : $"holds '{stored}', which is not a date as {_DateFormat}";
        world.Log.Warning(
            $"The stored registration day under \"{_RegistrationDayKey}\" {what}; " +
            $"it was replaced by today's date {todayText}, so days in game count from today.");
        return today;
    }
}
