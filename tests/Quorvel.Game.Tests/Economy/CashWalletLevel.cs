namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// The cash wallet of levels authored as data in tests: its sprite, its coin template, and the
/// overlay that holds the wallet (id "cash") with its icon, counter and coin container.
/// </summary>
public static class CashWalletLevel
{
    /// <summary>The overlay object, to place among a scene's root objects.</summary>
    public const string Overlay = """
              { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ],
                "children": [
                  { "name": "Coins", "id": "coins", "transform": { "kind": "RectTransform" } },
                  { "name": "CashWallet", "id": "cash", "transform": { "kind": "RectTransform" },
                    "components": [ { "type": "Wallet", "fields": {
                      "_icon": { "ref": "icon" },
                      "_text": { "ref": "counter" },
                      "_coinTemplate": { "template": "templates/coin.template.json" },
                      "_spawnedCoinsContainer": { "ref": "coins" } } } ],
                    "children": [
                      { "name": "Icon", "id": "icon", "transform": { "kind": "RectTransform" },
                        "components": [ { "type": "Image", "fields": { "Sprite": "cash" } } ] },
                      { "name": "Counter", "id": "counter", "transform": { "kind": "RectTransform" },
                        "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] } ] }
        """;

    /// <summary>Writes the "cash" sprite and the coin template the wallet copies.</summary>
    public static void WriteCoin(ContentFolder content)
    {
        content.Write("sprites/sprites.json", """{ "sprites": [ { "name": "cash" } ] }""");
        content.Write("templates/coin.template.json", """
            { "name": "Coin", "transform": { "kind": "RectTransform" },
              "components": [
                { "type": "Image", "id": "coinImage" },
                { "type": "WalletCoin", "fields": { "_icon": { "ref": "coinImage" } } } ] }
            """);
    }
}
