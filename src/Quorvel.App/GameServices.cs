using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// Puts a running game's services into its world: the progress store, the local analytics, the
/// clock, the device identity (all kept in the data folder) and the content of the game. While
/// they exist the data folder is locked, so a second copy of the game cannot write there too.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private readonly DataFolderLock _lock;
    private readonly SqliteKeyValueStore _store;
    private readonly LocalAnalytics _analytics;

    private GameServices(DataFolderLock folderLock, SqliteKeyValueStore store, LocalAnalytics analytics, ContentSettings settings)
    {
        _lock = folderLock;
        _store = store;
        _analytics = analytics;
        Settings = settings;
    }

    /// <summary>A line for the screen while progress cannot be saved, or none.</summary>
    public string? SaveNotice => _store.WriteProblem is { } problem ? $"Progress is not being saved: {problem}. The game keeps trying." : null;

    /// <summary>Hands what the writers found (a failing disk, a recovery) to the world's log; call once a frame.</summary>
    public void ReportProblems()
    {
        _store.ReportProblems();
        _analytics.ReportProblems();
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
        // Nothing in the folder is opened before this copy of the game has it to itself.
        var folderLock = DataFolderLock.Acquire(folder);
        SqliteKeyValueStore? store = null;
        LocalAnalytics? analytics = null;
        try
        {
            store = SqliteKeyValueStore.Open(folder.FilePath(SqliteKeyValueStore.FileName), world.Log, clock);
            analytics = LocalAnalytics.Open(folder.FilePath(LocalAnalytics.FileName), world.Log, clock);
            var identity = DeviceIdentity.LoadOrCreate(folder.FilePath(DeviceIdentity.FileName), world.Log);
            world.Services.Set<IKeyValueStore>(store);
            world.Services.Set<IEventAnalytics>(analytics);
            world.Services.Set<IProgressionAnalytics>(analytics);
            world.Services.Set<IDeviceIdentity>(identity);
            return new GameServices(folderLock, store, analytics, settings);
        }
        catch
        {
            analytics?.Dispose();
            store?.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>Writes what is still waiting, closes the files, then lets other copies into the folder.</summary>
    public void Dispose()
    {
        _analytics.Dispose();
        _store.Dispose();
        _lock.Dispose();
    }
}
