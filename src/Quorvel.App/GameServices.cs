using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// A running game's services, given to its world's builder: the progress store, the local
/// analytics, the clock, the device identity (all kept in the data folder) and the content of the
/// game. It owns the files it opened until it is disposed.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private readonly SqliteKeyValueStore _store;
    private readonly LocalAnalytics _analytics;

    private GameServices(SqliteKeyValueStore store, LocalAnalytics analytics)
    {
        _store = store;
        _analytics = analytics;
    }

    /// <summary>Opens the services and gives them, with the content, to <paramref name="builder"/>.</summary>
    public static GameServices Open(WorldBuilder builder, DataFolder folder, string contentRoot)
    {
        // The content's settings are read first: a broken settings file leaves the saves untouched.
        var content = new ContentDatabase(contentRoot);
        content.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        content.LoadSettings();

        var clock = SystemClock.Instance;
        var log = builder.Log;
        var store = SqliteKeyValueStore.Open(folder.FilePath(SqliteKeyValueStore.FileName), log, clock);
        LocalAnalytics analytics;
        IDeviceIdentity device;
        try
        {
            analytics = LocalAnalytics.Open(folder.FilePath(LocalAnalytics.FileName), log, clock);
            try { device = DeviceIdentity.LoadOrCreate(folder.FilePath(DeviceIdentity.FileName), log); }
            catch
            {
                analytics.Dispose();
                throw;
            }
        }
        catch
        {
            store.Dispose();
            throw;
        }
        // Started before any scene loads: a zone can be bought, and reported, in the first level's first frames.
        analytics.Initialize();
        builder.WithService(folder)
            .WithService<IClock>(clock)
            .WithService<IKeyValueStore>(store)
            .WithService<IEventAnalytics>(analytics)
            .WithService<IProgressionAnalytics>(analytics)
            .WithService(device)
            .WithContent(content);
        return new GameServices(store, analytics);
    }

    public void Dispose()
    {
        _analytics.Dispose();
        _store.Dispose();
    }
}
