/*
 * Builds small JSON levels and order assets, each with a chosen mistake, loads them, and compares
 * the reported errors with the exact expected text. The string constants are valid fixtures with
 * upper-case markers, and the Worker, Zone and Wallet helpers fill those markers through Fields,
 * so a row states just the field it breaks. Levels are written to a temporary ContentFolder and go
 * through LevelLoad.Errors. Order assets are loaded through a ContentDatabase, which throws a
 * ContentException that holds the errors.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Core;

/// <summary>
/// What the game's components need from level data is checked when the level loads, before
/// anything wakes: the load fails and names the file, the object, the component and the field.
/// </summary>
public class LevelDataCheckTests
{
    /// <summary>
    /// MOVEMENT and PLAYER are markers, and the text is not valid JSON until Worker replaces them.
    /// Replace is case-sensitive, so the type names Movement and Player stay untouched. The Hand
    /// child exists so that the player's default pivot reference has a target.
    /// </summary>
    private const string _Worker = """
        { "name": "Worker", "id": "worker", "components": [ { "type": "Rigidbody" }, { "type": "Movement", "fields": { MOVEMENT } }, { "type": "Player", "fields": { PLAYER } } ],
          "children": [ { "name": "Hand", "id": "hand", "components": [ { "type": "InstrumentPivot" } ] } ] }
        """;

    /// <summary>
    /// The collider is a trigger here because the zone's check demands one on the same object. The
    /// row about a solid collider therefore writes its own JSON instead of using this fixture.
    /// </summary>
    private const string _Zone = """
        { "name": "Zone", "id": "zone", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
          { "type": "PurchasableZone", "fields": { ZONE } } ] }
        """;

    /// <summary>
    /// CashWallet sits under Overlay, which is why the expected messages name it as
    /// Overlay/CashWallet. The ids on Icon and Text are the targets of the default references that
    /// Wallet fills in.
    /// </summary>
    private const string _Wallet = """
        { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "CashWallet", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Wallet", "fields": {
              WALLET } } ],
            "children": [
              { "name": "Icon", "id": "icon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image" } ] },
              { "name": "Text", "id": "text", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label" } ] } ] } ] }
        """;

    /// <summary>
    /// The id belongs to the Image component, not to the object, so the coin's _icon can refer to
    /// the image directly.
    /// </summary>
    private const string _Coin = """
        { "name": "Coin", "transform": { "kind": "RectTransform" },
          "components": [ { "type": "Image", "id": "image" }, { "type": "WalletCoin", "fields": { COIN } } ] }
        """;

    /// <summary>
    /// Error messages carry the content/ prefix, while the tests write the same file as
    /// scenes/level.scene.json, relative to the content folder.
    /// </summary>
    private const string _Level = "content/scenes/level.scene.json";

    /// <summary>
    /// The player's fields get a default pivot when the row gives none. The movement text goes in
    /// as it is, so leaving it out gives an empty field set.
    /// </summary>
    private static string Worker(string player = "", string movement = "") =>
        _Worker.Replace("PLAYER", Fields(player, ("_instrumentPivots", """[ { "ref": "hand" } ]"""))).Replace("MOVEMENT", movement);

    /// <summary>
    /// Both analytics fields have defaults because the zone requires them; without these, a row
    /// about the price would report more than its own error.
    /// </summary>
    private static string Zone(string fields = "") =>
        _Zone.Replace("ZONE", Fields(fields, ("_analyticsType", "\"Upgrade\""), ("_analyticsName", "\"Speed\"")));

    private static string Wallet(string fields = "") => _Wallet.Replace("WALLET", Fields(fields,
        ("_icon", """{ "ref": "icon" }"""), ("_text", """{ "ref": "text" }"""), ("_coinTemplate", """{ "template": "templates/coin.template.json" }""")));

    /// <summary>The fields a row gives, then the fixture's own for the keys the row leaves out.</summary>
    private static string Fields(string given, params (string Key, string Json)[] defaults)
    {
        // Given "_icon": null for the wallet, the result is that text followed by the defaults for
        // _text and _coinTemplate. The default _icon is skipped, so the explicit null reaches the
        // loader and no key appears twice.
        var parts = new List<string>();
        if (given.Length > 0) parts.Add(given);
        // The search includes the quotes, so a key does not match a longer one that merely
        // contains it. It looks through the whole given text, nested values included.
        foreach (var (key, json) in defaults)
            if (!given.Contains($"\"{key}\"", StringComparison.Ordinal)) parts.Add($"\"{key}\": {json}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the JSON of the level's objects, and the
    /// complete error list in order. An empty list means the level must load, as when a pool of 0
    /// coins needs no template. The worker without a body bypasses the fixture, so it also lacks
    /// pivots and yields three errors. In the flight row only _minDuration is set, so the 0.9 it is
    /// compared with is the component's own default.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenLevels => new()
    {
        { "a negative pause before an action", Worker("\"_actionCompletionDelay\": -0.5"),
            [$"{_Level}: Worker (Player)._actionCompletionDelay: expected 0 or more, got -0.5"] },
        { "a negative search radius", Worker("\"_interactRadius\": -1"),
            [$"{_Level}: Worker (Player)._interactRadius: expected 0 or more, got -1"] },
        { "a worker without its own stats", Worker("\"_stats\": null"),
            [$"{_Level}: Worker (Player)._stats: is required: its own speed multiplier and items count"] },
        { "a missing place for a tool", Worker("\"_instrumentPivots\": [ { \"ref\": \"hand\" }, null ]"),
            [$"{_Level}: Worker (Player)._instrumentPivots[1]: is missing (every entry must be set)"] },
        { "no place for a tool", Worker("\"_instrumentPivots\": []"),
            [$"{_Level}: Worker (Player)._instrumentPivots: expected at least 1 entry, got none"] },
        { "a negative top speed", Worker(movement: "\"_maxSpeed\": -2"),
            [$"{_Level}: Worker (Movement)._maxSpeed: expected 0 or more, got -2"] },
        { "a worker without a body", """{ "name": "Worker", "components": [ { "type": "Movement" }, { "type": "Player" } ] }""",
            [$"{_Level}: Worker (Movement): needs a Rigidbody on the same object", $"{_Level}: Worker (Player): needs a Rigidbody on the same object",
             $"{_Level}: Worker (Player)._instrumentPivots: expected at least 1 entry, got none"] },
        { "a free zone", Zone("\"_price\": 0"),
            [$"{_Level}: Zone (PurchasableZone)._price: expected 1 or more, got 0"] },
        { "a zone without a name", Zone("\"_analyticsName\": \"\""),
            [$"{_Level}: Zone (PurchasableZone)._analyticsName: is required: with _analyticsType it makes the zone's ID"] },
        { "a zone whose collider is solid", """
            { "name": "Zone", "components": [ { "type": "BoxCollider" }, { "type": "PurchasableZone", "fields": { "_analyticsType": "A", "_analyticsName": "B" } } ] }
            """,
            [$"{_Level}: Zone (PurchasableZone): needs a trigger collider on its object: the floor area in which the worker pays"] },
        { "a wallet without its icon", Wallet("\"_icon\": null"),
            [$"{_Level}: Overlay/CashWallet (Wallet)._icon: is required: the image its coins fly from and to"] },
        { "a wallet without its text", Wallet("\"_text\": null"),
            [$"{_Level}: Overlay/CashWallet (Wallet)._text: is required: the label that shows its value"] },
        { "a negative coin pool", Wallet("\"_maxSpawnedCoins\": -1"),
            [$"{_Level}: Overlay/CashWallet (Wallet)._maxSpawnedCoins: expected 0 or more, got -1"] },
        { "coins with nothing to copy", Wallet("\"_coinTemplate\": null"),
            [$"{_Level}: Overlay/CashWallet (Wallet)._coinTemplate: is required while _maxSpawnedCoins is above 0: the WalletCoin its 10 pooled coins are copied from"] },
        { "no pool needs no coin", Wallet("\"_coinTemplate\": null, \"_maxSpawnedCoins\": 0"), [] },
        { "a flight shorter at most than at least", Wallet("\"_minDuration\": 1.5"),
            [$"{_Level}: Overlay/CashWallet (Wallet)._maxDuration: expected _minDuration (1.5) or more, got 0.9"] },
        { "a progress bar without its fill", """{ "name": "Bar", "transform": { "kind": "RectTransform" }, "components": [ { "type": "ProgressBar" } ] }""",
            [$"{_Level}: Bar (ProgressBar)._foreground: is required: the image whose fill shows the progress"] },
        { "an upgrade zone without its worker", """{ "name": "Upgrades", "components": [ { "type": "UpgradeZone" } ] }""",
            [$"{_Level}: Upgrades (UpgradeZone)._player: is required: the worker its upgrades go to"] },
        { "a missing upgrade", Worker() + "," + """
            { "name": "Upgrades", "components": [ { "type": "UpgradeZone", "fields": { "_player": { "ref": "worker" }, "_upgrades": [ null ] } } ] }
            """,
            [$"{_Level}: Upgrades (UpgradeZone)._upgrades[0]: is missing (every entry must be set)"] },
        { "an upgrade without stats", """{ "name": "Upgrade", "components": [ { "type": "Upgrade", "fields": { "_stats": null } } ] }""",
            [$"{_Level}: Upgrade (Upgrade)._stats: is required: the increments it adds to the worker"] },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_level_data_fails_the_load_with_file_object_component_and_field(string what, string objects, string[] expected)
    {
        using var content = new ContentFolder("level-data");
        // The template gets a valid icon here, so wallet rows that refer to it report no coin
        // error on top of their own.
        content.Write("templates/coin.template.json", _Coin.Replace("COIN", "\"_icon\": { \"ref\": \"image\" }"));
        // With two dollar signs only doubled braces interpolate, so the single JSON braces stay
        // literal. The objects text may hold several objects separated by commas, as in the row
        // with a missing upgrade.
        content.Write("scenes/level.scene.json", $$"""{ "objects": [ {{objects}} ] }""");

        var errors = LevelLoad.Errors(content);

        // The comparison covers number, order and full text of the errors, so an extra error fails
        // too. Assert.True is used so that the message can show the row's label and what was
        // really reported.
        Assert.True(expected.SequenceEqual(errors), $"{what}:\n{string.Join("\n", errors)}");
    }

    [Fact]
    public void A_coin_without_its_image_fails_every_level_that_copies_it()
    {
        using var content = new ContentFolder("level-data");
        // Filling the marker with nothing leaves an empty field set, so the coin has an Image but
        // no reference to it.
        content.Write("templates/coin.template.json", _Coin.Replace("COIN", ""));
        content.Write("scenes/level.scene.json", $$"""{ "objects": [ {{Wallet()}} ] }""");

        // The wallet itself is valid, and the one error names the template file rather than the
        // level that uses it.
        Assert.Equal(["content/templates/coin.template.json: Coin (WalletCoin)._icon: is required: the image the wallet's sprite is shown on"], LevelLoad.Errors(content));
    }

    /// <summary>
    /// Each row is a whole asset with the single error it must cause. The weights are chosen to
    /// break one rule at a time: 60 and 40 add up to 100 but there is one order, 10 and 20 match
    /// two orders but add up to 30, and 100 and 0 pass both of those checks but hold a weight that
    /// is not above zero. In the row with two tools the comb is accepted, so the error points at
    /// entry 1.
    /// </summary>
    public static TheoryData<string, string> BrokenOrders => new()
    {
        { """{ "type": "InstrumentsOrder", "fields": { "_instruments": [ null ] } }""",
            "content/orders/bad.asset.json: InstrumentsOrder._instruments[0]: is missing (every entry must be set)" },
        { """{ "type": "InstrumentsOrder", "fields": { "_instruments": [] } }""",
            "content/orders/bad.asset.json: InstrumentsOrder._instruments: expected at least 1 entry, got none" },
        { """{ "type": "InstrumentsOrder", "fields": { "_instruments": [ { "template": "templates/Comb.template.json" }, { "template": "templates/Broom.template.json" } ] } }""",
            "content/orders/bad.asset.json: InstrumentsOrder._instruments: entry 1 is Broom (Broom), which a client cannot ask for; an order holds scissors, trimmers, hair dryers and combs" },
        { """{ "type": "RandomInstrumentsOrder", "fields": { "_orders": [] } }""",
            "content/orders/bad.asset.json: RandomInstrumentsOrder._orders: expected at least 1 entry, got none" },
        { """{ "type": "RandomInstrumentsOrder", "fields": { "_orders": [ null ] } }""",
            "content/orders/bad.asset.json: RandomInstrumentsOrder._orders[0]: is missing (every entry must be set)" },
        { """{ "type": "ChansedRandomInstrumentsOrder", "fields": { "_orders": [ { "asset": "orders/cut.asset.json" } ], "_probability": [60, 40] } }""",
            "content/orders/bad.asset.json: ChansedRandomInstrumentsOrder._probability: gives 2 weights for 1 orders; give one weight per order" },
        { """{ "type": "ChansedRandomInstrumentsOrder", "fields": { "_orders": [ { "asset": "orders/cut.asset.json" }, { "asset": "orders/cut.asset.json" } ], "_probability": [10, 20] } }""",
            "content/orders/bad.asset.json: ChansedRandomInstrumentsOrder._probability: the weights add up to 30; they are percentages and add up to 100" },
        { """{ "type": "ChansedRandomInstrumentsOrder", "fields": { "_orders": [ { "asset": "orders/cut.asset.json" }, { "asset": "orders/cut.asset.json" } ], "_probability": [100, 0] } }""",
            "content/orders/bad.asset.json: ChansedRandomInstrumentsOrder._probability[1]: expected above 0, got 0" },
    };

    [Theory]
    [MemberData(nameof(BrokenOrders))]
    public void A_broken_order_asset_fails_its_load_with_the_field(string asset, string expected)
    {
        using var content = new ContentFolder("orders");
        // These are the templates that the orders in the rows refer to; with them in place, the
        // row with the broom fails on the kind of tool and not on a missing file.
        foreach (var kind in new[] { "Comb", "Broom" })
            content.Write($"templates/{kind}.template.json", $$"""{ "name": "{{kind}}", "components": [ { "type": "{{kind}}" } ] }""");
        // A valid order for the weighted rows to refer to, so that the errors come from
        // bad.asset.json alone.
        content.Write("orders/cut.asset.json", """{ "type": "InstrumentsOrder", "fields": { "_instruments": [ { "template": "templates/Comb.template.json" } ] } }""");
        content.Write("orders/bad.asset.json", asset);
        var database = Database(content);

        // Asking for the general DataAsset lets one call load the different order types that the
        // rows use.
        var error = Assert.Throws<ContentException>(() => database.LoadAsset<DataAsset>(new WorldBuilder(1).Build(), "orders/bad.asset.json"));

        // Assert.Single also fails on a second error, so a row cannot hide a side effect behind
        // the expected message.
        Assert.Equal(expected, Assert.Single(error.Errors).ToString());
    }

    /// <summary>
    /// Registering the game's assembly lets the type names in the JSON resolve to its classes.
    /// Player is written with its namespace because the bare name would resolve to the
    /// Quorvel.Game.Tests.Player namespace from here.
    /// </summary>
    private static ContentDatabase Database(ContentFolder content)
    {
        var database = new ContentDatabase(content.Root);
        database.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        return database;
    }
}
