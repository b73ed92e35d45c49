/*
 * Loads a wallet from scene JSON instead of building it in code, and checks that the loaded result
 * works. The test writes the coin template and the scene into a content folder, opens a content
 * database on that folder, and has a headless host load the scene. It then inspects the coins
 * pooled under the container, starts an animated Add, and runs the host until the returned handle
 * reports that the wait is over.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Economy;

/// <summary>A wallet authored as level data: every field is set by its name, and the coin comes from a template.</summary>
public sealed class WalletContentTests : IDisposable
{
    private readonly ContentFolder _content = new("wallet");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_wallet_from_level_data_pools_its_coins_and_flies_them()
    {
        CashWalletLevel.WriteCoin(_content);
        // A ref gives an object's id, not its name, and may point forward: _icon and _text refer
        // to children declared after the fields that use them.
        _content.Write("scenes/level.scene.json", """
            { "objects": [
              { "name": "Main Camera", "position": [0, 5, -10], "components": [ { "type": "Camera", "fields": { "IsMain": true } } ] },
              { "name": "Client", "id": "client", "position": [1, 0, 4] },
              { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ],
                "children": [
                  { "name": "Coins", "id": "coins", "transform": { "kind": "RectTransform" } },
                  { "name": "CashWallet", "transform": { "kind": "RectTransform" },
                    "components": [ { "type": "Wallet", "fields": {
                      "_icon": { "ref": "icon" },
                      "_text": { "ref": "counter" },
                      "_coinTemplate": { "template": "templates/coin.template.json" },
                      "_spawnedCoinsContainer": { "ref": "coins" },
                      "_maxSpawnedCoins": 8,
                      "_spawnSpreadMultiplier": [30, 30],
                      "_minDuration": 0.6,
                      "_maxDuration": 1.2 } } ],
                    "children": [
                      { "name": "Icon", "id": "icon", "transform": { "kind": "RectTransform" },
                        "components": [ { "type": "Image", "fields": { "Sprite": "cash" } } ] },
                      { "name": "Counter", "id": "counter", "transform": { "kind": "RectTransform" },
                        "components": [ { "type": "Label", "fields": { "Text": "0" } } ] } ] } ] } ] }
            """);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Wallet).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));
        host.World.Display.SetSize(1280, 720);

        var scene = host.LoadScene("scenes/level.scene.json");

        var wallet = host.World.FindFirst<Wallet>()!;
        // Coins is the first child listed under Overlay, so reordering the scene's children would
        // pick the wrong container.
        var container = scene.GetRootObjects().Single(o => o.Name == "Overlay").Transform.GetChild(0);
        // Idle coins are inactive and would be missed without includeInactive.
        var coins = container.SceneObject.GetComponentsInChildren<WalletCoin>(includeInactive: true);
        Assert.Equal(8, coins.Length);
        Assert.All(coins, c => Assert.Equal("cash", c.Icon!.Sprite!.Name));
        var client = scene.GetRootObjects().Single(o => o.Name == "Client").Transform;

        var handle = wallet.Add(client, 30);
        Assert.Equal(2, coins.Count(c => c.SceneObject.ActiveSelf)); // 8 / 4
        var seconds = host.RunUntil(() => handle.IsWaitOver, 2, what: "the coins");
        // The wait lasts at least _minDuration, less a rounding margin, and at most _maxDuration
        // plus 1/60 s, because the end is only noticed on a step.
        Assert.InRange(seconds, 0.6 - 1e-6, 1.2 + 1.0 / 60);
        Assert.Equal("30", host.World.FindFirst<Label>()!.Text);
    }
}
