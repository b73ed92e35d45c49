using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Session;

/// <summary>
/// A small level authored as content: a camera, an overlay with the cash and reputation wallets, three
/// purchasable zones ("Upgrade.Speed" 100, "Upgrade.Capacity" 10, "Plain.Shelf" 40, the last on an
/// object that starts inactive) and a Saver wired to all of them, plus a probe that notes whether
/// the first frame's updates have run when a zone reports a purchase. The store is given (so a
/// second world can restore what the first one wrote) and its writes are recorded.
/// </summary>
internal sealed class SaverWorld : IDisposable
{
    public const float Frame = 1f / 32f;

    public const string DefaultScene = $$"""
        { "objects": [
          { "name": "Main Camera", "position": [0, 8, -8], "rotation": [45, 0, 0],
            "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
          { "name": "Saver", "components": [ { "type": "Saver", "fields": {
              "_cashWallet": { "ref": "cash" },
              "_reputationWallet": { "ref": "reputation" },
              "_purchasables": [ { "ref": "speed" }, { "ref": "capacity" }, { "ref": "shelf" } ] } } ] },
          { "name": "SpeedZone", "id": "speed", "position": [-3, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1.5, 0.2, 1.5] } },
              { "type": "PurchasableZone", "fields": { "_price": 100, "_analyticsType": "Upgrade", "_analyticsName": "Speed" } } ] },
          { "name": "CapacityZone", "id": "capacity", "position": [0, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1.5, 0.2, 1.5] } },
              { "type": "PurchasableZone", "fields": { "_price": 10, "_analyticsType": "Upgrade", "_analyticsName": "Capacity" } } ] },
          { "name": "ShelfZone", "id": "shelf", "active": false, "position": [3, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1.5, 0.2, 1.5] } },
              { "type": "PurchasableZone", "fields": { "_price": 40, "_analyticsType": "Plain", "_analyticsName": "Shelf" } } ] },
          { "name": "Probe", "components": [ { "type": "PurchaseProbe", "fields": { "_zones": [ { "ref": "speed" }, { "ref": "capacity" }, { "ref": "shelf" } ] } } ] },
          {{SessionLevelParts.WalletsOverlay}} ] }
        """;

    private readonly ContentFolder _content = new("saver");

    public SaverWorld(RecordingStore? store = null, string scene = DefaultScene, bool withStore = true)
    {
        _content.Write("scenes/level.scene.json", scene);
        SessionLevelParts.WriteCoin(_content);
        var builder = new WorldBuilder(1);
        var clock = new ManualClock(HeadlessHost.DefaultStart);
        Store = store ?? new RecordingStore(builder.Log);
        Analytics = new RecordingAnalytics(clock);
        if (withStore) builder.WithService<IKeyValueStore>(Store);
        builder.WithService<IEventAnalytics>(Analytics)
            .WithService<IProgressionAnalytics>(Analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("saver-test-device"));
        builder.Log.Written += entry => Log.Add(entry);

        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Saver).Assembly);
        db.RegisterAssembly(typeof(PurchaseProbe).Assembly);
        Host = new HeadlessHost(builder.WithContent(db), clock);
        World.Display.SetSize(1280, 720);
        Store.Writes.Clear();
        Scene = scene;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RecordingStore Store { get; }
    public RecordingAnalytics Analytics { get; }
    public List<LogEntry> Log { get; } = new();
    private string Scene { get; }

    public Saver Saver => World.FindFirst<Saver>()!;
    public Wallet Cash => World.FindAll<Wallet>().Single(w => w.Name == "CashWallet");
    public Wallet Reputation => World.FindAll<Wallet>().Single(w => w.Name == "ReputationWallet");
    public PurchaseProbe Probe => World.FindFirst<PurchaseProbe>()!;

    public PurchasableZone Zone(string id) =>
        World.FindAll<PurchasableZone>(includeInactive: true).Single(z => z.ID == id);

    public Label Text(Wallet wallet) => wallet.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;

    /// <summary>Loads the level: creation, the zones' restore and the first frame.</summary>
    public void Load() => Host.LoadScene("scenes/level.scene.json");

    public void Frames(int count) => Host.Steps(count, Frame);

    /// <summary>A worker for zones to take as their visitor; its own loop never runs here.</summary>
    public Quorvel.Player Visitor() => SessionLevelParts.Visitor(World);

    /// <summary>Stands in the zone until the wallet is empty or the zone is paid, then leaves it.</summary>
    public void PayVisit(PurchasableZone zone) =>
        SessionLevelParts.PayVisit(Host, Frame, zone, () => Cash.Value == 0 || zone.Price == 0);

    public List<AnalyticsCall> SoftSpentEvents => Analytics.Of(AnalyticsOperation.Event).FindAll(c => c.Name == "soft_spent");

    public void Dispose() => _content.Dispose();
}

