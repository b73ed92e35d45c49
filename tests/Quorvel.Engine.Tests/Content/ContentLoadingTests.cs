/*
 * Checks how scenes and data assets written as JSON become live objects: field values, references,
 * wake order, error texts and per-world sharing. Most tests write a ContentFolder, pass it to
 * Load, which builds a headless host with the content database and loads one scene, and then pick
 * components out with Find. Tests of errors call PopulateScene directly and compare the complete
 * list of messages, so wording and order both count. Tests of data assets call LoadAsset with a
 * world they build themselves, because the world decides which instance they get. WideTransform,
 * at the end, serves the test of registered transform kinds.
 */
using System.Numerics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Content;

public class ContentLoadingTests
{
    /// <summary>
    /// Loads one scene through a full host, so the objects are awake when it returns. The folder
    /// must stay undisposed until then, as the files are read from disk.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) Load(ContentFolder folder, string path = "scenes/a.scene.json", Action<ContentDatabase>? setUp = null)
    {
        var db = folder.Database();
        // Loaders and transform kinds have to be registered before LoadScene reads a file that
        // uses them.
        setUp?.Invoke(db);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));
        return (host, host.LoadScene(path));
    }

    /// <summary>
    /// Walks a slash-separated path: the first name is looked up among the root objects, each later
    /// one among the children of the object before. "Room/A" would start at root Room and step to
    /// its child A. A missing root or component throws InvalidOperationException, so a wrong path
    /// fails the test here and not in a later assert.
    /// </summary>
    private static T Find<T>(Scene scene, string path) where T : class
    {
        var parts = path.Split('/');
        var obj = scene.RootObjects.First(o => o.Name == parts[0]);
        foreach (var part in parts.Skip(1)) obj = obj.Transform.Find(part)!.SceneObject;
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}");
    }

    /// <summary>
    /// First refers to an object that stands later in the file and calls it from Awake. This only
    /// works if loading has two passes, one that creates objects and sets their fields and one that
    /// wakes them.
    /// </summary>
    [Fact]
    public void Every_field_is_set_on_every_object_before_anything_wakes()
    {
        // The log is static, so entries of an earlier load would break the exact comparison below.
        Early.Log.Clear();
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "First", "components": [ { "type": "Early", "fields": { "_late": { "ref": "late" } } } ] },
            { "name": "Later", "active": false, "children": [] },
            { "name": "Last", "id": "late", "components": [ { "type": "Late", "fields": { "_value": 42 } } ] }
            """);
        var (_, scene) = Load(folder);
        var early = Find<Early>(scene, "First");
        var late = Find<Late>(scene, "Last");
        // 42 shows that Late had its field when Early woke; 0 would mean the field came
        // afterwards, and -1 that Early.Awake never ran.
        Assert.Equal(42, early.SeenValue);
        // Late had answered Ping without being awake yet, so a component's Awake cannot rely on a
        // later one having woken.
        Assert.False(early.SeenLateAwake);
        Assert.True(late.AwakeCalled);
        Assert.Equal(["Early.Awake", "Late.Awake"], Early.Log);
        Assert.False(scene.RootObjects[1].ActiveSelf);
    }

    /// <summary>
    /// The door is disabled and its parent is inactive. Activating the parent wakes it although
    /// Enabled is still false, so waking depends on the object being active and not on the
    /// component's own switch.
    /// </summary>
    [Fact]
    public void Components_on_inactive_objects_exist_with_their_fields_and_do_not_wake()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Off", "active": false, "children": [ { "name": "Door", "components": [ { "type": "Door", "enabled": false, "fields": { "_price": 7 } } ] } ] }
            """);
        var (host, scene) = Load(folder);
        // The default search would not serve here, as the object is still inactive; hence
        // includeInactive.
        var door = scene.RootObjects[0].GetComponentInChildren<Door>(includeInactive: true)!;
        Assert.Equal(7, door._price);
        Assert.False(door.Enabled);
        Assert.False(door.AwakeCalled);
        scene.RootObjects[0].SetActive(true);
        Assert.True(door.AwakeCalled);
    }

    /// <summary>
    /// Three rotation numbers are Euler angles in degrees and four are a quaternion; a single scale
    /// number applies to all three axes. Child A's world position traces as (1, 0, 0), doubled to
    /// (2, 0, 0), yawed to (0, 0, -2), then added to the room's (1, 2, 3), which gives (1, 2, 1).
    /// </summary>
    [Fact]
    public void Objects_get_their_pose_layer_ids_and_children_in_order()
    {
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Chairs": 8 } }""")
            .Scene("scenes/a.scene.json", """
            { "name": "Room", "id": "room", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, "children": [
                { "name": "A", "layer": "Chairs", "position": [1, 0, 0], "scale": [1, 2, 3] },
                { "name": "B", "rotation": [0, 0, 0, 1] } ] },
            { "name": "Pointer", "components": [ { "type": "RefHolder", "fields": { "_target": { "ref": "room" }, "_point": { "ref": "room" } } } ] }
            """);
        var (_, scene) = Load(folder);
        var room = scene.RootObjects[0];
        Assert.Equal(new Vector3(1, 2, 3), room.Transform.LocalPosition);
        Assert.Equal(90, room.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), room.Transform.LocalScale);
        Assert.Equal("room", room.ContentId);
        Assert.Equal(["A", "B"], room.Transform.Children.Select(c => c.Name));
        var a = room.Transform.Children[0];
        Assert.Equal(8, a.SceneObject.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.LocalScale);
        // Forward +Z yawed +90° is +X: a child at local +X of a scaled, yawed parent sits at world -Z * 2.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 1), a.Position) < 1e-4f, a.Position.ToString());
        var holder = Find<RefHolder>(scene, "Pointer");
        Assert.Same(room, holder._target);
        Assert.Same(room.Transform, holder._point);
    }

    /// <summary>
    /// Gives almost every field of Kinds a value other than its code default, so a kind that is
    /// silently skipped shows up as a failed assert. The two Door objects exist to be map keys, and
    /// the second scene to be the target of _scene.
    /// </summary>
    [Fact]
    public void Every_kind_of_field_is_read()
    {
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Chairs": 8, "Clients": 9 } }""")
            .With("sprites/sprites.json", """{ "sprites": [ { "name": "happy" }, { "name": "Angry", "file": "sprites/angry.png", "width": 32, "height": 16 } ] }""")
            .With("sprites/angry.png", "not really a png")
            .With("templates/t.template.json", """{ "name": "T" }""")
            .Scene("scenes/b.scene.json", "")
            .Scene("scenes/a.scene.json", """
            { "name": "D1", "id": "d1", "components": [ { "type": "Door" } ] },
            { "name": "D2", "id": "d2", "components": [ { "type": "Door" } ] },
            { "name": "K", "components": [ { "type": "Kinds", "fields": {
                "_whole": -3, "_small": 255, "_real": 1.5, "_precise": 0.1, "_flag": true, "_text": "hi", "_none": null,
                "_mood": "Devil", "_sides": ["Left", "Right"], "_v2": [1, 2], "_v3": [1, 2, 3], "_colour": "#FF000080",
                "_turn": [0, 90, 0], "_mask": ["Chairs", "Clients"], "_numbers": [3, 1, 2], "_names": ["a", "b"],
                "_icon": { "sprite": "Angry" }, "_scene": { "scene": "scenes/b.scene.json" }, "_template": { "template": "templates/t.template.json" },
                "_maybe": 4, "_hidden": 11, "Volume": 0.25,
                "_table": { "z": 1, "a": 2, "m": 3 },
                "_icons": { "Angry": { "sprite": "Angry" }, "Happy": "happy" },
                "_byDoor": [ { "key": { "ref": "d2" }, "value": 2 }, [ { "ref": "d1" }, 1 ] ],
                "_plain": { "x": 0.5 } } } ] }
            """);
        var (_, scene) = Load(folder);
        var k = Find<Kinds>(scene, "K");
        Assert.Equal(-3, k._whole);
        // 255 is the largest byte, so this covers the upper end of the range.
        Assert.Equal(255, k._small);
        Assert.Equal(1.5f, k._real);
        // Catches a double read by way of float, since 0.1f widened to double is not equal to 0.1.
        Assert.Equal(0.1, k._precise);
        Assert.True(k._flag);
        Assert.Equal("hi", k._text);
        Assert.Null(k._none);
        Assert.Equal(Mood.Devil, k._mood);
        Assert.Equal(Side.Left | Side.Right, k._sides);
        Assert.Equal(new Vector2(1, 2), k._v2);
        Assert.Equal(new Vector3(1, 2, 3), k._v3);
        // The digits are red, green, blue, alpha, each divided by 255: FF gives 1, 00 gives 0, and
        // 80 is 128, hence 128 / 255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), k._colour);
        Assert.Equal(90, EulerAngles.FromQuaternion(k._turn).Y, 3);
        // Each layer name sets the bit of its index: 8 and 9 give 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), k._mask.Value);
        Assert.Equal([3, 1, 2], k._numbers);
        Assert.Equal(["a", "b"], k._names);
        Assert.Equal("Angry", k._icon!.Name);
        Assert.Equal("sprites/angry.png", k._icon.Path);
        Assert.Equal(32, k._icon.Width);
        Assert.Equal("scenes/b.scene.json", k._scene.Path);
        Assert.Equal("T", k._template!.Root.Name);
        Assert.True(k._template.Root.IsPrototype);
        Assert.Equal(4, k._maybe);
        Assert.Equal(11, k.Hidden);
        Assert.Equal(0.25f, k.Volume);
        // Keys keep the order of the file; sorting would give a, m, z.
        Assert.Equal(["z", "a", "m"], k._table.Keys);
        Assert.Equal([Mood.Angry, Mood.Happy], k._icons.Keys);
        // Both fields name the same sprite and get one shared instance, not two equal ones.
        Assert.Same(k._icon, k._icons[Mood.Angry]);
        // Keys that are not text are written as a list of entries, either a key/value object or a
        // two-item array. D2 is first because its entry is.
        Assert.Equal(["D2", "D1"], k._byDoor.Keys.Select(d => d.Name));
        Assert.Equal(0.5f, k._plain["x"]);
    }

    /// <summary>
    /// Only _real is written. The asserts cover defaults that are null as well as set ones, since
    /// replacing a missing value with zero or an empty object would hide that content left it out.
    /// </summary>
    [Fact]
    public void A_field_left_out_keeps_the_code_default_including_none()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "K", "components": [ { "type": "Kinds", "fields": { "_real": 2 } } ] }
            """);
        var (_, scene) = Load(folder);
        var k = Find<Kinds>(scene, "K");
        Assert.Equal(5, k._whole);
        Assert.Equal("code default", k._text);
        Assert.Null(k._none);
        Assert.Null(k._price);
        Assert.Null(k._maybe);
        Assert.Equal(7, k._stats.Speed);
        Assert.Equal(0.5f, k.Volume);
        Assert.Equal(Quaternion.Identity, k._turn);
    }

    /// <summary>
    /// Shows two ways of filling a record. Stats and Span2 start from the value already in the
    /// field, so Speed stays 7 and Max stays 9. Price is made through its constructor, where a
    /// missing Currency takes the parameter's default. Names match without regard to case, as
    /// "amount" shows.
    /// </summary>
    [Fact]
    public void Nested_records_keep_the_code_defaults_of_what_is_left_out()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "K", "components": [ { "type": "Kinds", "fields": {
                "_stats": { "Capacity": 4, "Steps": [ { "Min": 1, "Max": 2 }, { "Min": 3 } ] },
                "_span": { "Min": -1 },
                "_price": { "Amount": 30 },
                "_prices": [ { "Amount": 1, "Currency": "reputation" }, { "amount": 2 } ] } } ] }
            """);
        var (_, scene) = Load(folder);
        var k = Find<Kinds>(scene, "K");
        Assert.Equal(7, k._stats.Speed);
        Assert.Equal(4, k._stats.Capacity);
        // The second step gives only Min. It is a new list item with no earlier value to keep, so
        // Max is 0.
        Assert.Equal([(1f, 2f), (3f, 0f)], k._stats.Steps.Select(s => (s.Min, s.Max)));
        Assert.Equal((-1f, 9f), (k._span.Min, k._span.Max));
        Assert.Equal(new Price(30), k._price);
        Assert.Equal([new Price(1, "reputation"), new Price(2)], k._prices);
    }

    /// <summary>
    /// Three separate mistakes in one component arrive in one exception, so an author sees them
    /// together. Each message gives the file, the object, the component type and the path down to
    /// the value, with list positions counted from 0: Steps[1] is the second step.
    /// </summary>
    [Fact]
    public void Nested_record_errors_name_the_whole_field_path()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "K", "components": [ { "type": "Kinds", "fields": {
                "_stats": { "Steps": [ { "Min": 1 }, { "Mni": 3 } ] },
                "_price": { "Currency": "x" },
                "_table": { "a": 1, "b": "two" } } } ] }
            """);
        var db = folder.Database();
        var ex = Assert.Throws<ContentException>(() => db.PopulateScene(new WorldBuilder(1).Build(), new Scene("scenes/a.scene.json", 1)));
        Assert.Equal(
        [
            "content/scenes/a.scene.json: K (Kinds)._stats.Steps[1].Mni: no such field on Span2 (did you mean Min or Max?)",
            "content/scenes/a.scene.json: K (Kinds)._price: missing \"Amount\" (needed to make a Price)",
            "content/scenes/a.scene.json: K (Kinds)._table[\"b\"]: expected a whole number, got \"two\"",
        ], ex.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// A plain reference to an object is resolved by the field's type: _input skips the two Doors
    /// on Player and finds the Stick. "component" narrows the search by class or interface name,
    /// and "index" picks among several matches.
    /// </summary>
    [Fact]
    public void Interface_fields_take_a_component_that_implements_them_or_a_data_asset()
    {
        using var folder = new ContentFolder()
            .With("orders/basic.asset.json", """{ "type": "OrderAsset", "fields": { "_moods": ["Happy", "Angry"] } }""")
            .Scene("scenes/a.scene.json", """
            { "name": "Player", "id": "player", "components": [ { "type": "Door" }, { "type": "Door", "fields": { "_price": 2 } }, { "type": "Stick", "fields": { "_direction": [0, 1] } } ] },
            { "name": "Walker", "components": [ { "type": "Walker", "fields": {
                "_input": { "ref": "player" },
                "_inputs": [ { "ref": "player", "component": "IProbeInput" }, { "ref": "player", "component": "Stick" } ],
                "_source": { "asset": "orders/basic.asset.json" },
                "_secondDoor": { "ref": "player", "component": "Door", "index": 1 } } } ] }
            """);
        var (_, scene) = Load(folder);
        var walker = Find<Walker>(scene, "Walker");
        var stick = Find<Stick>(scene, "Player");
        Assert.Same(stick, walker._input);
        Assert.Equal(new Vector2(0, 1), walker._input!.Direction);
        Assert.All(walker._inputs, i => Assert.Same(stick, i));
        Assert.Equal("Happy,Angry", walker._source!.Describe());
        // Index 1 is the second Door, whose price is 2; the first has the default of 10.
        Assert.Equal(2, walker._secondDoor!._price);
    }

    /// <summary>
    /// "door" is the id of a component, so that exact component is tested against the field and
    /// named in the message. "p" is the id of an object, so its components are searched and the
    /// message says that none fits.
    /// </summary>
    [Fact]
    public void A_reference_to_a_component_that_does_not_fit_the_field_is_an_error()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "P", "id": "p", "components": [ { "type": "Door", "id": "door" } ] },
            { "name": "W", "components": [ { "type": "Walker", "fields": { "_input": { "ref": "door" }, "_secondDoor": { "ref": "p", "component": "Stick" }, "_source": { "ref": "p" } } } ] }
            """);
        var ex = Assert.Throws<ContentException>(() => folder.Database().PopulateScene(new WorldBuilder(1).Build(), new Scene("scenes/a.scene.json", 1)));
        Assert.Equal(
        [
            "content/scenes/a.scene.json: W (Walker)._input: the Door on \"P\" is not a IProbeInput",
            "content/scenes/a.scene.json: W (Walker)._secondDoor: \"P\" has no component that is a Stick",
            "content/scenes/a.scene.json: W (Walker)._source: \"P\" has no component that is a IOrderSource",
        ], ex.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// The two assets point at each other, which can only work if a reference finds the instance
    /// whose load is still under way. One names its type in short form, the other with its
    /// namespace.
    /// </summary>
    [Fact]
    public void Data_assets_are_shared_per_world_and_may_refer_to_each_other_and_into_templates()
    {
        using var folder = new ContentFolder()
            .With("templates/door.template.json", """{ "name": "DoorT", "children": [ { "name": "Panel", "id": "panel", "components": [ { "type": "Door", "fields": { "_price": 99 } } ] } ] }""")
            .With("orders/a.asset.json", """{ "type": "OrderAsset", "fields": { "_next": { "asset": "orders/b.asset.json" }, "_door": { "template": "templates/door.template.json", "ref": "panel", "component": "Door" } } }""")
            .With("orders/b.asset.json", """{ "type": "Quorvel.Engine.Tests.Content.OrderAsset", "fields": { "_next": { "asset": "orders/a.asset.json" }, "_count": 3 } }""");
        var db = folder.Database();
        var world = new WorldBuilder(1).Build();
        var a = db.LoadAsset<OrderAsset>(world, "orders/a.asset.json");
        // A second load in the same world gives the same instance; the new world in the last
        // assert gets its own.
        Assert.Same(a, db.LoadAsset<OrderAsset>(world, "orders/a.asset.json"));
        Assert.Equal(3, a._next!._count);
        Assert.Same(a, a._next._next);
        Assert.Equal(99, a._door!._price);
        // The door lies inside a template, so the asset holds the prototype's component and not a
        // placed copy.
        Assert.True(a._door.SceneObject.IsPrototype);
        // The name is the file name without folder and without ".asset.json".
        Assert.Equal("a", a.Name);
        Assert.NotSame(a, db.LoadAsset<OrderAsset>(new WorldBuilder(1).Build(), "orders/a.asset.json"));
    }

    [Fact]
    public void A_loaded_data_asset_belongs_to_the_world_it_was_loaded_for()
    {
        using var folder = new ContentFolder()
            .With("orders/a.asset.json", """{ "type": "OrderAsset", "fields": { "_next": { "asset": "orders/b.asset.json" } } }""")
            .With("orders/b.asset.json", """{ "type": "OrderAsset" }""");
        var db = folder.Database();
        var world = new WorldBuilder(1).Build();
        var other = new WorldBuilder(1).Build();

        var a = db.LoadAsset<OrderAsset>(world, "orders/a.asset.json");
        Assert.Same(world, a.World);
        // The second asset was never asked for by the test; loaded through a reference, it still
        // gets the world of the asset that led to it.
        Assert.Same(world, a._next!.World);
        Assert.Same(other, db.LoadAsset<OrderAsset>(other, "orders/a.asset.json").World);

        var made = new OrderAsset();
        Assert.Null(made.World);
        made.AttachTo(world);
        // Attaching again to the same world is allowed and changes nothing. Only a different world
        // throws, and the asset then keeps the world it had.
        made.AttachTo(world);
        Assert.Same(world, made.World);
        var error = Assert.Throws<InvalidOperationException>(() => made.AttachTo(other));
        Assert.Contains("another world", error.Message);
        Assert.Same(world, made.World);
    }

    /// <summary>
    /// The file's ending, ".mesh.json", selects the loader. The loader reads through ctx.Read, with
    /// "vertices" passed as the name of the value.
    /// </summary>
    [Fact]
    public void Other_asset_kinds_load_through_their_registered_loader()
    {
        using var folder = new ContentFolder()
            .With("meshes/chair.mesh.json", """{ "vertices": 24 }""")
            .Scene("scenes/a.scene.json", """{ "name": "Chair", "components": [ { "type": "MeshHolder", "fields": { "_mesh": { "asset": "meshes/chair.mesh.json" } } } ] }""");
        var loads = 0;
        var (_, scene) = Load(folder, setUp: db => db.RegisterAssetKind(typeof(FakeMesh), (ctx, json) =>
        {
            loads++;
            return new FakeMesh(ctx.Read<int>(json.GetProperty("vertices"), "vertices"));
        }, ".mesh.json"));
        Assert.Equal(24, Find<MeshHolder>(scene, "Chair")._mesh!.Vertices);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// The kind name selects a factory that makes the transform for the new object, and "fields"
    /// then fills that transform's own members as it would a component's.
    /// </summary>
    [Fact]
    public void An_object_entry_can_ask_for_a_registered_transform_kind()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Panel", "transform": { "kind": "Wide", "fields": { "Width": 300 } } }
            """);
        var (_, scene) = Load(folder, setUp: db => db.RegisterTransformKind("Wide", o => new WideTransform(o)));
        var t = Assert.IsType<WideTransform>(scene.RootObjects[0].Transform);
        Assert.Equal(300, t.Width);
    }
}

public sealed class WideTransform : Transform
{
    public WideTransform(SceneObject owner) : base(owner)
    {
    }

    public float Width { get; set; }

    /// <summary>
    /// Makes a transform of the same kind for another object. Width is carried over by hand, so a
    /// further property would have to be added here to be carried too.
    /// </summary>
    protected internal override Transform CreateFor(SceneObject owner) => new WideTransform(owner) { Width = Width };
}
