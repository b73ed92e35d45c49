using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// Zones authored as level data, restored by a stand-in for the progress store that runs first of
/// all components: the fields are set by name, and a zone stored as bought is bought before the
/// first frame.
/// </summary>
public sealed class PurchasableZoneContentTests : IDisposable
{
    private readonly ContentFolder _content = new("zone");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Zones_from_level_data_take_their_stored_prices_before_they_start()
    {
        CashWalletLevel.WriteCoin(_content);
        _content.Write("scenes/level.scene.json", $$"""
            { "objects": [
              { "name": "Saver", "components": [ { "type": "StandInSaver", "fields": {
                  "_cashWallet": { "ref": "cash" },
                  "_purchasables": [ { "ref": "chairZone" }, { "ref": "doorZone" } ],
                  "_storedPrices": [ 0, -1 ] } } ] },
              { "name": "ChairZone", "id": "chairZone", "position": [2, 0, 3], "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                  { "type": "PurchasableZone", "fields": { "_price": 40, "_analyticsType": "Chair", "_analyticsName": "Left" } } ] },
              { "name": "DoorZone", "id": "doorZone", "position": [0, 0, 8], "components": [
                  { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                  { "type": "PurchasableZone", "fields": { "_price": 250, "_analyticsType": "Door", "_analyticsName": "Exit" } },
                  { "type": "SwitchCondition" } ] },
              {{CashWalletLevel.Overlay}} ] }
            """);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(PurchasableZone).Assembly);
        db.RegisterAssembly(typeof(StandInSaver).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));

        host.LoadScene("scenes/level.scene.json");

        var saver = host.World.FindFirst<StandInSaver>()!;
        var zones = host.World.FindAll<PurchasableZone>();
        var chair = zones.Single(z => z.ID == "Chair.Left");
        var door = zones.Single(z => z.ID == "Door.Exit");
        Assert.Equal(new[] { ("Chair.Left", false) }, saver.Purchases);
        Assert.Equal((0, 0, true), (chair.Price, chair.ViewPrice, chair.IsPurchased));
        Assert.Equal((250, 250, false), (door.Price, door.ViewPrice, door.IsPurchased));
        Assert.IsType<SwitchCondition>(Assert.Single(door.Conditions));
        var worker = host.World.CreateObject("Worker", null, null, active: false).AddComponent<Quorvel.Player>();
        Assert.False(door.CanEnter(worker)); // its condition does not hold
        Assert.False(chair.CanEnter(worker)); // bought
    }
}

/// <summary>
/// Does what the level's progress store does for the zones: created first of all components, it
/// hands every zone the cash wallet and its stored remaining price, and hears their purchases.
/// </summary>
[ExecutionOrder(-4999)]
public sealed class StandInSaver : Component
{
#pragma warning disable CS0649 // set by the level data
    private Wallet? _cashWallet;
    private PurchasableZone[] _purchasables = Array.Empty<PurchasableZone>();
    private int[] _storedPrices = Array.Empty<int>();
#pragma warning restore CS0649

    public List<(string Id, bool IsFirstTime)> Purchases { get; } = new();

    protected override void Awake()
    {
        for (var i = 0; i < _purchasables.Length; i++)
        {
            _purchasables[i].Initialize(_cashWallet!, _storedPrices[i]);
            _purchasables[i].Purchased += (zone, isFirstTime) => Purchases.Add((zone.ID, isFirstTime));
        }
    }
}
