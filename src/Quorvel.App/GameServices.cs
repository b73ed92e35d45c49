using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// Puts a running game's services into its world: the progress store, the local analytics, the
/// clock, the device identity (all kept in the data folder) and the content of the game.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private readonly SqliteKeyValueStore _store;
    private readonly LocalAnalytics _analytics;

    private GameServices(SqliteKeyValueStore store, LocalAnalytics analytics, ContentSettings settings)
    {
        _store = store;
        _analytics = analytics;
        Settings = settings;
    }

    /// <summary>The content settings (layers, physics step, boot scene).</summary>
    public ContentSettings Settings { get; }

    public static GameServices Install(World world, DataFolder folder, string contentRoot)
    {
        // The content is read first: a broken settings file leaves the saves untouched.
        var content = new ContentDatabase(contentRoot);
        content.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        var settings = content.Install(world);

        var clock = SystemClock.Instance;
        world.Services.Set(folder);
        world.Services.Set<IClock>(clock);
        var store = SqliteKeyValueStore.Open(folder.FilePath(SqliteKeyValueStore.FileName), world.Log, clock);
        LocalAnalytics analytics;
        try { analytics = LocalAnalytics.Open(folder.FilePath(LocalAnalytics.FileName), world.Log, clock); }
        catch
        {
            store.Dispose();
            throw;
        }
        world.Services.Set<IKeyValueStore>(store);
        world.Services.Set<IEventAnalytics>(analytics);
        world.Services.Set<IProgressionAnalytics>(analytics);
        // Started before any scene loads: a zone can be bought, and reported, in the first level's first frames.
        analytics.Initialize();
        world.Services.Set<IDeviceIdentity>(DeviceIdentity.LoadOrCreate(folder.FilePath(DeviceIdentity.FileName), world.Log));
        return new GameServices(store, analytics, settings);
    }

    public void Dispose()
    {
        _analytics.Dispose();
        _store.Dispose();
    }
}
