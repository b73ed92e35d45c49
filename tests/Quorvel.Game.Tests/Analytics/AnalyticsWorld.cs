using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Tests.Analytics;

/// <summary>
/// A headless world with every service the analytics need: a store (kept across restarts), a
/// recording double for both analytics services, a manual clock and a fixed device identifier.
/// </summary>
internal sealed class AnalyticsWorld
{
    public const string DeviceId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    public static readonly DateTime Friday = new(2025, 3, 14, 10, 30, 0);

    /// <param name="configure">Changes to the world's services before it is built (a probe in place of a service).</param>
    public AnalyticsWorld(MemoryKeyValueStore? store = null, DateTime? now = null, Action<WorldBuilder>? configure = null)
    {
        Store = store ?? new MemoryKeyValueStore(new DebugLog());
        Clock = new ManualClock(now ?? Friday);
        Analytics = new RecordingAnalytics(Clock);
        var builder = new WorldBuilder(1)
            .WithService<IKeyValueStore>(Store)
            .WithService<IEventAnalytics>(Analytics)
            .WithService<IProgressionAnalytics>(Analytics)
            .WithService<IClock>(Clock)
            .WithService<IDeviceIdentity>(new DeviceIdentity(DeviceId));
        configure?.Invoke(builder);
        Host = new HeadlessHost(builder);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryKeyValueStore Store { get; }
    public ManualClock Clock { get; }
    public RecordingAnalytics Analytics { get; }

    /// <summary>The next run of the game: a new world on the same store, its clock at <paramref name="now"/>.</summary>
    public AnalyticsWorld Restart(DateTime now) => new(Store, now);

    /// <summary>Every recorded call in the one-line form, oldest first.</summary>
    public string[] Lines => Analytics.Calls.Select(c => c.Describe()).ToArray();

    /// <summary>The profile as it was last sent.</summary>
    public UserProfileSnapshot LastProfile => Analytics.Of(AnalyticsOperation.Profile).Last().Profile!;

    public string[] Warnings => World.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
}
