using Quorvel.Engine;

namespace Quorvel.Game.Tests.Session;

/// <summary>
/// What the session test worlds share: the overlay with the cash (id "cash") and reputation
/// ("reputation") wallets, the coin template they copy, and a stand-in visitor that pays in zones.
/// </summary>
internal static class SessionLevelParts
{
    public const string CoinTemplatePath = "templates/coin.template.json";

    /// <summary>The overlay object, to place last among a level's root objects.</summary>
    public const string WalletsOverlay = """
          { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ],
            "children": [
              { "name": "Coins", "id": "coins", "transform": { "kind": "RectTransform" } },
              { "name": "CashWallet", "transform": { "kind": "RectTransform" },
                "components": [ { "type": "Wallet", "id": "cash", "fields": {
                  "_icon": { "ref": "cashIcon" }, "_text": { "ref": "cashText" },
                  "_coinTemplate": { "template": "templates/coin.template.json" }, "_spawnedCoinsContainer": { "ref": "coins" } } } ],
                "children": [
                  { "name": "Icon", "id": "cashIcon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image" } ] },
                  { "name": "Text", "id": "cashText", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] },
              { "name": "ReputationWallet", "transform": { "kind": "RectTransform" },
                "components": [ { "type": "Wallet", "id": "reputation", "fields": {
                  "_icon": { "ref": "reputationIcon" }, "_text": { "ref": "reputationText" },
                  "_coinTemplate": { "template": "templates/coin.template.json" }, "_spawnedCoinsContainer": { "ref": "coins" } } } ],
                "children": [
                  { "name": "Icon", "id": "reputationIcon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image" } ] },
                  { "name": "Text", "id": "reputationText", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] } ] }
        """;

    private const string Coin = """
        { "name": "Coin", "transform": { "kind": "RectTransform" },
          "components": [ { "type": "Image", "id": "coinImage" }, { "type": "WalletCoin", "fields": { "_icon": { "ref": "coinImage" } } } ] }
        """;

    public static void WriteCoin(ContentFolder content) => content.Write(CoinTemplatePath, Coin);

    /// <summary>A worker for zones to take as their visitor; its own loop never runs here.</summary>
    public static Quorvel.Player Visitor(World world)
    {
        var worker = world.CreateObject("Visitor", null, null, active: false);
        worker.AddComponent<Movement>();
        return worker.AddComponent<Quorvel.Player>();
    }

    /// <summary>Stands in the zone until <paramref name="until"/> holds, a few frames more, then leaves it.</summary>
    public static void PayVisit(HeadlessHost host, float frame, PurchasableZone zone, Func<bool> until)
    {
        var visitor = Visitor(host.World);
        zone.Enter(visitor);
        host.RunUntil(until, 60, frame, "paying in " + zone.ID);
        host.Steps(4, frame);
        zone.Exit(visitor);
    }
}
