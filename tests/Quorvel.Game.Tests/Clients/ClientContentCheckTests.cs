/*
 * Writes small level files into a content folder, loads them and compares the reported errors with
 * the expected text. Helper methods each build the JSON of one object and leave the part under
 * test to the caller, so a row can break one thing while the rest stays sound. Objects refer to
 * each other by id, so a till needs the wallet in the same level, and ClientsContent supplies the
 * layer and sprite that they name. Tests of rules across a whole level filter the errors, because
 * their levels leave out other required fields.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Clients;

/// <summary>Level data of the clients' components is checked when the level loads and by <c>validate</c>, naming the field.</summary>
public class ClientContentCheckTests
{
    /// <summary>
    /// The path as the errors print it; the tests write the same file through ContentFolder without
    /// the leading "content/".
    /// </summary>
    private const string _Level = "content/scenes/level.scene.json";

    /// <summary>
    /// Offers three points and lets the caller choose which of them form the line. The last lies
    /// only 0.005 from P1, under the 0.01 that neighbours must keep.
    /// </summary>
    private static string PathObject(string points) => $$"""
        { "name": "Line", "components": [ { "type": "Path", "fields": { "_points": [ {{points}} ] } } ],
          "children": [ { "name": "P0", "id": "p0", "position": [0, 0, 0] }, { "name": "P1", "id": "p1", "position": [0, 0, 1] },
                        { "name": "Near", "id": "near", "position": [0, 0, 1.005] } ] }
        """;

    /// <summary>
    /// Takes the entries of both lists as raw JSON, so colours have to arrive with their quotes.
    /// Both particle fields point at the one particle system, which keeps them valid in each row.
    /// </summary>
    private static string HairObject(string styles, string colours) => $$"""
        { "name": "Hair", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" },
            { "type": "Hair", "fields": { "_particles": { "ref": "clips" }, "_hairDecals": { "ref": "clips" },
              "_styles": [ {{styles}} ], "_colors": [ {{colours}} ] } } ],
          "children": [ { "name": "Clippings", "id": "clips", "components": [ { "type": "ParticleSystem" } ] } ] }
        """;

    /// <summary>
    /// Takes the emoji entries as raw JSON pairs, so a caller can leave some out; the icon
    /// reference is sound in either case.
    /// </summary>
    private static string BubbleObject(string sprites) => $$"""
        { "name": "Bubble", "transform": { "kind": "RectTransform" },
          "components": [ { "type": "Bubble", "fields": { "_icon": { "ref": "bubbleIcon" }, "_sprites": { {{sprites}} } } } ],
          "children": [ { "name": "Icon", "id": "bubbleIcon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image" } ] } ] }
        """;

    /// <summary>
    /// All ten emojis share one sprite, since the check asks whether each has an entry, not whether
    /// the pictures differ.
    /// </summary>
    private const string _AllSprites = """
        "Smile": "smile", "BigSmile": "smile", "Happy": "smile", "Angry": "smile", "Devil": "smile",
        "Scissors": "smile", "Broom": "smile", "Trimmer": "smile", "HairDryer": "smile", "Comb": "smile"
        """;

    /// <summary>
    /// The name is also the prefix of the ids, so two tills can stand in one level without
    /// clashing. The optional pieces bring their own commas: fields and layer start with one and
    /// the collider ends with one, so an empty string still leaves valid JSON.
    /// </summary>
    private static string CashBoxObject(string fields = "", string name = "Till", string layer = "", string collider = """{ "type": "BoxCollider" },""") => $$"""
        { "name": "{{name}}"{{layer}}, "components": [ {{collider}} { "type": "ClientsQueue", "fields": { "_path": { "ref": "{{name}}Path" } } },
            { "type": "CashBox", "fields": { "_cashWallet": { "ref": "wallet" }, "_reputationWallet": { "ref": "wallet" }{{fields}} } } ],
          "children": [ { "name": "Path", "id": "{{name}}Path", "components": [ { "type": "Path", "fields": { "_points": [ { "ref": "{{name}}A" }, { "ref": "{{name}}B" } ] } } ],
            "children": [ { "name": "A", "id": "{{name}}A", "position": [0, 0, 1] }, { "name": "B", "id": "{{name}}B", "position": [0, 0, 3] } ] } ] }
        """;

    /// <summary>
    /// Both wallet fields of the till refer to this one object by the id "wallet", so a level with
    /// a till must contain it too.
    /// </summary>
    private const string _Wallet = """
        { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Wallet", "id": "wallet", "transform": { "kind": "RectTransform" },
            "components": [ { "type": "Wallet", "fields": { "_icon": { "ref": "icon" }, "_text": { "ref": "text" }, "_maxSpawnedCoins": 0 } } ],
            "children": [
              { "name": "Icon", "id": "icon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image" } ] },
              { "name": "Text", "id": "text", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label" } ] } ] } ] }
        """;

    /// <summary>
    /// Holds both a comb and a broom, so the caller can point the sweeping tool at the wrong or the
    /// right one. The given fields follow a comma and must therefore contain at least one entry.
    /// </summary>
    private static string WorkChairObject(string fields) => $$"""
        { "name": "Chair", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
            { "type": "WorkChair", "fields": { "_viewPoint": { "ref": "seat" }, "_bubblePivot": { "ref": "seat" },
              "_cleaningParticles": { "ref": "dust" }, {{fields}} } } ],
          "children": [ { "name": "Seat", "id": "seat" }, { "name": "Dust", "id": "dust", "components": [ { "type": "ParticleSystem" } ] },
            { "name": "Tools", "children": [ { "name": "Comb", "id": "comb", "components": [ { "type": "Comb" } ] },
                                             { "name": "Broom", "id": "broom", "components": [ { "type": "Broom" } ] } ] } ] }
        """;

    /// <summary>
    /// Each row pairs the broken objects with the complete list of messages expected, so one fault
    /// may not hide another: the first chair has two and reports both. Two equal colours pass the
    /// count and fail on sameness, a bubble with two icons is told of the eight it lacks, and two
    /// tills are each reported. Point numbers in the messages count from 0, so "1 and 2" are P1 and
    /// Near.
    /// </summary>
    public static TheoryData<string, string[]> BrokenLevels => new()
    {
        { WorkChairObject(""" "_sweepingInstrument": { "ref": "comb" }, "_cleanDuration": 0 """),
            [$"{_Level}: Chair (WorkChair)._cleanDuration: expected above 0, got 0",
             $"{_Level}: Chair (WorkChair)._sweepingInstrument: is Comb (Comb), not a broom; a dirty chair is swept with a broom"] },
        { """{ "name": "Spawner", "components": [ { "type": "ClientSpawner", "fields": { "_updateInterval": 0 } } ] }""",
            [$"{_Level}: Spawner (ClientSpawner)._updateInterval: expected above 0, got 0",
             $"{_Level}: Spawner (ClientSpawner)._clientTemplates: expected at least 1 entry, got none",
             $"{_Level}: Spawner (ClientSpawner)._spawnPoints: expected at least 1 entry, got none",
             $"{_Level}: Spawner (ClientSpawner)._queue: is required: the entrance line that new clients join",
             $"{_Level}: Spawner (ClientSpawner)._instrumentsOrderPresenters: expected at least 1 entry, got none",
             $"{_Level}: Spawner (ClientSpawner)._bubbleSpawner: is required: where the clients' speech bubbles are made"] },
        { PathObject("""{ "ref": "p0" }"""), [$"{_Level}: Line (Path)._points: expected at least 2 entries, got 1"] },
        { PathObject("""{ "ref": "p0" }, { "ref": "p1" }, { "ref": "near" }"""),
            [$"{_Level}: Line (Path)._points: points 1 and 2 are less than 0.01 apart; a line needs a direction between neighbouring points"] },
        { HairObject("""{ "primitive": "Cube" }""", "\"#000000\", \"#FFFFFF\""),
            [$"{_Level}: Hair (Hair)._styles: expected at least 2 entries, got 1"] },
        { HairObject("""{ "primitive": "Cube" }, { "primitive": "Sphere" }""", "\"#804020\", \"#804020\""),
            [$"{_Level}: Hair (Hair)._colors: every colour is the same; give at least two different colours"] },
        { BubbleObject("\"Smile\": \"smile\", \"Comb\": \"smile\""),
            [$"{_Level}: Bubble (Bubble)._sprites: has no icon for BigSmile, Happy, Angry, Devil, Scissors, Broom, Trimmer, HairDryer; a bubble needs one for each of the ten emojis"] },
        { CashBoxObject(", \"_coinsPerClient\": 0"), [$"{_Level}: Till (CashBox)._coinsPerClient: expected 1 or more, got 0"] },
        { CashBoxObject(collider: ""), [$"{_Level}: Till (CashBox): has no collider on its object; served clients find the cash box by its collider"] },
        { CashBoxObject(layer: ", \"layer\": \"Chairs\""), [$"{_Level}: Till (CashBox): is on layer 10, not \"Default\"; served clients look for the cash box on \"Default\""] },
        { CashBoxObject() + ", " + CashBoxObject(name: "Till2"),
            [$"{_Level}: Till (CashBox): the level has 2 cash boxes; clients pay at the one cash box of a level",
             $"{_Level}: Till2 (CashBox): the level has 2 cash boxes; clients pay at the one cash box of a level"] },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_client_level_data_fails_the_load_with_the_field(string objects, string[] expected)
    {
        using var content = ClientsContent();
        // The wallet is written into each level because the till rows refer to it; for the other
        // rows it is a sound object that adds no message.
        content.Write("scenes/level.scene.json", $$"""{ "objects": [ {{_Wallet}}, {{objects}} ] }""");

        // Every error of the file is reported; their order is the loader's.
        Assert.Equal(string.Join("\n", expected.Order()), string.Join("\n", LevelLoad.Errors(content).Order()));
    }

    /// <summary>
    /// The counterpart of the broken rows: the same helpers with sound values must give no error at
    /// all, which guards against checks that are too strict.
    /// </summary>
    [Fact]
    public void Sound_client_level_data_loads()
    {
        using var content = ClientsContent();
        // The chair gives no _cleanDuration here and still loads, so the value it has when the
        // field is left out passes the check.
        content.Write("scenes/level.scene.json", $$"""
            { "objects": [ {{PathObject("""{ "ref": "p0" }, { "ref": "p1" }""")}},
              {{HairObject("""{ "primitive": "Cube" }, { "primitive": "Sphere" }""", "\"#804020\", \"#202020\"")}},
              {{BubbleObject(_AllSprites)}}, {{_Wallet}}, {{CashBoxObject()}},
              {{WorkChairObject("\"_sweepingInstrument\": { \"ref\": \"broom\" }")}} ] }
            """);

        var errors = LevelLoad.Errors(content);
        // The joined errors are the failure message, so a failing run shows what was reported and
        // not just a count.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void Every_place_a_client_walks_to_must_be_reachable_from_every_spawn_point()
    {
        using var content = ClientsContent();
        // The floor is 10 by 10 around the origin and so reaches from -5 to 5 on both axes. The
        // street at z 4, the line at z -2 and -4 and the near chair at x 3 lie within it; the far
        // chair at x 20 and the exit at z 30 do not.
        content.Write("scenes/level.scene.json", $$"""
            { "objects": [
              { "name": "Floor", "components": [ { "type": "NavMeshSurface", "fields": { "_floorCenter": [0, 0, 0], "_floorSize": [10, 10] } } ] },
              { "name": "Street", "id": "street", "position": [0, 1, 4] },
              { "name": "Entrance", "id": "entrance", "components": [ { "type": "ClientsQueue", "fields": { "_path": { "ref": "line" } } } ],
                "children": [ { "name": "Line", "id": "line", "components": [ { "type": "Path", "fields": { "_points": [ { "ref": "a" }, { "ref": "b" } ] } } ],
                  "children": [ { "name": "A", "id": "a", "position": [0, 0, -2] }, { "name": "B", "id": "b", "position": [0, 0, -4] } ] } ] },
              { "name": "Spawner", "components": [ { "type": "ClientSpawner", "fields": {
                  "_spawnPoints": [ { "ref": "street" } ], "_queue": { "ref": "entrance" }, "_maxClients": 3 } } ] },
              { "name": "Near", "position": [3, 0, 0], "components": [ { "type": "WaitChair", "fields": { "_viewPoint": { "ref": "near" } } } ],
                "children": [ { "name": "Seat", "id": "near" } ] },
              { "name": "Far", "position": [20, 0, 0], "components": [ { "type": "WaitChair", "fields": { "_viewPoint": { "ref": "far" } } } ],
                "children": [ { "name": "Seat", "id": "far" } ] } ] }
            """);

        // The spawner lacks templates and other required fields, whose errors are not the subject
        // here, so only those about a missing way are kept.
        var ways = LevelLoad.Errors(content).Where(e => e.Contains("no way")).ToList();

        // The front of the far chair is one unit along z from its object, (20, 0, 1) for a chair
        // at (20, 0, 0). Nothing is reported for the near chair or the entrance line.
        Assert.Equal(new[]
        {
            $"{_Level}: Spawner (ClientSpawner)._spawnPoints: spawn point 0 (Street) has no way on the navigation mesh to the front of Far (WaitChair) at (20, 0, 1)",
            $"{_Level}: Spawner (ClientSpawner)._spawnPoints: spawn point 0 (Street) has no way on the navigation mesh to the exit at (0, 0, 30)",
        }, ways);
    }

    [Fact]
    public void A_tool_bought_in_the_level_must_be_heard_by_the_spawner()
    {
        using var content = ClientsContent();
        // Builds a tool for sale whose zone reference points back at its own object, as the name
        // is also the id.
        string Stand(string name) => $$"""
            { "name": "{{name}}", "id": "{{name}}", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
                { "type": "PurchasableZone", "fields": { "_price": 60, "_analyticsType": "Instrument", "_analyticsName": "{{name}}" } },
                { "type": "InstrumentHolder" },
                { "type": "PurchasableInstrument", "fields": { "_purchasableZone": { "ref": "{{name}}" } } } ] }
            """;
        // Two tools are for sale but the spawner lists only the trimmer, so the dryer alone must
        // be reported.
        content.Write("scenes/level.scene.json", $$"""
            { "objects": [ {{Stand("TrimmerStand")}}, {{Stand("DryerStand")}},
              { "name": "Spawner", "components": [ { "type": "ClientSpawner", "fields": {
                  "_purchasableInstruments": [ { "ref": "TrimmerStand", "component": "PurchasableInstrument" } ] } } ] } ] }
            """);

        var unheard = LevelLoad.Errors(content).Where(e => e.Contains("_purchasableInstruments")).ToList();

        Assert.Equal(new[]
        {
            $"{_Level}: Spawner (ClientSpawner)._purchasableInstruments: does not list DryerStand (PurchasableInstrument); the spawner must hear of every tool bought in the level",
        }, unheard);
    }

    /// <summary>
    /// Gathers chairs on the "Chairs" layer only. Its other required fields are left out, so a
    /// level with it also reports errors that the chair test has to filter away.
    /// </summary>
    private const string _Spawner = """{ "name": "Spawner", "components": [ { "type": "ClientSpawner", "fields": { "_chairsLayerMask": ["Chairs"] } } ] }""";

    /// <summary>
    /// A waiting chair with a choice of layer and collider. The collider text carries its own
    /// trailing comma, so an empty string removes it and leaves valid JSON.
    /// </summary>
    private static string Bench(string layer, string collider = """{ "type": "BoxCollider" },""") => $$"""
        { "name": "Bench", "layer": "{{layer}}", "components": [ {{collider}} { "type": "WaitChair", "fields": { "_viewPoint": { "ref": "benchSeat" } } } ],
          "children": [ { "name": "Seat", "id": "benchSeat" } ] }
        """;

    /// <summary>
    /// Inserts the layer by replacing text, so the searched name must match WorkChairObject to the
    /// character. If the spacing there changed, nothing would be replaced and the chair would keep
    /// its default layer without any error from this method.
    /// </summary>
    private static string Chair(string layer) =>
        WorkChairObject("\"_sweepingInstrument\": { \"ref\": \"broom\" }").Replace("\"name\": \"Chair\",", $"\"name\": \"Chair\", \"layer\": \"{layer}\",");

    /// <summary>
    /// A chair is found only if it has an enabled collider on a layer in the gatherer's mask, and
    /// each failing row breaks one of these. A collider switched off counts like none at all. In
    /// the sweeper row the spawner can see the chair, but the sweeper's own mask leaves it out. The
    /// last two rows expect no message: a trigger is good enough, and a spawner without a mask
    /// gathers on every layer.
    /// </summary>
    public static TheoryData<string, string[]> UngatheredChairs => new()
    {
        { _Spawner + ", " + Bench("Default"),
            [$"{_Level}: Bench (WaitChair): is on layer \"Default\" (0), which Spawner (ClientSpawner) leaves out of its _chairsLayerMask; the spawner gathers chairs by layer, so no client would ever sit on it"] },
        { _Spawner + ", " + Bench("Chairs", collider: ""),
            [$"{_Level}: Bench (WaitChair): has no collider switched on on its object; the client spawner finds chairs by their colliders, so no client would ever sit on it"] },
        { _Spawner + ", " + Bench("Chairs", collider: """{ "type": "SphereCollider", "enabled": false },"""),
            [$"{_Level}: Bench (WaitChair): has no collider switched on on its object; the client spawner finds chairs by their colliders, so no client would ever sit on it"] },
        { _Spawner + ", " + Chair("Default"),
            [$"{_Level}: Chair (WorkChair): is on layer \"Default\" (0), which Spawner (ClientSpawner) leaves out of its _chairsLayerMask; the spawner gathers chairs by layer, so no client would ever sit on it"] },
        { _Spawner + ", " + Chair("Chairs") + """, { "name": "Sweeper", "components": [ { "type": "SweepHelperInput", "fields": { "_chairsLayerMask": ["Default"] } } ] }""",
            [$"{_Level}: Chair (WorkChair): is on layer \"Chairs\" (10), which Sweeper (SweepHelperInput) leaves out of its _chairsLayerMask; the sweeper gathers work chairs by layer, so it would never sweep this one"] },
        // On the spawner's layer with a trigger, or any layer for a spawner that gathers on every layer.
        { _Spawner + ", " + Bench("Chairs", collider: """{ "type": "BoxCollider", "fields": { "IsTrigger": true } },""") + ", " + Chair("Chairs"), [] },
        { """{ "name": "Spawner", "components": [ { "type": "ClientSpawner" } ] }, """ + Bench("Default") + ", " + Chair("Default"), [] },
    };

    [Theory]
    [MemberData(nameof(UngatheredChairs))]
    public void A_chair_the_spawner_cannot_gather_fails_the_load(string objects, string[] expected)
    {
        using var content = ClientsContent();
        content.Write("scenes/level.scene.json", $$"""{ "objects": [ {{objects}} ] }""");

        // The colon right after the type keeps messages about the chair as a whole. Errors in one
        // of its fields have a dot there, and the spawner's own errors name the spawner instead,
        // so both drop out.
        var chairs = LevelLoad.Errors(content).Where(e => e.Contains("(WaitChair): ") || e.Contains("(WorkChair): ")).ToList();

        Assert.Equal(expected, chairs);
    }

    /// <summary>A content folder with the chairs' layer and the bubble's sprite that every client level here needs.</summary>
    private static ContentFolder ClientsContent()
    {
        var content = new ContentFolder("clients");
        // This number is the 10 that the expected layer messages print next to "Chairs" or in
        // place of it.
        content.Write("settings.json", """{ "layers": { "Chairs": 10 } }""");
        // Declares the one sprite name that the bubble entries refer to; without it the sound
        // level would have an unknown sprite.
        content.Write("sprites/sprites.json", """{ "sprites": [ { "name": "smile" } ] }""");
        return content;
    }
}
