using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Physics;
using Quorvel.Interfaces;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// Zones, conditions and buildings made in code under one inactive level object and switched on
/// together, as a level's objects are: every zone is initialised with its stored price before
/// anything wakes, a zone stored as bought raises its purchase in the first frame's start. The
/// overlay's wallet (<see cref="WalletFixture"/>, frames of 1/16 s) is the reputation wallet, and
/// also the cash the zones would take from. Every <see cref="ICondition.Updated"/> is recorded with
/// the frame it was raised in.
/// </summary>
internal sealed class UnlockWorld
{
    private readonly SceneObject _level;
    private float _x;

    public UnlockWorld(int reputation = 0)
    {
        if (reputation > 0) Reputation.Add(reputation);
        _level = World.CreateObject("Level", null, null, active: false);
    }

    public WalletFixture Overlay { get; } = new();
    public World World => Overlay.World;
    public HeadlessHost Host => Overlay.Host;
    public Wallet Reputation => Overlay.Wallet;
    public SceneObject Level => _level;

    /// <summary>Each Updated heard: the condition and the frame.</summary>
    public List<(ICondition Condition, long Frame)> Updates { get; } = new();

    public int UpdatesOf(ICondition condition) => Updates.Count(u => ReferenceEquals(u.Condition, condition));

    /// <summary>A zone with a trigger, initialised with its stored price (bought when <paramref name="bought"/>).</summary>
    public PurchasableZone Zone(string name, bool bought = false)
    {
        var o = World.CreateObject("Zone" + name, _level.Transform);
        o.Transform.Position = new Vector3(_x += 4, 0, 10);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = o.AddComponent<PurchasableZone>();
        LevelData.SetField(zone, "_analyticsType", "Zone");
        LevelData.SetField(zone, "_analyticsName", name);
        zone.Initialize(Reputation, bought ? 0 : -1);
        return zone;
    }

    public ReputationCondition ReputationAtLeast(int required, SceneObject? on = null)
    {
        var condition = Watch((on ?? Loose()).AddComponent<ReputationCondition>());
        LevelData.SetField(condition, "_requiredReputation", required);
        LevelData.SetField(condition, "_wallet", Reputation);
        return condition;
    }

    public PurchaseCondition PurchaseOf(PurchasableZone target, SceneObject? on = null)
    {
        var condition = Watch((on ?? Loose()).AddComponent<PurchaseCondition>());
        LevelData.SetField(condition, "_target", target);
        return condition;
    }

    public PurchaseAvailableCondition AvailabilityOf(PurchasableZone target, SceneObject? on = null)
    {
        var condition = Watch((on ?? Loose()).AddComponent<PurchaseAvailableCondition>());
        LevelData.SetField(condition, "_target", target);
        return condition;
    }

    public SwitchCondition Switch(SceneObject on) => Watch(on.AddComponent<SwitchCondition>());

    /// <summary>An object under <paramref name="parent"/> (the level when none) at a local pose, with a mesh renderer when <paramref name="drawn"/>.</summary>
    public SceneObject Piece(string name, SceneObject? parent, Vector3 localPosition, float scale = 1f, bool drawn = true)
    {
        var o = World.CreateObject(name, (parent ?? _level).Transform);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = new Vector3(scale);
        if (drawn) o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>Makes <paramref name="on"/> a building zone over the renderers of <paramref name="pieces"/>, in the order given.</summary>
    public BuildingZone Building(SceneObject on, ICondition? condition, float groundY, SceneObject[] pieces,
        bool isOnlySelfPart = false, bool isUnlocked = false)
    {
        var building = on.AddComponent<BuildingZone>();
        LevelData.SetField(building, "_condition", condition);
        LevelData.SetField(building, "_groundY", groundY);
        LevelData.SetField(building, "_isOnlySelfPart", isOnlySelfPart);
        LevelData.SetField(building, "_isUnlocked", isUnlocked);
        LevelData.SetField(building, "_renderers", pieces.Select(p => p.GetComponent<MeshRenderer>()!).ToList());
        return building;
    }

    /// <summary>A condition of no zone, switched by the test.</summary>
    public SwitchCondition LooseSwitch() => Switch(Loose());

    /// <summary>Switches the level on: everything wakes and is enabled; starts run in the next frame.</summary>
    public void Start() => _level.SetActive(true);

    public void Frames(int count) => Overlay.Frames(count);

    private T Watch<T>(T condition) where T : ICondition
    {
        condition.Updated += c => Updates.Add((c, World.Time.FrameCount));
        return condition;
    }

    // A condition of no zone, as a building zone references one.
    private SceneObject Loose() => World.CreateObject("Condition", _level.Transform);
}
