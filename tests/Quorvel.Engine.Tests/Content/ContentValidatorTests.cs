/*
 * Runs content validation and scene loading over three kinds of folder: the repository's own
 * content, the sample content, and small folders written for one test.
 * ContentValidator.ValidateAll hands back its errors and the files it read, whereas LoadSettings
 * and building a world throw a ContentException that carries the same kind of error list. The
 * tests compare whole error strings, so the file path, the place inside the file, the wording and
 * the order are part of what is checked. Settings tests also follow a value from settings.json
 * into ContentSettings and on into the world's physics, time, tweens and components.
 */
using System.Numerics;
using Quorvel.Engine.Content;
using Quorvel.Engine.Tests.Content.Samples;

namespace Quorvel.Engine.Tests.Content;

public class ContentValidatorTests
{
    /// <summary>
    /// Climbs from the folder the tests run in, one parent at a time, until a folder holds
    /// Quorvel.sln, then names the content folder beside it. The result therefore does not depend
    /// on how deep the build output lies. At the drive's root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_shipped_content_validates_cleanly()
    {
        var result = ContentValidator.ValidateAll(RepositoryContent());
        // The game's levels and assets name the game's components and asset types, which the engine
        // cannot see; the game's tests validate the folder with them. Every other problem counts here.
        Assert.Empty(result.Errors.Where(e => !e.Message.StartsWith("unknown component ", StringComparison.Ordinal)
            && !e.Message.StartsWith("unknown data asset ", StringComparison.Ordinal)).Select(e => e.ToString()));
        // An empty error list would also come from a folder where nothing was read, so these two
        // names prove that the scene and the settings were visited.
        Assert.Contains("scenes/salon.scene.json", result.Files);
        Assert.Contains("settings.json", result.Files);
    }

    [Fact]
    public void The_sample_content_validates_cleanly_with_its_components()
    {
        // The sample assembly is passed in, so its component and asset names are known and the
        // error list can be required to be empty with no filter.
        var result = ContentValidator.ValidateAll(SampleContent.Folder, typeof(SampleShop).Assembly);
        Assert.Empty(result.Errors.Select(e => e.ToString()));
        Assert.Contains("scenes/sample.scene.json", result.Files);
        Assert.Contains("settings.json", result.Files);
    }

