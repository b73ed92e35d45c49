/*
 * Builds levels with a helper worker or with work chairs in and around a building, and compares
 * the load errors with exact messages. Helper, Chair and Station produce JSON fragments whose ids
 * refer to one another, and Levels combines them with one or more settings left out or misplaced.
 * The theory hands each combination to LevelLoad.AssertErrors, where an empty array means no error
 * is expected.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Player;

/// <summary>Level data of the helpers and of chairs inside buildings, checked when the level loads.</summary>
public class HelperContentTests
{
    private const string _Level = "content/scenes/level.scene.json";

    /// <summary>
    /// The id "helper" sits on the input component and not on the object, so the Player's _input
    /// can refer to it. Text in playerFields must start with a comma because it follows
    /// _instrumentPivots, while helperFields fills an empty object and must not. Both tools are
    /// present, so either kind of helper can name its own.
    /// </summary>
    private static string Helper(string kind, string helperFields, string playerFields) => $$"""
        { "name": "Helper", "components": [ { "type": "Rigidbody" }, { "type": "Movement" },
            { "type": "Player", "fields": { "_instrumentPivots": [ { "ref": "place" } ]{{playerFields}} } },
            { "type": "{{kind}}", "id": "helper", "fields": { {{helperFields}} } } ],
          "children": [ { "name": "Place", "id": "place", "components": [ { "type": "InstrumentPivot" } ] } ] },
        { "name": "HelperZone", "id": "zone", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
            { "type": "PurchasableZone", "fields": { "_analyticsType": "Helper", "_analyticsName": "One" } } ] },
        { "name": "Tools", "children": [ { "name": "Broom", "components": [ { "type": "Broom", "id": "broom" } ] },
                                         { "name": "Hand", "components": [ { "type": "Hand", "id": "hand" } ] } ] }
        """;

    /// <summary>
    /// The two Player settings a helper's worker needs. Passing an empty string instead leaves
    /// _input at none and _canUseZones set, which gives the two messages of the third row.
    /// </summary>
    private const string _Steered = """, "_input": { "ref": "helper" }, "_canUseZones": false""";

    /// <summary>
    /// Child ids are derived from the name, so several chairs fit in one level: "Named" yields
    /// NamedSeat and NamedDust. The broom it refers to comes from Station, so a chair needs that
    /// fragment beside it.
    /// </summary>
    private static string Chair(string name, string buildingField) => $$"""
        { "name": "{{name}}", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
            { "type": "WorkChair", "fields": { "_viewPoint": { "ref": "{{name}}Seat" }, "_bubblePivot": { "ref": "{{name}}Seat" },
              "_cleaningParticles": { "ref": "{{name}}Dust" }, "_sweepingInstrument": { "ref": "broom" }{{buildingField}} } } ],
          "children": [ { "name": "Seat", "id": "{{name}}Seat" }, { "name": "Dust", "id": "{{name}}Dust", "components": [ { "type": "ParticleSystem" } ] } ] }
        """;

    /// <summary>
    /// Chairs passed in become children of the building. An empty string leaves the building
    /// childless, and a chair appended after the fragment then stands outside it.
    /// </summary>
    private static string Station(string chairs) => $$"""
        { "name": "Station", "components": [ { "type": "BuildingZone", "id": "station", "fields": { "_isUnlocked": true } } ],
          "children": [ {{chairs}} ] },
        { "name": "Tools", "children": [ { "name": "Broom", "components": [ { "type": "Broom", "id": "broom" } ] } ] }
        """;

    /// <summary>
    /// The cashier row names its zone and hand but leaves _cashBox null, so that one message is
    /// expected. With two chairs inside the station only the unnamed one is reported, because a
    /// chair must name the nearest building above it. The last row is the reverse: the chair names
    /// a building that is not among its parents.
    /// </summary>
    public static TheoryData<string, string, string[]> Levels => new()
    {
        { "a sweeper set up as it should be", Helper("SweepHelperInput",
            """ "_purchasableZone": { "ref": "zone" }, "_broom": { "ref": "broom" } """, _Steered), [] },
        { "a cashier set up as it should be", Helper("CashHelperInput",
            """ "_purchasableZone": { "ref": "zone" }, "_hand": { "ref": "hand" }, "_cashBox": null """, _Steered),
            [$"{_Level}: Helper (CashHelperInput)._cashBox: is required: the cash box it tends"] },
        { "a helper whose worker listens to another input and walks into zones", Helper("SweepHelperInput",
            """ "_purchasableZone": { "ref": "zone" }, "_broom": { "ref": "broom" } """, ""),
            [$"{_Level}: Helper (SweepHelperInput): steers Helper (Player), whose _input is none; the Player's _input must be this helper",
             $"{_Level}: Helper (SweepHelperInput): steers Helper (Player), whose _canUseZones is set; a helper walking across a zone would buy it with the salon's cash"] },
        { "a helper with nothing of its own", Helper("CashHelperInput", "", _Steered),
            [$"{_Level}: Helper (CashHelperInput)._hand: is required: the bare hand, its only tool",
             $"{_Level}: Helper (CashHelperInput)._purchasableZone: is required: the zone whose purchase switches the helper on",
             $"{_Level}: Helper (CashHelperInput)._cashBox: is required: the cash box it tends"] },
        { "chairs inside a building, named or not", Station(Chair("Named", """, "_buildingZone": { "ref": "station" }""") + "," + Chair("Unnamed", "")),
            [$"{_Level}: Station/Unnamed (WorkChair)._buildingZone: must be Station (BuildingZone), the nearest building among the chair's parents: the chair is hidden with it and must not take clients until it has risen"] },
        { "a chair naming a building it is not in", Station("") + "," + Chair("Outside", """, "_buildingZone": { "ref": "station" }"""),
            [$"{_Level}: Outside (WorkChair)._buildingZone: is Station (BuildingZone), which the chair is not inside; name the nearest building among the chair's parents, or none"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Helpers_and_built_chairs_are_checked_when_the_level_loads(string what, string objects, string[] expected)
    {
        using var content = new ContentFolder("helpers");
        LevelLoad.AssertErrors(content, what, objects, expected);
    }
}
