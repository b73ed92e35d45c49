/*
 * Checks templates: prefabricated object trees that load as sleeping prototypes and are copied
 * into a world or placed by a scene. Chairs writes a common set of files, and tests then load the
 * chair template and copy it through Instantiate, or load a scene that places it. Asserts on
 * identity carry most of the weight: a reference within the tree must lead to the copy's own part,
 * one that leaves the tree must stay as it was. The later tests cover errors, loops and layers
 * with small folders of their own.
 */
using System.Numerics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Content;

public class ContentTemplateTests
{
    /// <summary>
    /// Builds a chair whose Seat has one reference of each sort: to its own cushion, to a component
    /// in another template by id, to a data asset, and to another template's root without an id.
    /// The prices are in an order that is neither alphabetical nor by amount, so a map that sorts
    /// would be noticed. The caller owns the folder and must dispose it.
    /// </summary>
    private static ContentFolder Chairs() => new ContentFolder()
        .With("orders/basic.asset.json", """{ "type": "OrderAsset", "fields": { "_count": 2 } }""")
        .With("templates/door.template.json", """{ "name": "DoorT", "components": [ { "type": "Door", "id": "door", "fields": { "_price": 5 } } ] }""")
        .With("templates/chair.template.json", """
            { "name": "Chair", "position": [0, 1, 0], "components": [ { "type": "Seat", "fields": {
                "_cushion": { "ref": "cushion" },
                "_elsewhere": { "template": "templates/door.template.json", "ref": "door" },
                "_order": { "asset": "orders/basic.asset.json" },
                "_prices": { "cut": 30, "wash": 10, "dry": 20 },
                "_doors": [ { "ref": "cushion" }, { "template": "templates/door.template.json" } ] } } ],
              "children": [ { "name": "Cushion", "id": "cushion", "components": [ { "type": "Door" } ] } ] }
            """);

    /// <summary>
    /// A template is kept in the world but must never take part in it.
    /// </summary>
    [Fact]
    public void A_template_loads_as_a_prototype_that_never_wakes()
    {
        using var folder = Chairs();
        var host = new HeadlessHost();
        var db = folder.Database();
        var template = db.LoadTemplate(host.World, "templates/chair.template.json");
        // Gives the world time to wake the seat, so that Awakes == 0 means more than that no step
        // had run.
        host.Steps(3);
        var seat = template.Root.GetComponent<Seat>()!;
        Assert.True(template.Root.IsPrototype);
        Assert.False(template.Root.ActiveInHierarchy);
        Assert.Equal(0, seat.Awakes);
        // The database returns the same template for the same world and path, so comparisons by
        // identity hold.
        Assert.Same(template, db.LoadTemplate(host.World, "templates/chair.template.json"));
        Assert.Same(template.Root.Transform.GetChild(0).SceneObject.GetComponent<Door>(), seat._cushion);
    }

    /// <summary>
    /// Follows one copy through each sort of reference the chair has.
    /// </summary>
    [Fact]
    public void A_copy_redirects_references_inside_the_template_and_keeps_those_outside()
    {
        using var folder = Chairs();
        var host = new HeadlessHost();
        var template = folder.Database().LoadTemplate(host.World, "templates/chair.template.json");
        var original = template.Root.GetComponent<Seat>()!;

        var copy = template.Instantiate<Seat>(new Vector3(5, 0, 0), Quaternion.Identity);
        var copyCushion = copy.Transform.GetChild(0).SceneObject.GetComponent<Door>();

        Assert.NotSame(original, copy);
        // A cushion still shared with the prototype would let one chair change all the others; the
        // list item below needs the same redirection as the plain field.
        Assert.Same(copyCushion, copy._cushion);
        Assert.Same(copyCushion, copy._doors[0]);
        // The other door template and the order asset are not part of the copied tree, so copy and
        // prototype share them.
        Assert.Same(original._elsewhere, copy._elsewhere);
        Assert.Same(original._doors[1], copy._doors[1]);
        Assert.Same(original._order, copy._order);
        // The map belongs to the component and is copied, with its order, so changing one chair's
        // prices leaves the prototype's alone.
        Assert.NotSame(original._prices, copy._prices);
        Assert.Equal(["cut", "wash", "dry"], copy._prices.Keys);
        Assert.Equal(1, copy.Awakes);
        Assert.Equal(0, original.Awakes);
        // The given position replaces the template's own (0, 1, 0). With only a parent given, as
        // below, the template's local pose is kept.
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);