    [Fact]
    public void The_sample_scene_loads_with_every_reference_resolved()
    {
        var db = new ContentDatabase(SampleContent.Folder);
        // The assembly is registered before the scene is loaded, because the scene names component
        // types such as SampleShop that live in it.
        db.RegisterAssembly(typeof(SampleShop).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));
        var settings = host.World.Services.Get<ContentSettings>();
        var scene = host.LoadScene("scenes/sample.scene.json");
        var shop = scene.RootObjects[0].GetComponent<SampleShop>()!;
        Assert.Equal(4, shop.MaxClients);
        Assert.Equal(30, shop.UpdateInterval);
        Assert.Equal(250, shop.Door!.Price);
        Assert.Equal(new Vector2(1, 0), shop.Input!.Direction);
        Assert.Equal([SampleTool.Comb, SampleTool.Scissors, SampleTool.HairDryer], shop.Order!.Tools);
        Assert.Equal(["WorkChair1", "WorkChair2"], shop.Chairs.Select(c => c.Name));
        Assert.Equal([10, 0], shop.Chairs.Select(c => c.Priority));
        // Same, not Equal: the Seat reference must point at the live child object in this scene,
        // not at a lookalike.
        Assert.Same(shop.Chairs[1].Transform.GetChild(0), shop.Chairs[1].Seat);
        Assert.Equal(10, shop.Chairs[0].SceneObject.Layer);
        // The expected mask is asked of the world's own layer names, so this holds whatever number
        // the sample gives to "Chairs".
        Assert.Equal(host.World.Layers.Mask("Chairs"), shop.ChairsLayerMask);
        Assert.Equal("scenes/sample.scene.json", shop.NextLevel.Path);
        Assert.Equal("sprites/coin.png", shop.Icon!.Path);
        Assert.Equal([SampleTool.Comb, SampleTool.Scissors, SampleTool.Trimmer], shop.Prices.Keys);
        Assert.Equal("angry", shop.Icons[SampleMood.Angry].Name);
        // A template field holds a prototype to copy from, which the flag tells apart from an
        // ordinary object.
        Assert.True(shop.ChairTemplate!.Root.IsPrototype);
        Assert.False(settings.LayersCollide(9, 9));
    }

    [Fact]
    public void Validation_gathers_the_errors_of_every_file_once()
    {
        // Five files hold faults, and the scene has none of its own but uses both the bad template
        // and the bad order. Those two faults must still be listed once each, at the file that
        // holds them, and not again at the scene.
        using var folder = new ContentFolder()
            .With("settings.json", """{ "defaultEase": "OutQaud", "layers": { "Chairs": 8 }, "ignoredCollisions": [["Chairs", "Walls"]] }""")
            .With("templates/bad.template.json", """{ "name": "Bad", "components": [ { "type": "Door", "fields": { "_price": "x" } } ] }""")
            .With("orders/bad.asset.json", """{ "type": "OrderAsset", "fields": { "_moods": ["Sad"] } }""")
            .With("meshes/bad.mesh.json", """{ "vertices": -1 }""")
            .With("broken.json", "{ nope")
            .Scene("scenes/a.scene.json", """
                { "template": "templates/bad.template.json", "name": "B" },
                { "name": "W", "components": [ { "type": "Walker", "fields": { "_source": { "asset": "orders/bad.asset.json" } } } ] }
                """);
        var db = folder.Database();
        // Files ending in .mesh.json are read by this callback in this database. It records its
        // error on the context and still returns a mesh, so a reported problem does not need an
        // exception. The "vertices" passed along becomes the place shown in the message.
        db.RegisterAssetKind(typeof(FakeMesh), (ctx, json) =>
        {
            var n = ctx.Read<int>(json.GetProperty("vertices"), "vertices");
            if (n < 0) ctx.Error("a mesh cannot have fewer than 0 vertices", "vertices");
            return new FakeMesh(n);
        }, ".mesh.json");
        var result = ContentValidator.ValidateAll(db);
        // Settings errors come first, and the other files follow in path order: broken, meshes,
        // orders, templates. Within settings.json the order is that of the checks, here the ease
        // before the layer pair. Changing either order breaks this list.
        Assert.Equal(
        [
            "content/settings.json: defaultEase: unknown ease \"OutQaud\" (did you mean OutQuad or InOutQuad?)",
            "content/settings.json: ignoredCollisions[0]: no layer is named \"Walls\"",
            "content/broken.json: line 1, column 3: not valid JSON: 'n' is an invalid start of a property name. Expected a '\"'.",
            "content/meshes/bad.mesh.json: vertices: a mesh cannot have fewer than 0 vertices",
            "content/orders/bad.asset.json: OrderAsset._moods[0]: expected one of Happy, Angry, Devil, got \"Sad\"",
            "content/templates/bad.template.json: Bad (Door)._price: expected a whole number, got \"x\"",
        ], result.Errors.Select(e => e.ToString()));
        // Counts the files read, not the faulty ones: settings, template, order, mesh, broken.json
        // and the scene make six.
        Assert.Equal(6, result.Files.Count);
    }

    [Fact]
    public void Settings_are_parsed_and_name_the_world_layers()
    {
        // "Clients" is paired with itself, so the names resolve to the layer pair (9, 9). Clients
        // then pass through each other but still meet the player's layer 8, which the checks below
        // try from both sides.
        using var folder = new ContentFolder().With("settings.json", """
            { "layers": { "Player": 8, "Clients": 9 }, "ignoredCollisions": [["Clients", "Clients"]],
              "defaultEase": "InOutBack", "fixedDeltaTime": 0.01,
              "targetFrameRate": 30, "queriesHitTriggers": false }
            """);
        var world = new WorldBuilder(1).WithContent(folder.Database()).Build();
        var settings = world.Services.Get<ContentSettings>();
        Assert.Equal(8, world.Layers.IndexOf("Player"));
        Assert.Equal(9, world.Layers.IndexOf("Clients"));
        Assert.Equal([new LayerPair(9, 9)], settings.IgnoredCollisions);
        Assert.False(settings.LayersCollide(9, 9));
        Assert.True(settings.LayersCollide(8, 9));
        Assert.Equal("InOutBack", settings.DefaultEase);
        Assert.Equal(0.01f, settings.FixedDeltaTime);
        Assert.Equal(30, settings.TargetFrameRate);
        Assert.False(settings.QueriesHitTriggers);
        Assert.True(world.Services.Has<ContentDatabase>());

        // Applied to the world's subsystems.
        var physics = world.Services.Get<Quorvel.Engine.Physics.PhysicsWorld>().Settings;
        // The same answers are asked of the live subsystems, since a setting could be parsed
        // correctly and yet not be passed on to the world.
        Assert.False(physics.CanCollide(9, 9));
        Assert.True(physics.CanCollide(8, 9));
        Assert.False(physics.QueriesHitTriggers);
        Assert.Equal(Quorvel.Engine.Tweens.Ease.InOutBack, world.Tweens.DefaultEase);
        Assert.Equal(0.01f, world.Time.FixedDeltaTime);
        Assert.Equal(30, world.Time.TargetFrameRate);
    }

    /// <summary>
    /// Each row holds a single fault and the full message for it. fixedDeltaTime has two rows
    /// because its bounds are worded differently: 0 fails as "above 0", while 2 fails as "0 to 1".
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "A": 8, "B": 8 } }""", "content/settings.json: layers[\"B\"]: layer 8 is already \"A\"")]
    [InlineData("""{ "layers": { "A": 40 } }""", "content/settings.json: layers[\"A\"]: expected a layer number from 1 to 31, got 40")]
    [InlineData("""{ "fixedDelta": 0.02 }""", "content/settings.json: fixedDelta: unknown setting (did you mean fixedDeltaTime?)")]
    [InlineData("""{ "bootScene": "scenes/none.scene.json" }""", "content/settings.json: bootScene: file \"scenes/none.scene.json\" does not exist")]
    [InlineData("""{ "fixedDeltaTime": 0 }""", "content/settings.json: fixedDeltaTime: expected above 0, got 0")]
    [InlineData("""{ "fixedDeltaTime": 2 }""", "content/settings.json: fixedDeltaTime: expected 0 to 1, got 2")]
    [InlineData("""{ "targetFrameRate": 0 }""", "content/settings.json: targetFrameRate: expected 1 or more, got 0")]
    [InlineData("""{ "referenceResolution": [0, 1080] }""", "content/settings.json: referenceResolution: expected a width and a height above 0, got [0, 1080]")]
    [InlineData("""{ "referenceResolution": 1920 }""", "content/settings.json: referenceResolution: expected [x, y], got 1920")]
    [InlineData("""{ "defaultBlendTime": -1 }""", "content/settings.json: defaultBlendTime: expected 0 or more, got -1")]
    [InlineData("""{ "ignoredCollisions": [["Default"]] }""", "content/settings.json: ignoredCollisions[0]: expected a pair of layer names [\"A\", \"B\"], got 1 names")]
    [InlineData("""[]""", "content/settings.json: expected an object of settings, got []")]
    public void Bad_settings_are_reported(string json, string expected)
    {
        using var folder = new ContentFolder().With("settings.json", json);
        var ex = Assert.Throws<ContentException>(() => folder.Database().LoadSettings());
        // Assert.Single also fails if one fault sets off a second message.
        Assert.Equal(expected, Assert.Single(ex.Errors).ToString());
    }

    [Fact]
    public void The_reference_resolution_and_blend_time_are_the_defaults_of_content_scalers_and_brains()
    {
        // The first camera's brain leaves DefaultBlendTime out and the second sets it to 2. With
        // 0.75 in the settings, the brains must end up with 0.75 and 2: the setting fills a gap
        // and does not override a value written in the scene.
        using var folder = new ContentFolder()
            .With("settings.json", """{ "referenceResolution": [1280, 720], "defaultBlendTime": 0.75 }""")
            .Scene("scenes/a.scene.json", """
                { "name": "Camera", "components": [ { "type": "Camera" }, { "type": "CameraBrain" } ] },
                { "name": "Other", "components": [ { "type": "Camera" }, { "type": "CameraBrain", "fields": { "DefaultBlendTime": 2 } } ] },
                { "name": "Hud", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" }, { "type": "CanvasScaler" } ] }
                """);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(folder.Database()));
        var settings = host.World.Services.Get<ContentSettings>();

        var scene = host.LoadScene("scenes/a.scene.json");

        Assert.Equal(new Vector2(1280, 720), settings.ReferenceResolution);
        Assert.Equal(0.75f, settings.DefaultBlendTime);
        Assert.Equal(0.75f, scene.RootObjects[0].GetComponent<Quorvel.Engine.Cameras.CameraBrain>()!.DefaultBlendTime);
        Assert.Equal(2f, scene.RootObjects[1].GetComponent<Quorvel.Engine.Cameras.CameraBrain>()!.DefaultBlendTime);
        Assert.Equal(new Vector2(1280, 720), scene.RootObjects[2].GetComponent<Quorvel.Engine.UI.CanvasScaler>()!.ReferenceResolution);
    }

    [Fact]
    public void One_bad_setting_is_the_only_error_and_the_good_ones_still_apply()
    {
        // The chair uses the layer "Chairs", which is defined next to the bad layer. If one bad
        // entry threw away the whole layer table, the scene would add an error of its own and the
        // list below would grow.
        using var folder = new ContentFolder()
            .With("settings.json", """{ "layers": { "Chairs": 8, "Bad": 99 }, "defaultBlendTme": 1, "targetFrameRate": 30 }""")
            .Scene("scenes/a.scene.json", """{ "name": "Chair", "layer": "Chairs" }""");

        var result = ContentValidator.ValidateAll(folder.Database());
        // Building the world throws on the faults that the validator only returns, and both must
        // give the same list in the same order.
        var loaded = Assert.Throws<ContentException>(() => new WorldBuilder(1).WithContent(folder.Database()).Build());

        string[] expected =
        [
            "content/settings.json: layers[\"Bad\"]: expected a layer number from 1 to 31, got 99",
            "content/settings.json: defaultBlendTme: unknown setting (did you mean defaultBlendTime?)",
        ];
        Assert.Equal(expected, result.Errors.Select(e => e.ToString()));
        Assert.Equal(expected, loaded.Errors.Select(e => e.ToString()));
        // Settings() hands back the usable settings without throwing, even with faults present.
        // The layer numbered 99 is dropped while "Chairs" and the frame rate stay.
        var (settings, _) = folder.Database().Settings();
        Assert.Equal([new LayerDefinition(8, "Chairs")], settings.Layers);
        Assert.Equal(30, settings.TargetFrameRate);
    }

    /// <summary>
    /// An entry without a "file" must match a painted icon by its exact name, so "happy" passes
    /// while "Happy" fails and gets "happy" as a suggestion.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "happy" }""", new string[0])]
    [InlineData("""{ "name": "Coin", "file": "sprites/coin.png" }""", new string[0])]
    [InlineData("""{ "name": "Happy" }""", new[] { "content/sprites/sprites.json: sprites[0]: \"Happy\" has no \"file\" and names no painted icon (did you mean happy?)" })]
    public void A_sprite_is_an_image_file_or_an_icon_the_renderer_paints(string entry, string[] expected)
    {
        // Splitting at the quotes gives "{ ", "name", ": " and then the value, so index 3 is the
        // sprite's name. This works only while "name" is the first key of each entry.
        var name = entry.Split('"')[3];
        // coin.png is left empty on purpose of the check: the validator needs the file to exist
        // and does not need it to hold a picture. The Image names the same sprite as the entry, so
        // a lookup failure would show up as a second error.
        using var folder = new ContentFolder()
            .With("sprites/sprites.json", $$"""{ "sprites": [ {{entry}} ] }""")
            .With("sprites/coin.png", "")
            .Scene("scenes/a.scene.json", $$"""{ "name": "Icon", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Image", "fields": { "Sprite": "{{name}}" } } ] }""");

        var result = ContentValidator.ValidateAll(folder.Database());

        // The entry is the one fault: what names it still finds it.
        Assert.Equal(expected, result.Errors.Select(e => e.ToString()));
    }
}
