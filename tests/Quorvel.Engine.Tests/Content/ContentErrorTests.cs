/*
 * Checks the wording and the place of errors in broken content files. A test usually writes a
 * small content folder, opens a database on it and compares the complete error text, so a changed
 * word, suggestion or order in a message fails here. Scene faults go through LoadFails, which
 * populates a scene and hands back the exception with its list of errors. Path, template and type
 * name faults call the database directly, and their messages start with "content:" because no file
 * is at fault. Folders are held in using declarations, so they are disposed when the test ends.
 */
using Quorvel.Engine.Content;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Only PopulateScene runs inside the assertion, so an exception from opening the database or
    /// building the world fails the test instead of passing as the expected one. Assert.Throws
    /// wants exactly ContentException, not a derived type. The default path has to match the file
    /// that the tests write.
    /// </summary>
    private static ContentException LoadFails(ContentFolder folder, string path = "scenes/a.scene.json")
    {
        var db = folder.Database();
        var world = new WorldBuilder(1).WithContent(db).Build();
        var scene = new Scene(path, 99);
        return Assert.Throws<ContentException>(() => db.PopulateScene(world, scene));
    }

    /// <summary>
    /// The first string goes in as the scene's object list and the second is the whole error line.
    /// That line reads file, object path, component in brackets, field, then the problem: a Door
    /// child of Room with a bad price gives "Room/Door (Door)._price". An object without a name is
    /// shown by its position, as "&lt;object 0&gt;". A duplicate id is blamed on the later object
    /// and names the earlier one. Component indexes count from 0, so index 1 fails on an object
    /// with a single Door.
    /// </summary>
    [Theory]
    [InlineData( // a missing reference
        """{ "name": "Room", "components": [ { "type": "RefHolder", "fields": { "_door": { "ref": "dor" } } } ] }, { "name": "Door", "id": "door", "components": [ { "type": "Door" } ] }""",
        """content/scenes/a.scene.json: Room (RefHolder)._door: no object or component has the id "dor" (did you mean door?)""")]
    [InlineData( // an unknown type
        """{ "name": "Room", "children": [ { "name": "Door", "components": [ { "type": "Dorr" } ] } ] }""",
        """content/scenes/a.scene.json: Room/Door: unknown component type "Dorr" (did you mean Door?)""")]
    [InlineData( // a wrong field type
        """{ "name": "Room", "children": [ { "name": "Door", "components": [ { "type": "Door", "fields": { "_price": "ten" } } ] } ] }""",
        """content/scenes/a.scene.json: Room/Door (Door)._price: expected a whole number, got "ten" """)]
    [InlineData( // a path outside the content folder
        """{ "name": "Room", "components": [ { "type": "RefHolder", "fields": { "_next": { "scene": "../secret.scene.json" } } } ] }""",
        """content/scenes/a.scene.json: Room (RefHolder)._next: path "../secret.scene.json" leaves the content folder""")]
    [InlineData( // an absolute path
        """{ "template": "/etc/passwd.template.json" }""",
        """content/scenes/a.scene.json: <object 0>.template: path "/etc/passwd.template.json" leaves the content folder (content paths are relative to it)""")]
    [InlineData( // an unknown field name
        """{ "name": "Door", "components": [ { "type": "Door", "fields": { "_prise": 3 } } ] }""",
        """content/scenes/a.scene.json: Door (Door)._prise: no such field on Door (did you mean _price?)""")]
    [InlineData( // a duplicate id
        """{ "name": "A", "id": "door" }, { "name": "B", "children": [ { "name": "C", "id": "door" } ] }""",
        """content/scenes/a.scene.json: B/C: the id "door" is already used by A""")]
    [InlineData( // a bad enum name
        """{ "name": "K", "components": [ { "type": "Kinds", "fields": { "_mood": "Hapy" } } ] }""",
        """content/scenes/a.scene.json: K (Kinds)._mood: expected one of Happy, Angry, Devil, got "Hapy" """)]
    [InlineData( // a missing companion
        """{ "name": "Lock", "components": [ { "type": "NeedsDoor" } ] }""",
        """content/scenes/a.scene.json: Lock (NeedsDoor): needs a Door on the same object""")]
    [InlineData( // a companion transform kind missing
        """{ "name": "Bubble", "components": [ { "type": "NeedsRect" } ] }""",
        """content/scenes/a.scene.json: Bubble (NeedsRect): needs a RectTransform on the same object""")]
    [InlineData( // a number out of range
        """{ "name": "K", "components": [ { "type": "Kinds", "fields": { "_small": 300 } } ] }""",
        """content/scenes/a.scene.json: K (Kinds)._small: expected a whole number from 0 to 255, got 300""")]
    [InlineData( // a fraction for a whole number
        """{ "name": "K", "components": [ { "type": "Kinds", "fields": { "_whole": 2.5 } } ] }""",
        """content/scenes/a.scene.json: K (Kinds)._whole: expected a whole number, got 2.5""")]
    [InlineData( // a reference to an object without the wanted component
        """{ "name": "Room", "components": [ { "type": "RefHolder", "fields": { "_door": { "ref": "empty" } } } ] }, { "name": "Empty", "id": "empty" }""",
        """content/scenes/a.scene.json: Room (RefHolder)._door: "Empty" has no component that is a Door""")]
    [InlineData( // the n-th component that is not there
        """{ "name": "W", "id": "w", "components": [ { "type": "Door" }, { "type": "Walker", "fields": { "_secondDoor": { "ref": "w", "component": "Door", "index": 1 } } } ] }""",
        """content/scenes/a.scene.json: W (Walker)._secondDoor: "W" has no component #1 that is a Door (counting from 0)""")]
    [InlineData( // an unknown layer
        """{ "name": "K", "layer": "Chiars" }""",
        """content/scenes/a.scene.json: K.layer: no layer is named "Chiars" (did you mean Chairs?) (layers: Default, Chairs)""")]
    [InlineData( // a missing template file
        """{ "template": "templates/none.template.json", "name": "X" }""",
        """content/scenes/a.scene.json: X.template: file "templates/none.template.json" does not exist""")]
    [InlineData( // an unknown sprite
        """{ "name": "K", "components": [ { "type": "Kinds", "fields": { "_icon": { "sprite": "Scisors" } } } ] }""",
        """content/scenes/a.scene.json: K (Kinds)._icon: no sprite is named "Scisors" in sprites/sprites.json (did you mean Scissors?)""")]
    [InlineData( // an unknown sprite in a world text's markup
        """{ "name": "Price", "components": [ { "type": "WorldText", "fields": { "Text": "<sprite=\"Scisors\" index=0/>x25" } } ] }""",
        """content/scenes/a.scene.json: Price (WorldText).Text: no sprite is named "Scisors" in sprites/sprites.json (did you mean Scissors?)""")]
    public void A_problem_is_reported_with_file_object_component_field_and_expectation(string objects, string expected)
    {
        // The rows share this folder, so it holds the near matches that suggestions need: the
        // layer Chairs for "Chiars" and the sprite Scissors for "Scisors". The image can be empty
        // because those rows fail on the sprite's name.
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Chairs": 8 } }""")
            .With("sprites/sprites.json", """{ "sprites": [ { "name": "Scissors", "file": "sprites/scissors.png" } ] }""")
            .With("sprites/scissors.png", "")
            .Scene("scenes/a.scene.json", objects);
        var ex = LoadFails(folder);
        // A row must hold exactly one fault, since Single fails on none or on two. A raw string
        // cannot end in a quote right before its closing quotes, so such rows carry a trailing
        // space, which TrimEnd drops.
        Assert.Equal(expected.TrimEnd(), Assert.Single(ex.Errors).ToString());
    }

    /// <summary>
    /// The counterpart of the NeedsRect row above: the requirement is met by the object's
    /// transform, not by another entry in its component list. The same component without the
    /// "transform" part is an error.
    /// </summary>
    [Fact]
    public void A_transform_of_the_needed_kind_is_a_companion()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json",
            """{ "name": "Bubble", "transform": { "kind": "RectTransform", "fields": {} }, "components": [ { "type": "NeedsRect" } ] }""");
        var db = folder.Database();
        var world = new WorldBuilder(1).WithContent(db).Build();
        var scene = new Scene("scenes/a.scene.json", 99);
        db.PopulateScene(world, scene);
        Assert.IsType<Quorvel.Engine.UI.RectTransform>(Assert.Single(scene.RootObjects).Transform);
    }

    [Fact]
    public void A_file_reports_all_its_errors_at_once_in_file_order()
    {
        // Five faults over three root objects, mixing a dangling reference, wrong value types and
        // an unknown component type. None of them may stop the others from being found.
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Room", "components": [ { "type": "RefHolder", "fields": { "_door": { "ref": "nowhere" } } } ] },
            { "name": "Door", "components": [ { "type": "Door", "fields": { "_price": true } }, { "type": "Nope" } ] },
            { "name": "K", "components": [ { "type": "Kinds", "fields": { "_v3": [1, 2], "_mood": 3 } } ] }
            """);
        var ex = LoadFails(folder);
        // The order is part of the check. The unknown type "Nope" comes first although two of the
        // field faults are written before it; the field errors then follow in the order of the
        // file. The reference error takes its place among the field errors instead of being held
        // back to the end.
        Assert.Equal(
        [
            "content/scenes/a.scene.json: Door: unknown component type \"Nope\"",
            "content/scenes/a.scene.json: Room (RefHolder)._door: no object or component has the id \"nowhere\"",
            "content/scenes/a.scene.json: Door (Door)._price: expected a whole number, got true",
            "content/scenes/a.scene.json: K (Kinds)._v3: expected [x, y, z], got [1, 2]",
            "content/scenes/a.scene.json: K (Kinds)._mood: expected one of Happy, Angry, Devil, got 3",
        ], ex.Errors.Select(e => e.ToString()));
        // The message of an exception with several errors gives their count; only that part is
        // compared, so the rest of the text may change.
        Assert.Contains("5 content errors", ex.Message);
    }

    [Fact]
    public void A_broken_scene_fails_its_load_and_leaves_nothing_behind()
    {
        // The first object is valid and the second is not, so a load that kept whatever worked
        // would leave one Door in the world.
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Fine", "components": [ { "type": "Door" } ] },
            { "name": "Bad", "components": [ { "type": "Door", "fields": { "_price": "x" } } ] }
            """);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(folder.Database()));
        // The failed load is expected here, and the test reads it from the operation instead of
        // having the host fail on it.
        host.FailOnErrors = false;
        var op = host.World.Scenes.LoadAdditive("scenes/a.scene.json");
        // The load is asked for above and has to be finished, with its error stored, after this
        // single step.
        host.Step();
        Assert.True(op.IsDone);
        var error = Assert.IsType<ContentException>(op.Error);
        Assert.Equal("content/scenes/a.scene.json: Bad (Door)._price: expected a whole number, got \"x\"", Assert.Single(error.Errors).ToString());
        // Inactive objects are searched too, so a Door that was made but not yet activated would
        // also be caught.
        Assert.Empty(host.World.FindAll<Door>(includeInactive: true));
    }

    /// <summary>
    /// These are checks on the path text; none of the files named exists in the folder. In
    /// "scenes/../../outside.json" one step goes down and two go up, which ends one level above the
    /// content folder, so looking only at the start of a path would miss it. An absolute path, a
    /// backslash and an empty path each have their own wording.
    /// </summary>
    [Theory]
    [InlineData("../outside.json", "content: path \"../outside.json\" leaves the content folder")]
    [InlineData("scenes/../../outside.json", "content: path \"scenes/../../outside.json\" leaves the content folder")]
    [InlineData("/etc/passwd", "content: path \"/etc/passwd\" leaves the content folder (content paths are relative to it)")]
    [InlineData("scenes\\a.scene.json", "content: path \"scenes\\a.scene.json\" must use forward slashes")]
    [InlineData("", "content: empty path")]
    public void Paths_that_leave_the_folder_are_refused(string path, string expected)
    {
        using var folder = new ContentFolder();
        var ex = Assert.Throws<ContentException>(() => folder.Database().ResolvePath(path));
        Assert.Equal(expected, ex.Message);
    }

    [Fact]
    public void A_link_that_leads_outside_the_folder_is_refused_and_one_inside_is_followed()
    {
        using var folder = new ContentFolder().With("real/inside.template.json", """{ "name": "Inside" }""");
        // The target really exists and is a valid template, so a refusal can only come from where
        // the link leads, not from a missing or broken file.
        File.WriteAllText(Path.Combine(folder.Parent, "secret.template.json"), """{ "name": "Secret" }""");
        File.CreateSymbolicLink(Path.Combine(folder.Root, "escape.template.json"), Path.Combine(folder.Parent, "secret.template.json"));
        // Three links cover three cases: a file link leading out, a folder link leading out with
        // the file named beneath it, and a folder link that stays inside. Creating links can need
        // extra rights on Windows, where this test would then fail at the setup.
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "out"), folder.Parent);
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "alias"), Path.Combine(folder.Root, "real"));
        var db = folder.Database();
        var world = new WorldBuilder(1).Build();

        var ex = Assert.Throws<ContentException>(() => db.LoadTemplate(world, "escape.template.json"));
        Assert.Equal("content: path \"escape.template.json\" leaves the content folder through a link", ex.Message);
        ex = Assert.Throws<ContentException>(() => db.LoadTemplate(world, "out/secret.template.json"));
        Assert.Equal("content: path \"out/secret.template.json\" leaves the content folder through a link", ex.Message);
        // A link is not refused for being a link: "alias" ends at "real" within the root, so the
        // template loads.
        Assert.Equal("Inside", db.LoadTemplate(world, "alias/inside.template.json").Root.Name);
    }

    [Fact]
    public void Type_names_resolve_by_simple_or_full_name_and_an_ambiguous_name_lists_both()
    {
        using var folder = new ContentFolder();
        var db = folder.Database();
        Assert.Equal(typeof(TwinA.Twin), db.ResolveComponentType("Quorvel.Engine.Tests.Content.TwinA.Twin"));
        // The short name works only while a single registered component type is called Door. A
        // second one would make this lookup ambiguous, as with Twin below.
        Assert.Equal(typeof(Door), db.ResolveComponentType("Door"));
        var ex = Assert.Throws<ContentException>(() => db.ResolveComponentType("Twin"));
        Assert.Equal("content: component type name \"Twin\" is ambiguous: Quorvel.Engine.Tests.Content.TwinA.Twin, Quorvel.Engine.Tests.Content.TwinB.Twin (use the full name)", ex.Message);
    }

    [Fact]
    public void Only_registered_assemblies_provide_component_types()
    {
        using var folder = new ContentFolder();
        // Built directly, the database knows no component types from this test assembly, unlike
        // the one from folder.Database(), where "Door" resolves.
        var db = new ContentDatabase(folder.Root);
        var ex = Assert.Throws<ContentException>(() => db.ResolveComponentType("Door"));
        Assert.Equal("content: unknown component type \"Door\"", ex.Message);
        db.RegisterAssembly(typeof(Door).Assembly);
        // The same name that failed a moment ago must resolve now, so a failed lookup may not be
        // remembered past a registration.
        Assert.Equal(typeof(Door), db.ResolveComponentType("Door"));
    }

    [Fact]
    public void Malformed_json_names_the_line()
    {
        using var folder = new ContentFolder().With("scenes/a.scene.json", "{ \"objects\": [\n  { \"name\": \"A\" \n  { ] }");
        var ex = LoadFails(folder);
        var error = Assert.Single(ex.Errors);
        Assert.Equal("content/scenes/a.scene.json", error.File);
        // Only the beginnings are compared, which leaves the column and the parser's own
        // explanation free to differ.
        Assert.StartsWith("line 3", error.Where);
        Assert.StartsWith("not valid JSON", error.Message);
    }
}