        var child = template.Instantiate(copy.Transform);
        Assert.Equal(new Vector3(0, 1, 0), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Copies through world.Instantiate on the root object, and not through the template, then
    /// changes the copy's map and finally checks that the prototype's map still has its entries and
    /// order.
    /// </summary>
    [Fact]
    public void An_ordered_map_keeps_order_when_entries_are_removed_and_copies_are_independent()
    {
        using var folder = Chairs();
        var world = new WorldBuilder(1).Build();
        var template = folder.Database().LoadTemplate(world, "templates/chair.template.json");
        var map = template.Root.GetComponent<Seat>()!._prices;
        var copy = world.Instantiate(template.Root).GetComponent<Seat>()!._prices;

        copy.Remove("wash");
        Assert.Equal(["cut", "dry"], copy.Keys);
        // Removing the middle entry closes the gap: dry moves from index 2 to 1, and its value
        // moves with it.
        Assert.Equal(("dry", 20), (copy.GetAt(1).Key, copy.GetAt(1).Value));
        // A key that was removed and added again goes to the end, not back to its old place.
        copy.Add("wash", 11);
        Assert.Equal(["cut", "dry", "wash"], copy.Keys);
        copy.RemoveAt(0);
        Assert.Equal(["dry", "wash"], copy.Keys);
        Assert.Equal(["cut", "wash", "dry"], map.Keys);
        Assert.Equal(10, map["wash"]);
    }

    /// <summary>
    /// Places the chair twice. The first entry overrides name and position; the second is inactive
    /// and overrides a field of the Seat the template already has, without adding another. The
    /// Spawner then refers both to a placed copy and to the template itself.
    /// </summary>
    [Fact]
    public void A_scene_places_template_copies_with_overrides_and_refers_to_them_and_to_templates()
    {
        using var folder = Chairs().Scene("scenes/a.scene.json", """
            { "name": "Room", "children": [
                { "template": "templates/chair.template.json", "id": "chair1", "name": "WorkChair1", "position": [2, 0, 0] },
                { "template": "templates/chair.template.json", "name": "WorkChair2", "active": false,
                  "components": [ { "type": "Seat", "fields": { "_prices": { "shave": 5 } } } ] } ] },
            { "name": "Spawner", "components": [ { "type": "Spawner", "fields": {
                "_seatTemplates": [ { "template": "templates/chair.template.json" } ],
                "_template": { "template": "templates/chair.template.json" },
                "_placed": { "ref": "chair1" } } } ] }
            """);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(folder.Database()));
        var scene = host.LoadScene("scenes/a.scene.json");
        var room = scene.RootObjects[0];
        Assert.Equal(["WorkChair1", "WorkChair2"], room.Transform.Children.Select(c => c.Name));
        var chair1 = room.Transform.GetChild(0);
        var chair2 = room.Transform.GetChild(1);
        Assert.Equal(new Vector3(2, 0, 0), chair1.LocalPosition);
        // No position is given for this one, so the template's is kept.
        Assert.Equal(new Vector3(0, 1, 0), chair2.LocalPosition);
        Assert.False(chair2.SceneObject.ActiveSelf);
        Assert.Same(scene, chair1.SceneObject.Scene);

        var seat1 = chair1.SceneObject.GetComponent<Seat>()!;
        var seat2 = chair2.SceneObject.GetComponent<Seat>()!;
        Assert.Same(chair1.GetChild(0).SceneObject.GetComponent<Door>(), seat1._cushion);
        Assert.Same(chair2.GetChild(0).SceneObject.GetComponent<Door>(), seat2._cushion);
        // An override replaces the map as a whole: cut, wash and dry are gone, not merged with
        // shave.
        Assert.Equal(["shave"], seat2._prices.Keys);
        Assert.Equal(1, seat1.Awakes);
        Assert.Equal(0, seat2.Awakes);

        var spawner = scene.RootObjects[1].GetComponent<Spawner>()!;
        Assert.Same(seat1, spawner._placed);
        // A field of a component type gets the component on the template's root, and a Template
        // field gets the template; both lead to one prototype.
        Assert.Same(spawner._template!.Root.GetComponent<Seat>(), spawner._seatTemplates[0]);
        Assert.True(spawner._seatTemplates[0].SceneObject.IsPrototype);
    }

