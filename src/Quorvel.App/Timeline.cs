using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.App;

/// <summary>
/// The CSV of a run (<c>--timeline FILE</c>): one "second" row per whole second of game time since the
/// level loaded, with the cash, reputation and clients served, failed and alive, and one "zone" row
/// per zone bought, with its ID and full price. Columns: time,kind,cash,reputation,served,failed,alive,zone,price.
/// </summary>
internal sealed class Timeline : IDisposable
{
    public const string Header = "time,kind,cash,reputation,served,failed,alive,zone,price";

    private readonly TextWriter _writer;
    private readonly World _world;
    private readonly SceneLoad _load;
    private readonly HashSet<Client> _watched = new();
    private bool _attached;
    private int _nextSecond;
    private int _served;
    private int _failed;
    private Saver? _saver;
    private readonly List<ClientSpawner> _spawners = new();

    private Timeline(TextWriter writer, World world, SceneLoad load)
    {
        _writer = writer;
        _world = world;
        _load = load;
        _writer.WriteLine(Header);
    }

    /// <summary>Opens <paramref name="path"/> for writing (replacing a file there); the error names the file.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static Timeline Open(string path, World world, SceneLoad load)
    {
        try
        {
            var writer = new StreamWriter(path, append: false) { AutoFlush = false };
            return new Timeline(writer, world, load);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"the timeline '{Path.GetFullPath(path)}' cannot be written: {e.Message}", e);
        }
    }

    /// <summary>Call after every frame: writes the rows of the seconds that have passed.</summary>
    public void AfterFrame()
    {
        if (!_load.IsDone) return;
        if (!_attached) Attach();
        var now = _world.Time.TimeSinceLevelLoad;
        while (_nextSecond <= now)
        {
            WriteSecond(_nextSecond);
            _nextSecond++;
        }
    }

    private void Attach()
    {
        _attached = true;
        _saver = _world.FindFirst<Saver>(includeInactive: true);
        foreach (var zone in _world.FindAll<PurchasableZone>(includeInactive: true))
        {
            if (zone.IsPurchased) WriteZone(0, zone); // restored as bought from an earlier run
            zone.Purchased += (z, isFirstTime) => { if (isFirstTime) WriteZone(_world.Time.TimeSinceLevelLoad, z); };
        }
        _spawners.AddRange(_world.FindAll<ClientSpawner>(includeInactive: true));
        foreach (var spawner in _spawners)
        {
            spawner.ClientSpawned += Watch;
            foreach (var client in spawner.CurrentClients) Watch(client);
        }
    }

    private void Watch(Client client)
    {
        if (!_watched.Add(client)) return;
        client.Completed += (_, ok) => { if (ok) _served++; else _failed++; };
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
