using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Scenes;

namespace Quorvel.App;

/// <summary>
/// What a headless run reports when it ends: frames and time, the scene, the wallets, the clients
/// (spawned, alive, served, failed), the zones bought and the errors. It watches the level playing
/// from the frame it has loaded, and starts afresh with each next level: a client's end of service
/// and a zone's purchase are counted as they happen. Printed as one line of text, or with
/// <c>--json</c> as one JSON object.
/// </summary>
internal sealed class HeadlessSummary
{
    private readonly World _world;
    private readonly LevelWatch _level;
    private readonly List<string> _zonesBought = new();
    private readonly HashSet<Client> _watched = new();
    private Scene? _attached;
    private int _errorLines;

    public HeadlessSummary(World world, LevelWatch level)
    {
        _world = world;
        _level = level;
        world.Log.Written += entry => { if (entry.Level == LogLevel.Error) _errorLines++; };
    }

    public int Served { get; private set; }
    public int Failed { get; private set; }

    /// <summary>Component errors and error-level log lines so far (every component error is also logged).</summary>
    public int Errors => Math.Max(_errorLines, _world.Errors.Count);

    /// <summary>Call after every frame: once a level has loaded, follows its clients and zones (and no longer the last level's).</summary>
    public void AfterFrame()
    {
        if (!_level.IsLoaded || ReferenceEquals(_attached, _level.Scene)) return;
        var scene = _level.Scene!;
        _attached = scene;
        _zonesBought.Clear();
        _watched.Clear();
        Served = Failed = 0;
        foreach (var zone in _level.FindInScene<PurchasableZone>())
        {
            if (zone.IsPurchased) _zonesBought.Add(zone.ID); // restored as bought before the first frame
            // The old level's zones may still fire as it fades out; only this level's count.
            zone.Purchased += (z, _) => { if (ReferenceEquals(_attached, scene) && !_zonesBought.Contains(z.ID)) _zonesBought.Add(z.ID); };
        }
        foreach (var spawner in _level.FindInScene<ClientSpawner>())
        {
            spawner.ClientSpawned += client => Watch(client, scene);
            foreach (var client in spawner.CurrentClients) Watch(client, scene);
        }
    }

    private void Watch(Client client, Scene scene)
    {
        if (!ReferenceEquals(_attached, scene) || !_watched.Add(client)) return;
        client.Completed += (_, isSuccessful) =>
        {
            if (!ReferenceEquals(_attached, scene)) return;
            if (isSuccessful) Served++;
            else Failed++;
        };
    }

    private (int Spawned, int Alive) ClientCounts()
    {
        int spawned = 0, alive = 0;
        foreach (var spawner in _level.FindInScene<ClientSpawner>())
        {
            spawned += spawner.SpawnedCount;
            alive += spawner.CurrentClients.Count;
        }
        return (spawned, alive);
    }

    private (int? Cash, int? Reputation) Wallets()
    {
        var saver = _level.FindInScene<Saver>().FirstOrDefault();
        return (saver?.CashWallet?.Value, saver?.ReputationWallet?.Value);
    }

    public string ToText(int frames, double wallSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"quorvel: {frames} frames headless, {_world.Time.Time:0.00} s of game time in {wallSeconds:0.000} s, scene '{_level.Path}' ({(_level.IsLoaded ? "loaded" : "loading")}), {CountObjects()} objects");
        if (Worker() is { } worker)
        {
            var p = worker.Transform.Position;
            text.Append(c, $", worker at ({p.X:0.00}, {p.Z:0.00})");
            // Where a window of this size would draw the worker's feet, in pixels from the top-left corner like a screenshot.
            var camera = Camera.FindMain(_world);
            var s = camera?.WorldToScreenPoint(p) ?? default;
            if (camera != null && s.Z > 0) text.Append(c, $" on screen at ({s.X:0}, {_world.Display.Height - s.Y:0})");
        }
        var (cash, reputation) = Wallets();
        if (cash != null) text.Append(c, $", cash {cash}, reputation {reputation}");
        var (spawned, alive) = ClientCounts();
        text.Append(c, $", clients {spawned} spawned, {alive} alive, {Served} served, {Failed} failed");
        text.Append(", zones bought: ").Append(_zonesBought.Count == 0 ? "none" : string.Join(" ", _zonesBought));
        text.Append(c, $", {Errors} errors");
        return text.ToString();
    }

    public string ToJson(int frames, double wallSeconds)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteNumber("seconds", Math.Round(_world.Time.Time, 3));
            json.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            json.WriteString("scene", _level.Path);
            WriteNumberOrNull(json, "level", _level.Number);
            var (cash, reputation) = Wallets();
            WriteNumberOrNull(json, "cash", cash);
            WriteNumberOrNull(json, "reputation", reputation);
            var (spawned, alive) = ClientCounts();
            json.WriteStartObject("clients");
            json.WriteNumber("spawned", spawned);
            json.WriteNumber("alive", alive);
            json.WriteNumber("served", Served);
            json.WriteNumber("failed", Failed);
            json.WriteEndObject();
            json.WriteStartArray("zonesBought");
            foreach (var id in _zonesBought) json.WriteStringValue(id);
            json.WriteEndArray();
            json.WriteString("tutorial", TutorialState());
            json.WriteNumber("errors", Errors);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // "running" while the level's walk-through runs, "done" once its last step has ended, and "none"
    // for a level without one or whose walk-through was switched off (--no-tutorial).
    private string TutorialState()
    {
        var tutorial = _level.FindInScene<Quorvel.Tutorial.Tutorial>().FirstOrDefault();
        if (tutorial == null) return "none";
        return tutorial.IsFinished ? "done" : tutorial.IsRunning ? "running" : "none";
    }

    // The worker the player steers, not a helper.
    private Player? Worker() =>
        _level.FindInScene<Player>().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy && p.Input is not HelperInput && p.GetComponent<HelperInput>() == null);

    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, int? value)
    {
        if (value is int v) json.WriteNumber(name, v);
        else json.WriteNull(name);
    }

    private int CountObjects()
    {
        var objects = 0;
        foreach (var scene in _world.Scenes.AllScenes)
            foreach (var root in scene.RootObjects) objects += Count(root.Transform);
        return objects;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