    /// <summary>
    /// The mistake lies in the template, so it is reported against that file with the template's
    /// own object names, not One or Two, and once although the scene places it twice.
    /// </summary>
    [Fact]
    public void Errors_inside_a_placed_template_name_the_template_file_once()
    {
        using var folder = new ContentFolder()
            .With("templates/bad.template.json", """{ "name": "Bad", "children": [ { "name": "Part", "components": [ { "type": "Door", "fields": { "_price": "x" } } ] } ] }""")
            .Scene("scenes/a.scene.json", """
                { "template": "templates/bad.template.json", "name": "One" },
                { "template": "templates/bad.template.json", "name": "Two" }
                """);
        var ex = Assert.Throws<ContentException>(() => folder.Database().PopulateScene(new WorldBuilder(1).Build(), new Scene("scenes/a.scene.json", 1)));
        Assert.Equal("content/templates/bad.template.json: Bad/Part (Door)._price: expected a whole number, got \"x\"", Assert.Single(ex.Errors).ToString());
    }

    /// <summary>
    /// Placing needs the finished tree of the other template, so a circle could never end. It is
    /// caught when a is met again while still being loaded, and the message lists the chain from a
    /// through b back to a.
    /// </summary>
    [Fact]
    public void A_template_that_places_itself_is_an_error_not_a_hang()
    {
        using var folder = new ContentFolder()
            .With("templates/a.template.json", """{ "name": "A", "children": [ { "template": "templates/b.template.json", "name": "B" } ] }""")
            .With("templates/b.template.json", """{ "name": "B", "children": [ { "template": "templates/a.template.json", "name": "A" } ] }""");
        var ex = Assert.Throws<ContentException>(() => folder.Database().LoadTemplate(new WorldBuilder(1).Build(), "templates/a.template.json"));
        Assert.Equal("content/templates/b.template.json: B/A: template placement loop: templates/a.template.json → templates/b.template.json → templates/a.template.json",
            Assert.Single(ex.Errors).ToString());
    }

    /// <summary>
    /// The counterpart to the loop above: a field only points at the other template and copies
    /// nothing, so a circle of references is allowed and ends at the same instance.
    /// </summary>
    [Fact]
    public void Templates_may_refer_to_each_other()
    {
        using var folder = new ContentFolder()
            .With("templates/a.template.json", """{ "name": "A", "components": [ { "type": "Spawner", "fields": { "_template": { "template": "templates/b.template.json" } } } ] }""")
            .With("templates/b.template.json", """{ "name": "B", "components": [ { "type": "Spawner", "fields": { "_template": { "template": "templates/a.template.json" } } } ] }""");
        var world = new WorldBuilder(1).Build();
        var a = folder.Database().LoadTemplate(world, "templates/a.template.json");
        var b = a.Root.GetComponent<Spawner>()!._template!;
        Assert.Equal("B", b.Root.Name);
        Assert.Same(a, b.Root.GetComponent<Spawner>()!._template);
    }

    /// <summary>
    /// The world is built without WithContent, so the layer name can only reach it through the load
    /// itself. The check of world.Layers must therefore come after LoadTemplate.
    /// </summary>
    [Fact]
    public void Layers_from_the_settings_are_known_without_installing_the_database()
    {
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Chairs": 10 } }""")
            .With("templates/a.template.json", """{ "name": "A", "layer": "Chairs" }""");
        var world = new WorldBuilder(1).Build();
        Assert.Equal(10, folder.Database().LoadTemplate(world, "templates/a.template.json").Root.Layer);
        Assert.Equal(10, world.Layers.IndexOf("Chairs"));
    }
}
