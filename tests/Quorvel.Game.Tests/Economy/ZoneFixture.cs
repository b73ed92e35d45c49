using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Storage;
using Quorvel.Interfaces;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// A purchasable zone on the wallet's overlay world (<see cref="WalletFixture"/>: frames of 1/16 s,
/// coin flights of 0.5 s unless scripted), with the analytics services the zone reports to and a
/// worker to walk in and out. The zone is initialised the way the progress store does it: after its
/// fields are set and before its object wakes; one frame then runs its start. Every step of cash
/// taken is recorded with its frame.
/// </summary>
internal sealed class ZoneFixture
{
    public ZoneFixture(int cash = 100, int price = 10, int storedPrice = -1, int maxCoins = 10,
        string? type = "Chair", string? name = "Left", Action<SceneObject>? addConditions = null, bool initialize = true,
        bool start = true)
    {
        var clock = new ManualClock(HeadlessHost.DefaultStart);
        Store = new MemoryKeyValueStore(new DebugLog());
        Analytics = new RecordingAnalytics(clock);
        Overlay = new WalletFixture(maxCoins, clock: clock, services: b => b
            .WithService<IKeyValueStore>(Store)
            .WithService<IEventAnalytics>(Analytics)
            .WithService<IProgressionAnalytics>(Analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("zone-test-device")));

        if (cash > 0) Wallet.Add(cash);
        _lastValue = Wallet.Value;
        Wallet.ValueChanged += OnValueChanged;

        var zoneObject = World.CreateObject("ChairZone", null, null, active: false);
        zoneObject.Transform.Position = new Vector3(0, 0, 3);
        Trigger = zoneObject.AddComponent<BoxCollider>();
        Trigger.IsTrigger = true;
        Zone = zoneObject.AddComponent<PurchasableZone>();
        LevelData.SetField(Zone, "_price", price);
        if (type != null) LevelData.SetField(Zone, "_analyticsType", type);
        if (name != null) LevelData.SetField(Zone, "_analyticsName", name);
        addConditions?.Invoke(zoneObject);
        Zone.Purchased += (zone, isFirstTime) => Purchases.Add((zone, isFirstTime, zone.ViewPrice, World.Time.FrameCount));
        Zone.Updated += zone => Notices.Add(("Updated", zone.Price, zone.ViewPrice, World.Time.FrameCount));
        Zone.UpdateFinished += zone => Notices.Add(("UpdateFinished", zone.Price, zone.ViewPrice, World.Time.FrameCount));
        if (initialize) Zone.Initialize(Wallet, storedPrice);
        zoneObject.SetActive(true);

        // The worker is only the zone's argument: its own loop never runs here.
        Worker = World.CreateObject("Worker", null, null, active: false).AddComponent<Quorvel.Player>();
        // The zone's own start (before its first frame) runs in the next frame.
        if (start) Frames(1);
    }

    public WalletFixture Overlay { get; }
    public HeadlessHost Host => Overlay.Host;
    public World World => Overlay.World;
    public Wallet Wallet => Overlay.Wallet;
    public MemoryKeyValueStore Store { get; }
    public RecordingAnalytics Analytics { get; }
    public BoxCollider Trigger { get; }
    public PurchasableZone Zone { get; }
    public Quorvel.Player Worker { get; }

    /// <summary>Each step of cash taken: the frame it was taken in and its amount.</summary>
    public List<(long Frame, int Amount)> Takes { get; } = new();

    public List<(PurchasableZone Zone, bool IsFirstTime, int ViewPrice, long Frame)> Purchases { get; } = new();

    /// <summary>The zone's Updated and UpdateFinished, in order, with the prices the listener saw and the frame.</summary>
    public List<(string Event, int Price, int ViewPrice, long Frame)> Notices { get; } = new();

    public int[] Amounts => Takes.Select(t => t.Amount).ToArray();

    public List<AnalyticsCall> SoftSpentEvents => Analytics.Of(AnalyticsOperation.Event).FindAll(c => c.Name == "soft_spent");

    public void Frames(int count) => Overlay.Frames(count);

    public void Enter() => Zone.Enter(Worker);

    public void Exit() => Zone.Exit(Worker);

    /// <summary>Runs frames until the predicate holds (at most 20 s of game time).</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntil(condition, 20, WalletFixture.Frame, what);

    private int _lastValue;

    private void OnValueChanged(Wallet wallet)
    {
        if (wallet.Value < _lastValue) Takes.Add((World.Time.FrameCount, _lastValue - wallet.Value));
        _lastValue = wallet.Value;
    }
}

/// <summary>A condition the test switches by hand; raises Updated on every switch.</summary>
public sealed class SwitchCondition : Component, ICondition
{
    private bool _isSatisfied;

    public event Action<ICondition>? Updated;

    public bool Satisfied
    {
        get => _isSatisfied;
        set
        {
            _isSatisfied = value;
            Updated?.Invoke(this);
        }
    }

    public int Asked { get; private set; }

    public bool IsSatisfied()
    {
        Asked++;
        return _isSatisfied;
    }
}