/// <summary>Notes every purchase of its zones, and whether the frame's updates had begun when it came.</summary>
public sealed class PurchaseProbe : Component
{
#pragma warning disable CS0649 // set by the level data
    private List<PurchasableZone> _zones = new();
#pragma warning restore CS0649
    private int _updates;

    public List<(string Id, bool IsFirstTime, int UpdatesBefore)> Purchases { get; } = new();

    protected override void Awake()
    {
        foreach (var zone in _zones) zone.Purchased += (z, first) => Purchases.Add((z.ID, first, _updates));
    }

    protected override void Update() => _updates++;
}

/// <summary>A memory store that records every write (also those inside batches) in order.</summary>
internal sealed class RecordingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore _inner;

    public RecordingStore(DebugLog? log = null) => _inner = new MemoryKeyValueStore(log ?? new DebugLog());

    public List<(string Key, object? Value)> Writes { get; } = new();

    /// <summary>Every commit in order: a single write, or the writes of one batch.</summary>
    public List<List<(string Key, object? Value)>> Commits { get; } = new();

    public int WritesOf(string key) => Writes.Count(w => w.Key == key);

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);

    public string? KeepAside(string key)
    {
        var backup = _inner.KeepAside(key);
        if (backup != null) Writes.Add((backup, Writes.LastOrDefault(w => w.Key == key).Value));
        return backup;
    }

    public void SetInt(string key, int value)
    {
        _inner.SetInt(key, value);
        Writes.Add((key, value));
        Commits.Add([Writes[^1]]);
    }

    public void SetString(string key, string value)
    {
        _inner.SetString(key, value);
        Writes.Add((key, value));
        Commits.Add([Writes[^1]]);
    }

    public void DeleteKey(string key)
    {
        _inner.DeleteKey(key);
        Writes.Add((key, null));
        Commits.Add([Writes[^1]]);
    }

    /// <summary>When set, every batch fails as a full disk would, writing nothing.</summary>
    public bool FailBatches { get; set; }

    public void RunBatch(Action<IKeyValueWriter> writes)
    {
        if (FailBatches) throw new IOException("the disk is full");
        var recorded = new List<(string, object?)>();
        _inner.RunBatch(w => writes(new Recorder(w, recorded)));
        Writes.AddRange(recorded);
        Commits.Add(recorded);
    }

    private sealed class Recorder(IKeyValueWriter inner, List<(string, object?)> writes) : IKeyValueWriter
    {
        public void SetInt(string key, int value) { inner.SetInt(key, value); writes.Add((key, value)); }
        public void SetString(string key, string value) { inner.SetString(key, value); writes.Add((key, value)); }
        public void DeleteKey(string key) { inner.DeleteKey(key); writes.Add((key, null)); }
    }
}

/// <summary>The default level with one fault put in.</summary>
internal static class SaverWorldScenes
{
    public static string With(string fault) => fault switch
    {
        "no cash wallet" => Replace("\"_cashWallet\": { \"ref\": \"cash\" },", ""),
        "shared id" => Replace("\"_analyticsName\": \"Capacity\"", "\"_analyticsName\": \"Speed\""),
        "listed twice" => Replace("{ \"ref\": \"speed\" }, { \"ref\": \"capacity\" }, { \"ref\": \"shelf\" } ] } } ] },", "{ \"ref\": \"speed\" }, { \"ref\": \"speed\" }, { \"ref\": \"capacity\" }, { \"ref\": \"shelf\" } ] } } ] },"),
        "unlisted zone" => Replace("{ \"ref\": \"speed\" }, { \"ref\": \"capacity\" }, { \"ref\": \"shelf\" } ] } } ] },", "{ \"ref\": \"speed\" }, { \"ref\": \"capacity\" } ] } } ] },"),
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault"),
    };

    private static string Replace(string from, string to)
    {
        Assert.Contains(from, SaverWorld.DefaultScene);
        return SaverWorld.DefaultScene.Replace(from, to);
    }
}
