using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.App;

/// <summary>
/// A running game's services, given to its world's builder: the progress store, the local
/// analytics, the clock, the device identity (all kept in the data folder) and the content of the
/// game. It owns the files it opened until it is disposed, and while it exists the data folder is
/// locked, so a second copy of the game cannot write there too.
/// </summary>
internal sealed class GameServices : IDisposable
{
    private readonly DataFolderLock _lock;
    private readonly SqliteKeyValueStore _store;
    private readonly LocalAnalytics _analytics;

    private GameServices(DataFolderLock folderLock, SqliteKeyValueStore store, LocalAnalytics analytics)
    {
        _lock = folderLock;
        _store = store;
        _analytics = analytics;
    }

    /// <summary>A line for the screen while progress cannot be saved, or none.</summary>
    public string? SaveNotice => _store.WriteProblem is { } problem ? $"Progress is not being saved: {problem}. The game keeps trying." : null;

    /// <summary>Hands what the writers found (a failing disk, a recovery) to the world's log; call once a frame.</summary>
    public void ReportProblems()
    {
        _store.ReportProblems();
        _analytics.ReportProblems();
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
        // Nothing in the folder is opened before this copy of the game has it to itself.
        var folderLock = DataFolderLock.Acquire(folder);
        SqliteKeyValueStore? store = null;
        LocalAnalytics? analytics = null;
        IDeviceIdentity device;
        try
        {
            store = SqliteKeyValueStore.Open(folder.FilePath(SqliteKeyValueStore.FileName), log, clock);
            analytics = LocalAnalytics.Open(folder.FilePath(LocalAnalytics.FileName), log, clock);
            device = DeviceIdentity.LoadOrCreate(folder.FilePath(DeviceIdentity.FileName), log);
        }
        catch
        {
            analytics?.Dispose();
            store?.Dispose();
            folderLock.Dispose();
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
        return new GameServices(folderLock, store, analytics);
    }

    /// <summary>Writes what is still waiting, closes the files, then lets other copies into the folder.</summary>
    public void Dispose()
    {
        _analytics.Dispose();
        _store.Dispose();
        _lock.Dispose();
    }
}
