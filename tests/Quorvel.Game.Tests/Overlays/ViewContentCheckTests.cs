/*
 * Loads small level fragments and compares the load errors with exact messages, each naming the
 * level file, the object, the component and, where one field is at fault, that field. BrokenLevels
 * builds its fragments from _Zone and Marker, whose arguments replace one part at a time, or
 * writes them out whole. The single theory prepares a sprite list and passes each fragment to
 * LevelLoad.AssertErrors. An empty expected array stands for a level that must load without
 * complaint.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Overlays;

/// <summary>What the zone views and the overlays need from level data, refused when the level loads.</summary>
public class ViewContentCheckTests
{
    /// <summary>
    /// Each expected message begins with this path, so it has to equal the one the loader reports
    /// for the level under test.
    /// </summary>
    private const string _Level = "content/scenes/level.scene.json";
    /// <summary>
    /// Ending shared by the messages for UIPositionConstraint and SafeZone, which both refuse an
    /// object with a plain transform.
    /// </summary>
    private const string _NeedsRect = "needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}";

    /// <summary>
    /// Supplies the ids "zone" and "price" that a marker's references point to. It ends without a
    /// comma, so whoever appends another object must add one, as Marker does.
    /// </summary>
    private const string _Zone = """
        { "name": "Zone", "id": "zone", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
          { "type": "PurchasableZone", "fields": { "_analyticsType": "Upgrade", "_analyticsName": "Speed" } } ] },
        { "name": "Price", "id": "price", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Label" } ] }
        """;

    /// <summary>
    /// Arguments are spliced in as raw JSON. The label and layers therefore carry their own quotes,
    /// and extra fields must start with a comma because they follow the last fixed field: passing
    /// ', "_maxDistance": 0' extends the field list by one. With the defaults and no extra fields
    /// the marker is sound.
    /// </summary>
    private static string Marker(string fields, string label = "{ \"ref\": \"price\" }", string layers = "\"Everything\"") => _Zone + "," + $$"""
        { "name": "Marker", "components": [ { "type": "MeshRenderer" }, { "type": "PurchasableZoneView", "fields": {
          "_purchasableZone": { "ref": "zone" }, "_icon": "coin", "_countText": {{label}}, "_playerLayerMask": {{layers}} {{fields}} } } ] }
        """;

    /// <summary>
    /// Each row holds a description, the level's objects as JSON and the messages expected. The
    /// first two rows are sound levels, which shows that the checks do not refuse good data. Limits
    /// are tested at or past their edge: a _maxDistance of 0 is refused because it must be above 0.
    /// Leaving _playerLayerMask out gives the same message as naming "Nothing". The last row
    /// expects two messages from one load, so checking must go on after the first error.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenLevels => new()
    {
        { "a sound marker", Marker(""), [] },
        { "a marker whose price is a world text", Marker("", label: "{ \"ref\": \"worldPrice\" }") + "," + """
            { "name": "WorldPrice", "id": "worldPrice", "components": [ { "type": "WorldText", "fields": { "Text": "<sprite=\"coin\" index=0/>x10" } } ] }
            """, [] },
        { "a marker whose price names an unknown sprite", Marker("", label: "{ \"ref\": \"worldPrice\" }") + "," + """
            { "name": "WorldPrice", "id": "worldPrice", "components": [ { "type": "WorldText", "fields": { "Text": "<sprite=\"coins\" index=0/>x10" } } ] }
            """, [$"{_Level}: WorldPrice (WorldText).Text: no sprite is named \"coins\" in sprites/sprites.json (did you mean coin?)"] },
        { "a marker of no range", Marker(", \"_maxDistance\": 0"),
            [$"{_Level}: Marker (PurchasableZoneView)._maxDistance: expected above 0, got 0"] },
        { "a marker smaller far than nothing", Marker(", \"_minScaleMultiplier\": -0.5"),
            [$"{_Level}: Marker (PurchasableZoneView)._minScaleMultiplier: expected 0 to 1, got -0.5"] },
        { "a marker without its label", Marker("", label: "null"),
            [$"{_Level}: Marker (PurchasableZoneView)._countText: is required: the label that shows the price"] },
        { "a marker that is not drawn", _Zone + "," + """
            { "name": "Marker", "components": [ { "type": "PurchasableZoneView", "fields": {
              "_purchasableZone": { "ref": "zone" }, "_icon": "coin", "_countText": { "ref": "price" }, "_playerLayerMask": "Everything" } } ] }
            """,
            [$"{_Level}: Marker (PurchasableZoneView): needs a Renderer on the same object"] },
        { "a cash box marker of negative range", """
            { "name": "CashBoxMarker", "components": [ { "type": "InteractableZoneView", "fields": { "_maxDistance": -1, "_playerLayerMask": "Everything" } } ] }
            """,
            [$"{_Level}: CashBoxMarker (InteractableZoneView)._maxDistance: expected above 0, got -1"] },
        { "a marker that looks for the worker on no layer", Marker("", layers: "\"Nothing\""),
            [$"{_Level}: Marker (PurchasableZoneView)._playerLayerMask: names no layer, so the marker never finds the worker; give the worker's layer, such as [\"Player\"]"] },
        { "a cash box marker that looks for the worker nowhere", """
            { "name": "CashBoxMarker", "components": [ { "type": "InteractableZoneView" } ] }
            """,
            [$"{_Level}: CashBoxMarker (InteractableZoneView)._playerLayerMask: names no layer, so the marker never finds the worker; give the worker's layer, such as [\"Player\"]"] },
        { "a tooltip without its view", """
            { "name": "Tip", "transform": { "kind": "RectTransform" }, "components": [ { "type": "PurchasableZoneViewTooltip" } ] }
            """,
            [$"{_Level}: Tip (PurchasableZoneViewTooltip)._purchasableZoneView: is required: the zone view whose nearness and fades it follows"] },
        { "a follower that is not an interface element", """
            { "name": "Arrow", "components": [ { "type": "UIPositionConstraint" } ] }
            """,
            [$"{_Level}: Arrow (UIPositionConstraint): " + _NeedsRect] },
        { "a safe area container that is not an interface element", """
            { "name": "Wallets", "components": [ { "type": "SafeZone" } ] }
            """,
            [$"{_Level}: Wallets (SafeZone): " + _NeedsRect] },
        { "a scrolling texture with no line", """
            { "name": "Guide", "components": [ { "type": "LineMaterialMainTilingOffsetAnimation" } ] }
            """,
            [$"{_Level}: Guide (LineMaterialMainTilingOffsetAnimation): needs a LineRenderer on the same object"] },
        { "a pass off a camera", """
            { "name": "Vignette", "components": [ { "type": "CustomPostProcess" }, { "type": "CheckFrustumCorners" } ] }
            """,
            [$"{_Level}: Vignette (CustomPostProcess): needs a Camera on the same object", $"{_Level}: Vignette (CheckFrustumCorners): needs a Camera on the same object"] },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_view_and_overlay_data_fails_the_load_with_object_component_and_field(string what, string objects, string[] expected)
    {
        using var content = new ContentFolder("views");
        // Written before the load because the markers' icons and the sprite tags in world texts
        // are looked up here. "coin" must be the name listed: the row that asks for "coins"
        // expects it as the suggestion.
        content.Write("sprites/sprites.json", """{ "sprites": [ { "name": "coin" } ] }""");
        LevelLoad.AssertErrors(content, what, objects, expected);
    }
}
