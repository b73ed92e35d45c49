using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Session;

/// <summary>
/// A run of the game on small levels authored as content: a boot scene (the start-up object, a camera,
/// an event system, the menu with its fade on a canvas above all others) and one level scene per
/// name given, each a root "Level" with its Room and, as its child, the door (a zone of price 50 with
/// the ID "Door.{name}") with its leaf, a three-waypoint rail from (0, 0, 4) through (0, 0, 6) to
/// (0, 0, 9), a worker at (0, 0, 1) walking at 4 units a second, a plant zone of price 100
/// ("Decor.{name}"), both wallets and a Saver listing the two zones and the door. The host runs the
/// game's start-up hooks; the store is given so that a second run can restart on what the first left.
/// </summary>
internal sealed class SessionWorld : IDisposable
{
    public const float Frame = 1f / 32f;
    public const string BootPath = "scenes/boot.scene.json";

    private readonly ContentFolder _content = new("session");

    public SessionWorld(IKeyValueStore? store = null, string[]? levels = null, Func<string, string, string>? levelScene = null, bool boot = true)
    {
        Levels = levels ?? ["first", "second", "third"];
        WriteContent(levelScene ?? ((name, scene) => scene));
        var builder = new WorldBuilder(1);
        Clock = new ManualClock(HeadlessHost.DefaultStart);
        Store = store ?? new RecordingStore(builder.Log);
        Analytics = new RecordingAnalytics(Clock);
        builder.WithService(Store)
            .WithService<IEventAnalytics>(Analytics)
            .WithService<IProgressionAnalytics>(Analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("session-test-device"));
        builder.Log.Written += entry => Log.Add(entry);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Saver).Assembly);
        Host = new HeadlessHost(builder.WithContent(db), Clock, typeof(Saver).Assembly);
        World.Display.SetSize(1280, 720);
    }

    public string[] Levels { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ManualClock Clock { get; }
    public IKeyValueStore Store { get; }
    public RecordingStore Recording => (RecordingStore)Store;
    public RecordingAnalytics Analytics { get; }
    public List<LogEntry> Log { get; } = new();

    public static string LevelPath(string name) => $"scenes/{name}.scene.json";

    /// <summary>Loads the boot scene and runs until its menu has faded the stored level in.</summary>
    public void Boot()
    {
        World.Scenes.LoadAdditive(BootPath);
        WaitForLevel();
    }

    /// <summary>Runs until no load is under way and a level is in place.</summary>
    public void WaitForLevel(double maxSeconds = 10) =>
        Host.RunUntil(() => World.Scenes.FindLoaded(BootPath) is { IsLoaded: true } && !Transition.IsLoading && LevelScenes.Count == 1,
            maxSeconds, Frame, "the level to be in place");

    public void Frames(int count) => Host.Steps(count, Frame);

    public MainMenu Menu => World.FindFirst<MainMenu>()!;
    public SceneTransition Transition => World.FindFirst<SceneTransition>()!;

    /// <summary>The level scenes loaded now, oldest first.</summary>
    public List<Scene> LevelScenes => World.Scenes.LoadedScenes.Where(s => s.Path != BootPath).ToList();

    public Scene Level => LevelScenes.Single();

    public T In<T>(Scene scene) where T : class =>
        scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First();

    public RoomDoor Door => In<RoomDoor>(Level);
    public PurchasableZone DoorZone => Door.SceneObject.GetComponent<PurchasableZone>()!;
    public PurchasableZone Plant => Level.RootObjects.Single(r => r.Name == "Plant").GetComponent<PurchasableZone>()!;
    public Saver Saver => In<Saver>(Level);
    public Rail Rail => In<Rail>(Level);
    public Movement Worker => In<Movement>(Level);
    public Wallet Cash => Level.RootObjects.SelectMany(r => r.GetComponentsInChildren<Wallet>()).Single(w => w.Name == "CashWallet");
    public Wallet Reputation => Level.RootObjects.SelectMany(r => r.GetComponentsInChildren<Wallet>()).Single(w => w.Name == "ReputationWallet");

    public CashBox CashBox => In<CashBox>(Level);

    /// <summary>What the cash box does when a client pays: cash and one reputation fly in, then it reports the payment.</summary>
    public void Pay(int cash)
    {
        var box = CashBox;
        Cash.Add(box.Transform, cash);
        Reputation.Add(box.Transform, 1);
        var used = (Action?)typeof(CashBox).GetField("Used", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(box);
        used?.Invoke();
    }

    /// <summary>Stands in the zone until <paramref name="until"/> holds (the wallet empty or the zone paid by default), then leaves it.</summary>
    public void PayVisit(PurchasableZone zone, Func<bool>? until = null) =>
        SessionLevelParts.PayVisit(Host, Frame, zone, until ?? (() => Cash.Value == 0 || zone.Price == 0));

    public List<AnalyticsCall> Events(string name) => Analytics.Of(AnalyticsOperation.Event).FindAll(c => c.Name == name);

    /// <summary>A worker for zones to take as their visitor; its own loop never runs here.</summary>
    public Quorvel.Player Visitor() => SessionLevelParts.Visitor(World);

    private void WriteContent(Func<string, string, string> levelScene)
    {
        var scenes = string.Join(", ", Levels.Select(n => $$"""{ "scene": "{{LevelPath(n)}}" }"""));
        _content.Write(BootPath, Boot_.Replace("SCENES", scenes));
        SessionLevelParts.WriteCoin(_content);
        foreach (var name in Levels) _content.Write(LevelPath(name), levelScene(name, Level_.Replace("NAME", name)));
    }

    private const string Boot_ = """
        { "objects": [
          { "name": "Initializer", "components": [ { "type": "OneTimeInitializer" } ] },
          { "name": "Boot Camera", "position": [0, 5, -10], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
          { "name": "EventSystem", "id": "events", "components": [ { "type": "EventSystem" } ] },
          { "name": "Menu", "transform": { "kind": "RectTransform" },
            "components": [
              { "type": "Canvas", "fields": { "SortOrder": 100 } },
              { "type": "SceneTransition", "fields": { "_fadeImage": { "ref": "fade" } } },
              { "type": "MainMenu", "fields": { "_scenes": [ SCENES ], "_eventSystem": { "ref": "events" } } } ],
            "children": [
              { "name": "Fade", "id": "fade", "transform": { "kind": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
                "components": [ { "type": "Image", "fields": { "Color": "#00000000", "RaycastTarget": false } } ] } ] } ] }
        """;

    public const string Level_ = $$"""
        { "objects": [
          { "name": "Level", "components": [ { "type": "Room", "fields": { "_door": { "ref": "door" } } } ],
            "children": [
              { "name": "Door", "id": "door", "position": [0, 0, 5],
                "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1.5, 0.2, 1.5] } },
                  { "type": "PurchasableZone", "fields": { "_price": 50, "_analyticsType": "Door", "_analyticsName": "NAME" } },
                  { "type": "RoomDoor", "fields": { "_purchasableZone": { "ref": "door" }, "_view": { "ref": "leaf" }, "_rail": { "ref": "rail" }, "_player": { "ref": "worker" } } } ],
                "children": [ { "name": "Leaf", "id": "leaf", "position": [0.8, 1, 0] } ] } ] },
          { "name": "Rail", "id": "rail", "components": [ { "type": "Rail", "fields": { "_waypoints": [ { "ref": "w0" }, { "ref": "w1" }, { "ref": "w2" } ] } } ],
            "children": [
              { "name": "W0", "id": "w0", "position": [0, 0, 4] },
              { "name": "W1", "id": "w1", "position": [0, 0, 6] },
              { "name": "W2", "id": "w2", "position": [0, 0, 9] } ] },
          { "name": "Worker", "id": "worker", "position": [0, 0, 1], "components": [ { "type": "Rigidbody" }, { "type": "Movement", "fields": { "_maxSpeed": 4 } } ] },
          { "name": "Saver", "components": [ { "type": "Saver", "fields": {
              "_cashWallet": { "ref": "cash" }, "_reputationWallet": { "ref": "reputation" },
              "_cashBox": { "ref": "cashBox" }, "_purchasables": [ { "ref": "plant" }, { "ref": "door" } ], "_door": { "ref": "door" } } } ] },
          { "name": "Plant", "id": "plant", "position": [-3, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1.5, 0.2, 1.5] } },
              { "type": "PurchasableZone", "fields": { "_price": 100, "_analyticsType": "Decor", "_analyticsName": "NAME" } } ] },
          { "name": "CashBox", "id": "cashBox", "position": [4, 0, 0],
            "components": [
              { "type": "BoxCollider", "fields": { "Size": [1, 1, 1] } },
              { "type": "ClientsQueue", "fields": { "_path": { "ref": "cashLine" } } },
              { "type": "CashBox", "fields": { "_cashWallet": { "ref": "cash" }, "_reputationWallet": { "ref": "reputation" } } } ] },
          { "name": "CashLine", "id": "cashLine", "components": [ { "type": "Path", "fields": { "_points": [ { "ref": "c0" }, { "ref": "c1" } ] } } ],
            "children": [ { "name": "C0", "id": "c0", "position": [4, 0, 1] }, { "name": "C1", "id": "c1", "position": [4, 0, 4] } ] },
          { "name": "Level Camera", "position": [0, 8, -8], "rotation": [45, 0, 0], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
          {{SessionLevelParts.WalletsOverlay}} ] }
        """;

    public void Dispose() => _content.Dispose();
}
