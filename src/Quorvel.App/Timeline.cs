using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.App;

/// <summary>
/// The CSV of a run (<c>--timeline FILE</c>): one "second" row per whole second of game time since the
/// level loaded, with the cash, reputation and clients served, failed and alive, and one "zone" row
/// per zone bought, with its ID and full price. It follows the level playing: the boot scene's title
/// writes nothing, and the next level through a door starts again from second 0. Columns: time,kind,cash,reputation,served,failed,alive,zone,price.
/// </summary>
internal sealed class Timeline : IDisposable
{
    public const string Header = "time,kind,cash,reputation,served,failed,alive,zone,price";

    private readonly TextWriter _writer;
    private readonly World _world;
    private readonly LevelWatch _level;
    private readonly HashSet<Client> _watched = new();
    private Scene? _attached;
    private int _nextSecond;
    private int _served;
    private int _failed;
    private Saver? _saver;
    private readonly List<ClientSpawner> _spawners = new();

    private Timeline(TextWriter writer, World world, LevelWatch level)
    {
        _writer = writer;
        _world = world;
        _level = level;
        _writer.WriteLine(Header);
    }

    /// <summary>Opens <paramref name="path"/> for writing (replacing a file there); the error names the file.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static Timeline Open(string path, World world, LevelWatch level)
    {
        try
        {
            var writer = new StreamWriter(path, append: false) { AutoFlush = false };
            return new Timeline(writer, world, level);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"the timeline '{Path.GetFullPath(path)}' cannot be written: {e.Message}", e);
        }
    }

    /// <summary>Call after every frame: writes the rows of the seconds that have passed.</summary>
    public void AfterFrame()
    {
        if (!_level.IsLoaded) return;
        // While the boot scene's menu has a level still to load, there is nothing to follow yet.
        if (!_level.IsLevel && _level.Number != null) return;
        if (!ReferenceEquals(_attached, _level.Scene)) Attach(_level.Scene!);
        var now = _world.Time.TimeSinceLevelLoad;
        while (_nextSecond <= now)
        {
            WriteSecond(_nextSecond);
            _nextSecond++;
        }
    }

    private void Attach(Scene scene)
    {
        _attached = scene;
        _nextSecond = 0;
        _served = _failed = 0;
        _watched.Clear();
        _spawners.Clear();
        _saver = _level.FindInScene<Saver>().FirstOrDefault();
        foreach (var zone in _level.FindInScene<PurchasableZone>())
        {
            if (zone.IsPurchased) WriteZone(0, zone); // restored as bought from an earlier run
            // The level before may still fire as it fades out; only the level followed writes.
            zone.Purchased += (z, isFirstTime) => { if (isFirstTime && ReferenceEquals(_attached, scene)) WriteZone(_world.Time.TimeSinceLevelLoad, z); };
        }
        _spawners.AddRange(_level.FindInScene<ClientSpawner>());
        foreach (var spawner in _spawners)
        {
            spawner.ClientSpawned += client => Watch(client, scene);
            foreach (var client in spawner.CurrentClients) Watch(client, scene);
        }
    }

    private void Watch(Client client, Scene scene)
    {
        if (!ReferenceEquals(_attached, scene) || !_watched.Add(client)) return;
        client.Completed += (_, ok) =>
        {
            if (!ReferenceEquals(_attached, scene)) return;
            if (ok) _served++;
            else _failed++;
        };
        client.Destroyed += c => _watched.Remove(c);
    }

    private void WriteSecond(int second)
    {
        var alive = 0;
        foreach (var s in _spawners) alive += s.CurrentClients.Count;
        var c = CultureInfo.InvariantCulture;
        _writer.WriteLine(string.Create(c, $"{second},second,{_saver?.CashWallet?.Value},{_saver?.ReputationWallet?.Value},{_served},{_failed},{alive},,"));
    }

    private void WriteZone(double time, PurchasableZone zone) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{time:0.00},zone,,,,,,{zone.ID},{zone.FullPrice}"));

    public void Dispose()
    {
        _writer.Flush();
        _writer.Dispose();
    }
}
