/*
 * Checks how meshes, materials, animator graphs and interface layouts are read from JSON, both
 * from files of their own and written in place in a scene. Good content is loaded into a headless
 * world through Load, and its components are fetched by object path through On and compared with
 * expected values. Bad content goes through ErrorsOf or SceneErrors, which turn the thrown
 * ContentException into strings, and those are compared in full and in order. The tests write
 * temporary content folders or read the repository's content, and they also pin which assets are
 * shared within a world.
 */
using System.Numerics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Content;

public class EngineAssetKindTests
{
    /// <summary>
    /// Looks upward from the test binaries for the folder with Quorvel.sln and returns its content
    /// folder, so the tests read the repository's real files. Throws once there is no parent left
    /// to try.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds a new database and a new world on each call, so two loads of one folder share no
    /// assets. The host is returned with the scene so that a test can step the world or reach its
    /// services.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) Load(ContentFolder folder, string path = "scenes/a.scene.json")
    {
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(folder.Database()));
        return (host, host.LoadScene(path));
    }

    /// <summary>
    /// Finds a component by a path such as "Hud/Coins/Amount": the first part is matched against
    /// the names of the root objects, and each further part is looked up beneath the object found
    /// so far. A missing component throws with the type and the path, so a failing test says what
    /// was not there.
    /// </summary>
    private static T On<T>(Scene scene, string path) where T : class
    {
        var parts = path.Split('/');
        var obj = scene.RootObjects.First(o => o.Name == parts[0]);
        foreach (var part in parts.Skip(1)) obj = obj.Transform.Find(part)!.SceneObject;
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {path}");
    }

    /// <summary>
    /// Fails the test if the action throws nothing or throws another exception type. The order of
    /// the errors is kept, so callers check it too.
    /// </summary>
    private static string[] ErrorsOf(Action load) =>
        Assert.Throws<ContentException>(load).Errors.Select(e => e.ToString()).ToArray();

    /// <summary>
    /// The world is built outside the action, so a fault in the settings fails the test at once and
    /// is not mistaken for a scene error. Only the errors from filling the scene are returned.
    /// </summary>
    private static string[] SceneErrors(ContentFolder folder, string path = "scenes/a.scene.json")
    {
        var db = folder.Database();
        var world = new WorldBuilder(1).WithContent(db).Build();
        return ErrorsOf(() => db.PopulateScene(world, new Scene(path, 99)));
    }

    /// <summary>One mesh field per object, for scenes that try inline meshes.</summary>
    private static string MeshObject(string name, string mesh) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "MeshFilter", "fields": { "Mesh": {{mesh}} } } ] }""";

    // ---- The shipped content ---------------------------------------------------------------

    [Fact]
    public void The_shipped_content_with_every_asset_kind_validates_cleanly()
    {
        var result = ContentValidator.ValidateAll(RepositoryContent());
        // The game's levels and assets name the game's components and asset types, which the engine
        // cannot see; the game's tests validate the folder with them. Every other problem counts here.
        Assert.Empty(result.Errors.Where(e => !e.Message.StartsWith("unknown component ", StringComparison.Ordinal)
            && !e.Message.StartsWith("unknown data asset ", StringComparison.Ordinal)).Select(e => e.ToString()));
        // One file of each sort is named here, because a clean result says nothing about a folder
        // the validator did not read.
        Assert.Contains("scenes/showcase.scene.json", result.Files);
        Assert.Contains("meshes/stool.mesh.json", result.Files);
        Assert.Contains("materials/path.material.json", result.Files);
        Assert.Contains("animators/barber.animator.json", result.Files);
    }

    [Fact]
    public void The_showcase_scene_loads_every_engine_asset_kind_with_its_values()
    {
        // No assembly is registered, so the showcase must load with the engine's own component and
        // asset types alone.
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(new ContentDatabase(RepositoryContent())));
        var scene = host.LoadScene("scenes/showcase.scene.json");
        // The camera checks need one step first, since the brain picks its virtual camera and
        // copies the view to the camera while the world runs.
        host.Step();
        var camera = On<Camera>(scene, "Main Camera");
        Assert.Same(camera, Camera.FindMain(host.World));
        Assert.Equal(200, camera.FarClipPlane);
        Assert.Equal(45, camera.FieldOfView); // the brain shows the virtual camera's view at once
        // Colours are stored as shares of 255: 0x30 is 48, and 48 / 255 is about 0.188. The last
        // 255 makes the colour opaque, an alpha of 1.
        Assert.Equal(new Vector4(0x30, 0x40, 0x5A, 255) / 255f, camera.BackgroundColor);
        var brain = On<CameraBrain>(scene, "Main Camera");
        Assert.Equal(CameraBlendStyle.Linear, brain.BlendStyle);
        var view = On<VirtualCamera>(scene, "Overview");
        Assert.Same(view, brain.ActiveVirtualCamera);
        Assert.Same(scene.RootObjects.First(o => o.Name == "Barber").Transform, view.Follow);
        Assert.Equal(new Vector3(0, 6, -8), view.FollowOffset);

        var floor = On<MeshFilter>(scene, "Floor").Mesh!;
        // Compared with the output of the mesh maker, so the test follows along if the way a plane
        // is built changes.
        Assert.Equal(Mesh.CreatePlane(12, 4).Vertices, floor.Vertices);
        var floorMaterial = On<MeshRenderer>(scene, "Floor").SharedMaterial!;
        Assert.Equal("floor", floorMaterial.Name);
        Assert.Equal(new Vector4(0xA8, 0x98, 0x80, 255) / 255f, floorMaterial.GetColor("_ColorDim"));
        Assert.Equal(0.2f, floorMaterial.GetFloat("_Glossiness"));
        Assert.Equal(new Vector2(12, 12), On<NavMeshSurface>(scene, "Floor").FloorSize);

        var stool = On<MeshFilter>(scene, "Chair").Mesh!;
        Assert.Equal(("Stool", 8, 12), (stool.Name, stool.Vertices.Length, stool.TriangleCount));
        Assert.True(stool.Normals[6].Y > 0.5f, "a top corner's computed normal leans up");
        Assert.Equal(new Vector3(0.8f, 0.6f, 0.8f), On<BoxCollider>(scene, "Chair").Size);
        var leather = On<MeshRenderer>(scene, "Chair").SharedMaterial!;
        Assert.Equal("Red leather", leather.Name);
        // Two objects that use one material must hold the very same instance, so a change to the
        // shared material shows on both.
        Assert.Same(leather, On<MeshRenderer>(scene, "Shelves/Shelf1").SharedMaterial);
        Assert.Same(On<MeshFilter>(scene, "Shelves/Shelf1").Mesh, On<MeshFilter>(scene, "Shelves/Shelf2").Mesh);
        Assert.Equal(new Vector3(1.5f, 0.1f, 0.4f), On<MeshFilter>(scene, "Shelves/Shelf1").Mesh!.Bounds.Size);
        // A depth of 0 shows that the mirror is a flat mesh, not a thin box.
        Assert.Equal(new Vector3(1.5f, 1.5f, 0), On<MeshFilter>(scene, "Mirror").Mesh!.Bounds.Size);

        var barber = On<MeshRenderer>(scene, "Barber");
        Assert.Equal(("Barber", "Standard"), (barber.SharedMaterial!.Name, barber.SharedMaterial.Shader));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.4f, 1), barber.SharedMaterial.GetColor("_ColorDim"));
        Assert.Equal(1.8f, On<MeshFilter>(scene, "Barber").Mesh!.Bounds.Size.Y, 4);
        var animator = On<Animator>(scene, "Barber");
        Assert.Equal("barber", animator.Graph!.Name);
        Assert.Equal(1.25f, animator.PlaybackSpeed);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        // The graph rests in Idle until the parameter is raised. The 20 steps give the transition
        // time to begin and finish, so that Walk is the current state when it is read.
        animator.SetFloat("Speed", 1);
        host.Steps(20);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(1.8f, On<CapsuleCollider>(scene, "Barber").Height);

        var sparkles = On<ParticleSystem>(scene, "Sparkles");
        Assert.Equal([new ParticleBurst(0, 12), new ParticleBurst(0.5f, 6)], sparkles.Bursts);
        Assert.Equal((64, 40f, new Vector3(0, -4, 0)), (sparkles.MaxParticles, sparkles.SpreadAngle, sparkles.Gravity));
        Assert.Equal("Transparent", sparkles.Material!.Shader);
        // The system must not start by itself, otherwise bursts would already have fired before
        // Play and the count below would be off.
        Assert.False(sparkles.IsPlaying);
        sparkles.Play();
        host.Step();
        // Only the burst at time 0 has fired after one step, which gives 12. The burst of 6 at 0.5
        // seconds is still to come; with it the count would be 18.
        Assert.Equal(12, sparkles.ParticleCount);

        var line = On<LineRenderer>(scene, "Path");
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(new Vector3(2, 0.05f, 1), line.GetPosition(1));
        Assert.Equal((0.2f, 0.1f), (line.StartWidth, line.EndWidth));
        // The texture is kept as a path relative to the content folder, not as loaded image data.
        Assert.Equal("textures/dashes.png", line.SharedMaterial!.MainTexture);
        Assert.Equal(new Vector2(2, 1), line.SharedMaterial.MainTextureScale);

        var canvas = On<Canvas>(scene, "Hud");
        Assert.Equal(1, canvas.SortOrder);
        var coins = Assert.IsType<RectTransform>(On<Image>(scene, "Hud/Coins").Transform);
        // Both anchors and the pivot at (0, 1) pin the element's top left corner to that of its
        // parent. Y grows upward, so the anchored position (20, -20) below moves it 20 to the
        // right and 20 down.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), (coins.AnchorMin, coins.AnchorMax, coins.Pivot));
        Assert.Equal(new Vector2(20, -20), coins.AnchoredPosition);
        Assert.Equal(new Vector2(240, 64), coins.Size);
        var image = On<Image>(scene, "Hud/Coins");
        Assert.Equal("sprites/coin.png", image.Sprite!.Path);
        // The alpha byte 0xE0 is 224, so the expected value is 224 / 255, about 0.878, compared to
        // four decimals.
        Assert.Equal(0xE0 / 255f, image.Color.W, 4);
        var label = On<Label>(scene, "Hud/Coins/Amount");
        Assert.Equal(new Vector2(224, 64), ((RectTransform)label.Transform).Size);
        // Zero missing sprites means the name in the label's text was found in the sprite list. In
        // VisibleText a sprite stands as its name in brackets, which lets a test read it without
        // drawing.
        Assert.Equal(0, label.MissingSpriteCount);
        Assert.Equal("[sprite:Coin] 250", label.VisibleText);
        Assert.Equal(LabelAlignment.Left, label.Alignment);
    }

    [Fact]
    public void The_sample_scene_loads_with_the_engine_asset_kinds_registered_as_the_showcase_does()
    {
        // The sample needs its own assembly registered and the showcase does not. Each gets its
        // own database and world, so what one registers cannot help the other to load.
        var samples = new ContentDatabase(Samples.SampleContent.Folder);
        samples.RegisterAssembly(typeof(Samples.SampleShop).Assembly);
        var sampleHost = new HeadlessHost(new WorldBuilder(1).WithContent(samples));
        Assert.NotEmpty(sampleHost.LoadScene("scenes/sample.scene.json").RootObjects);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(new ContentDatabase(RepositoryContent())));
        Assert.NotEmpty(host.LoadScene("scenes/showcase.scene.json").RootObjects);
    }

    // ---- Meshes ----------------------------------------------------------------------------

    [Fact]
    public void Inline_primitives_with_equal_parameters_share_one_mesh_per_world()
    {
        // A and B describe the same sphere in different ways: the keys are in another order, the
        // radius is 2.0 and not 2, and B spells out 16 rings where A leaves them out. Sharing must
        // therefore go by the values after defaults are filled in, not by the JSON text. In the
        // same way a cube without a size equals size 1, and size 2 equals [2, 2, 2].
        using var folder = new ContentFolder()
            .With("meshes/ball.mesh.json", """{ "primitive": "Sphere", "radius": 2, "segments": 8 }""")
            .Scene("scenes/a.scene.json", string.Join(",",
                MeshObject("A", """{ "primitive": "Sphere", "radius": 2, "segments": 8 }"""),
                MeshObject("B", """{ "primitive": "Sphere", "segments": 8, "radius": 2.0, "rings": 16 }"""),
                MeshObject("File", """{ "asset": "meshes/ball.mesh.json" }"""),
                MeshObject("Other", """{ "primitive": "Sphere", "radius": 2, "segments": 9 }"""),
                MeshObject("Plain", """{ "primitive": "Cube" }"""),
                MeshObject("Sized", """{ "primitive": "Cube", "size": 1 }"""),
                MeshObject("Box", """{ "primitive": "Cube", "size": [2, 2, 2] }"""),
                MeshObject("Two", """{ "primitive": "Cube", "size": 2 }""")));
        var (host, scene) = Load(folder);
        Mesh M(string name) => On<MeshFilter>(scene, name).Mesh!;
        Assert.Same(M("A"), M("B"));
        // A mesh file that holds a primitive joins the same sharing as primitives written in
        // place.
        Assert.Same(M("A"), M("File"));
        Assert.NotSame(M("A"), M("Other"));
        Assert.Equal(Mesh.CreateSphere(2, 8).Vertices, M("A").Vertices);
        // The plain cube is also the one the world's PrimitiveMeshes service gives out, so cubes
        // made from code and from content are one instance.
        Assert.Same(host.World.Services.Get<PrimitiveMeshes>().Get(PrimitiveShape.Cube), M("Plain"));
        Assert.Same(M("Plain"), M("Sized"));
        Assert.Same(M("Box"), M("Two"));

        // A second load makes a second world, and the sphere must be a new instance there: sharing
        // stops at the world's edge.
        var (_, again) = Load(folder);
        Assert.NotSame(M("A"), On<MeshFilter>(again, "A").Mesh);
    }

    /// <summary>
    /// Most values differ from each other within a row, so a radius passed as a height, or segments
    /// passed as rings, would change the mesh and fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("""{ "primitive": "Capsule", "radius": 0.25, "height": 1, "segments": 6, "capRings": 2 }""", PrimitiveShape.Capsule)]
    [InlineData("""{ "primitive": "Cylinder", "radius": 1, "height": 3, "segments": 5 }""", PrimitiveShape.Cylinder)]
    [InlineData("""{ "primitive": "Cone", "radius": 1, "height": 2, "segments": 7 }""", PrimitiveShape.Cone)]
    [InlineData("""{ "primitive": "Plane", "size": 4, "cells": 2 }""", PrimitiveShape.Plane)]
    [InlineData("""{ "primitive": "Quad", "size": 3 }""", PrimitiveShape.Quad)]
    public void Primitive_parameters_reach_the_mesh_maker(string json, PrimitiveShape shape)
    {
        using var folder = new ContentFolder().With("m.mesh.json", json);
        var mesh = folder.Database().LoadAsset<Mesh>(new WorldBuilder(1).Build(), "m.mesh.json");
        // The last arm stands for Quad and catches whatever has no arm of its own. A new shape
        // added to the rows needs an arm here too, or it would be compared with a quad of size 3.
        var expected = shape switch
        {
            PrimitiveShape.Capsule => Mesh.CreateCapsule(0.25f, 1, 6, 2),
            PrimitiveShape.Cylinder => Mesh.CreateCylinder(1, 3, 5),
            PrimitiveShape.Cone => Mesh.CreateCone(1, 2, 7),
            PrimitiveShape.Plane => Mesh.CreatePlane(4, 2),
            _ => Mesh.CreateQuad(3),
        };
        Assert.Equal(expected.Vertices, mesh.Vertices);
        // Indices are compared as well, because equal points can still be joined into different
        // triangles or wound the other way.
        Assert.Equal(expected.Indices, mesh.Indices);
    }

    [Fact]
    public void An_explicit_mesh_keeps_its_arrays_and_computes_normals_when_left_out()
    {
        // In the first file b − a is (0, 0, 1) and c − a is (1, 0, 0), and their cross product is
        // (0, 1, 0), so the computed normals must be UnitY. The second file gives normals of its
        // own that point along −Z, which must be kept as written.
        using var folder = new ContentFolder()
            .With("tri.mesh.json", """{ "vertices": [[0,0,0], [0,0,1], [1,0,0]], "indices": [0, 1, 2] }""")
            .With("given.mesh.json", """{ "name": "Given", "vertices": [[0,0,0], [0,1,0], [1,0,0]], "normals": [[0,0,-1], [0,0,-1], [0,0,-1]], "uvs": [[0,0], [0,1], [1,0]], "indices": [0, 1, 2] }""");
        var db = folder.Database();
        var world = new WorldBuilder(1).Build();
        var tri = db.LoadAsset<Mesh>(world, "tri.mesh.json");
        // Without a "name" the mesh is called after its file, with the whole ".mesh.json" ending
        // removed.
        Assert.Equal("tri", tri.Name);
        Assert.All(tri.Normals, n => Assert.Equal(Vector3.UnitY, n)); // Cross(b − a, c − a) of the winding points up
        // Texture coordinates are left empty when not given; unlike normals they are not computed.
        Assert.Empty(tri.Uvs);
        var given = db.LoadAsset<Mesh>(world, "given.mesh.json");
        Assert.Equal(("Given", -Vector3.UnitZ, new Vector2(0, 1)), (given.Name, given.Normals[1], given.Uvs[1]));
        // Loading the same path again in the same world returns the instance from before and does
        // not read a second mesh.
        Assert.Same(given, db.LoadAsset<Mesh>(world, "given.mesh.json"));
    }

    /// <summary>
    /// Each row pairs a file with the complete list of its errors. In the first, two vertices meet
    /// one normal, one texture coordinate, four indices and an index of 5, and all four faults are
    /// reported together. Some faults hide others: a malformed vertex keeps the index −1 from being
    /// reported, and the misspelt "indeces" does not also count as missing indices. Unknown keys
    /// come before bad values. The capsule fails because its height of 1 is less than twice its
    /// radius, which is 2.
    /// </summary>
    public static TheoryData<string, string[]> BadMeshes => new()
    {
        { """{ "vertices": [[0,0,0], [1,0,0]], "normals": [[0,1,0]], "uvs": [[0,0]], "indices": [0, 1, 5, 1] }""",
            [
                "content/m.mesh.json: normals: 1 normals for 2 vertices (give one per vertex, or leave \"normals\" out to have them computed)",
                "content/m.mesh.json: uvs: 1 texture coordinates for 2 vertices (give one per vertex, or none)",
                "content/m.mesh.json: indices: 4 numbers do not make whole triangles (give three per triangle)",
                "content/m.mesh.json: indices[2]: vertex 5 does not exist (the mesh has 2 vertices, 0 to 1)",
            ] },
        { """{ "vertices": [[0,0,0]], "indices": [] }""", ["content/m.mesh.json: indices: a mesh needs at least one triangle"] },
        { """{ "vertices": [[0,0,0], [1,0]], "indices": [0, 0, -1] }""", ["content/m.mesh.json: vertices[1]: expected [x, y, z], got [1,0]"] },
        { """{ "indices": [0, 1, 2] }""", ["content/m.mesh.json: missing \"vertices\": a list of points [x, y, z]"] },
        { """{ "vertices": [[0,0,0]], "indeces": [0, 0, 0] }""",
            [
                "content/m.mesh.json: unknown key \"indeces\" in a mesh (did you mean indices?)",
            ] },
        { """{ "primitive": "Cuboid" }""", ["content/m.mesh.json: primitive: expected one of Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone, got \"Cuboid\""] },
        { """{ "primitive": "Sphere", "radius": -1, "segments": 2, "size": 3 }""",
            [
                "content/m.mesh.json: unknown key \"size\" in a Sphere primitive (it takes radius, segments, rings)",
                "content/m.mesh.json: radius: expected a number above 0, got -1",
                "content/m.mesh.json: segments: expected a whole number from 3, got 2",
            ] },
        { """{ "primitive": "Capsule", "radius": 1, "height": 1 }""",
            ["content/m.mesh.json: height: a capsule is at least as tall as it is wide: height 1 is below twice the radius 1"] },
        { """{ "primitive": "Cube", "size": [1, 0, 1] }""", ["content/m.mesh.json: size: expected sides above 0, got [1, 0, 1]"] },
        { """[1, 2]""", ["content/m.mesh.json: expected a mesh {\"primitive\": \"Cube\"} or {\"vertices\": [...], \"indices\": [...]}, got [1, 2]"] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_mesh_files_report_every_problem_at_its_place(string json, string[] expected)
    {
        using var folder = new ContentFolder().With("m.mesh.json", json);
        // The whole list is compared in order, so an extra, missing or moved message fails the
        // row.
        Assert.Equal(expected, ErrorsOf(() => folder.Database().LoadAsset<Mesh>(new WorldBuilder(1).Build(), "m.mesh.json")));
    }

    [Fact]
    public void Assets_written_in_place_report_problems_at_the_field()
    {
        // One scene holds a different fault in each object, so loading has to go on after a bad
        // object to find the rest. The material file exists and is valid, which makes E fail for
        // being the wrong kind of asset and not for being absent.
        using var folder = new ContentFolder()
            .With("materials/m.material.json", "{}")
            .Scene("scenes/a.scene.json", string.Join(",",
            MeshObject("A", """{ "primitive": "Cone", "segments": 1.5 }"""),
            MeshObject("B", """{ "vertices": [[0,0,0]], "indices": [0, 0, 1] }"""),
            MeshObject("C", """ "Cube" """),
            MeshObject("D", """{ "asset": "meshes/none.mesh.json" }"""),
            MeshObject("E", """{ "asset": "materials/m.material.json" }"""),
            """
            { "name": "F", "components": [
              { "type": "MeshRenderer", "fields": { "SharedMaterial": { "colors": { "_Color": "red" } } } },
              { "type": "Animator", "fields": { "Graph": { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } } } ] }
            """));
        // The place is built from the object, the component in brackets, the field, and then the
        // path inside the asset, as in "F (Animator).Graph.transitions[0].to". D stops at the
        // field, since the reference itself is what is wrong there.
        Assert.Equal(
        [
            "content/scenes/a.scene.json: A (MeshFilter).Mesh.segments: expected a whole number, got 1.5",
            "content/scenes/a.scene.json: B (MeshFilter).Mesh.indices[2]: vertex 1 does not exist (the mesh has 1 vertices, 0 to 0)",
            "content/scenes/a.scene.json: C (MeshFilter).Mesh: expected a mesh written out or an asset reference {\"asset\": \"path\"}, got \"Cube\"",
            "content/scenes/a.scene.json: D (MeshFilter).Mesh: file \"meshes/none.mesh.json\" does not exist",
            "content/scenes/a.scene.json: E (MeshFilter).Mesh: expected a Mesh (*.mesh.json), got \"materials/m.material.json\", which is a Material file",
            "content/scenes/a.scene.json: F (MeshRenderer).SharedMaterial.colors[\"_Color\"]: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"red\"",
            "content/scenes/a.scene.json: F (Animator).Graph.transitions[0].to: no state is named \"B\" (did you mean A?)",
        ], SceneErrors(folder));
    }

    [Fact]
    public void The_validator_checks_every_mesh_material_and_graph_file()
    {
        // No scene refers to these files, so the validator has to find them by their endings and
        // read them for their own sake. The good animator is there to show that a sound file adds
        // nothing to the list.
        using var folder = new ContentFolder()
            .With("meshes/bad.mesh.json", """{ "primitive": "Quad", "size": 0 }""")
            .With("materials/bad.material.json", """{ "floats": { "_Glossiness": true } }""")
            .With("animators/bad.animator.json", """{ "states": [ { "name": "A", "loop": 1 } ] }""")
            .With("animators/good.animator.json", """{ "states": [ { "name": "A" } ] }""");
        var result = ContentValidator.ValidateAll(folder.Database());
        // The errors follow the order of the file paths, animators before materials before meshes,
        // not the order in which the files were written.
        Assert.Equal(
        [
            "content/animators/bad.animator.json: states[0].loop: expected true or false, got 1",
            "content/materials/bad.material.json: floats[\"_Glossiness\"]: expected a number, got true",
            "content/meshes/bad.mesh.json: size: expected a number above 0, got 0",
        ], result.Errors.Select(e => e.ToString()));
    }

    // ---- Materials -------------------------------------------------------------------------

    [Fact]
    public void A_material_file_is_shared_by_every_renderer_and_copy_in_a_world()
    {
        // The texture's content is plain text, since loading a material checks only that the file
        // is there. Its path is written with "./" inside to show that it is stored in its short
        // form. The template and the scene object refer to the same material file, while C and D
        // each write out an equal material in place.
        using var folder = new ContentFolder()
            .With("textures/wood.png", "not checked as an image")
            .With("materials/wood.material.json", """
                { "shader": "Unlit", "mainTexture": "textures/./wood.png", "mainTextureOffset": [0.5, 0], "mainTextureScale": [2, 2],
                  "colors": { "_Color": "#FF8000", "_ColorDim": [0.5, 0.25, 0, 0.5] }, "floats": { "_Glossiness": 0.75 } }
                """)
            .With("templates/stool.template.json", """
                { "name": "Stool", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "materials/wood.material.json" } } } ] }
                """)
            .Scene("scenes/a.scene.json", """
                { "name": "A", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "materials/wood.material.json" } } } ] },
                { "template": "templates/stool.template.json", "name": "B" },
                { "name": "C", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "colors": { "_Color": "#00FF00" } } } } ] },
                { "name": "D", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "colors": { "_Color": "#00FF00" } } } } ] }
                """);
        var (host, scene) = Load(folder);
        var wood = On<MeshRenderer>(scene, "A").SharedMaterial!;
        Assert.Same(wood, On<MeshRenderer>(scene, "B").SharedMaterial);
        // Copying an object at run time must keep the reference to the shared material and not
        // clone the material along with the object.
        var copy = host.World.Instantiate(scene.RootObjects[1]);
        Assert.Same(wood, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(("wood", "Unlit", "textures/wood.png"), (wood.Name, wood.Shader, wood.MainTexture));
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(2, 2)), (wood.MainTextureOffset, wood.MainTextureScale));
        // "#FF8000" gives 255 / 255, 128 / 255 and 0, and an alpha of 1 because the text has no
        // fourth pair of digits.
        Assert.Equal(new Vector4(1, 0x80 / 255f, 0, 1), wood.Color);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0, 0.5f), wood.GetColor("_ColorDim"));
        Assert.Equal(0.75f, wood.GetFloat("_Glossiness"));
        var inline = On<MeshRenderer>(scene, "C").SharedMaterial!;
        // A material written in place has no file to be named after, so it gets the name
        // "Material"; a shader left out becomes "Standard".
        Assert.Equal(("Material", "Standard", new Vector4(0, 1, 0, 1)), (inline.Name, inline.Shader, inline.Color));
        // Equal materials written in place stay separate, unlike equal primitive meshes. Changing
        // C's colour while the game runs must not change D.
        Assert.NotSame(inline, On<MeshRenderer>(scene, "D").SharedMaterial);
    }

    /// <summary>
    /// Rows list the faults in the order they are reported: the unknown key first, then shader,
    /// texture, scale, colours and floats. A path that climbs out with ".." is refused as leaving
    /// the folder, with no word on whether the file exists. A bad text value gets the short hint
    /// about "#RRGGBB", while a number in place of a colour gets the longer one that also names the
    /// list forms.
    /// </summary>
    public static TheoryData<string, string[]> BadMaterials => new()
    {
        { """{ "shader": "", "mainTexture": "textures/missing.png", "colour": {} }""",
            [
                "content/m.material.json: unknown key \"colour\" in a material (did you mean colors?)",
                "content/m.material.json: shader: a name cannot be blank, got \"\"",
                "content/m.material.json: mainTexture: file \"textures/missing.png\" does not exist",
            ] },
        { """{ "mainTexture": "../outside.png", "mainTextureScale": [1] }""",
            [
                "content/m.material.json: mainTexture: path \"../outside.png\" leaves the content folder",
                "content/m.material.json: mainTextureScale: expected [x, y], got [1]",
            ] },
        { """{ "colors": { "_Color": "#GG0000", "_ColorDim": 3 }, "floats": { "_Glossiness": "shiny" } }""",
            [
                "content/m.material.json: colors[\"_Color\"]: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"#GG0000\"",
                "content/m.material.json: colors[\"_ColorDim\"]: expected [x, y, z, w] or a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]), got 3",
                "content/m.material.json: floats[\"_Glossiness\"]: expected a number, got \"shiny\"",
            ] },
        { """{ "colors": ["#FFFFFF"] }""", ["content/m.material.json: colors: expected colours by property name {\"_Color\": \"#RRGGBB\"}, got [\"#FFFFFF\"]"] },
    };

    [Theory]
    [MemberData(nameof(BadMaterials))]
    public void Bad_material_files_report_every_problem_at_its_place(string json, string[] expected)
    {
        using var folder = new ContentFolder().With("m.material.json", json);
        // The file lies at the root of the folder, so the messages begin with
        // "content/m.material.json" whatever the row.
        Assert.Equal(expected, ErrorsOf(() => folder.Database().LoadAsset<Material>(new WorldBuilder(1).Build(), "m.material.json")));
    }

    // ---- Animator graphs -------------------------------------------------------------------

    [Fact]
    public void A_graph_file_reads_parameters_states_and_transitions_with_modes_by_name()
    {
        var graph = new ContentDatabase(RepositoryContent()).LoadAsset<AnimatorGraph>(new WorldBuilder(1).Build(), "animators/barber.animator.json");
        // Defaults are kept as numbers for each type, which is why the bool parameter "Working"
        // prints 0 and not False.
        Assert.Equal(["Speed:Float:0", "Working:Bool:0", "Tool:Int:0"], graph.Parameters.Select(p => $"{p.Name}:{p.Type}:{p.Default}"));
        Assert.Equal(["Idle", "Walk", "Cut", "Bow"], graph.States.Select(s => s.Name));
        // The tuple draws on two states: the speed parameter belongs to Walk at index 1, the loop
        // flag and the length to Bow at index 3.
        Assert.Equal(("Speed", false, 0.8f), (graph.States[1].SpeedParameter, graph.States[3].Loop, graph.States[3].Length));
        var any = graph.Transitions[2];
        // A transition from any state carries the AnyState marker as its source. Its missing exit
        // time must stay null and not turn into 0, and the cast gives null the type that the tuple
        // comparison needs.
        Assert.Equal((AnimatorGraph.AnyState, "Cut", 0.1f, (float?)null), (any.From, any.To, any.Duration, any.ExitTime));
        Assert.Equal([AnimatorConditionMode.IsTrue, AnimatorConditionMode.NotEquals], any.Conditions.Select(c => c.Mode));
        // An exit time is a share of the source state's length, so 1 means that the state plays
        // through once before it is left.
        Assert.Equal(1f, graph.Transitions[4].ExitTime);
    }

    [Fact]
    public void An_inline_graph_drives_its_animator()
    {
        // "Open" is true by default, so the transition can fire although the test sets nothing. No
        // default state is given, and the animator starts in Shut, the first in the list.
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Door", "components": [ { "type": "Animator", "fields": { "Graph": {
                "parameters": [ { "name": "Open", "type": "Bool", "default": true } ],
                "states": [ { "name": "Shut" }, { "name": "Opened" } ],
                "transitions": [ { "from": "Shut", "to": "Opened", "conditions": [ { "parameter": "Open", "mode": "IsTrue" } ] } ] } } } ] }
            """);
        var (host, scene) = Load(folder);
        var animator = On<Animator>(scene, "Door");
        Assert.Equal("Animator", animator.Graph!.Name);
        // Read before the first step, so the default must already be in place once the scene is
        // loaded.
        Assert.True(animator.GetBool("Open"));
        // One step is enough for the condition to be tested and for Opened to become the current
        // state.
        host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Opened"));
    }

    /// <summary>
    /// Messages follow the order of the checks: parameters, states with their poses, the default
    /// state, the parameters that states refer to, then transitions. That is why the "Sped" error
    /// of states[0] comes after the one for defaultState. A close name earns a suggestion, as
    /// "Idel" does, while "Run" has none. Conditions are checked against the parameter's type:
    /// IsTrue fails on a float, and 1.5 fails for an int. A pose key at 0.25 after one at 0.5 is
    /// out of order, and 2 lies outside the cycle's 0 to 1.
    /// </summary>
    public static TheoryData<string, string[]> BadGraphs => new()
    {
        { """{ "states": [] }""", ["content/g.animator.json: states: a graph needs at least one state"] },
        { """
            { "parameters": [ { "name": "Speed", "type": "Float" }, { "name": "Speed", "type": "Bool" }, { "name": "Sit", "type": "Boolean" } ],
            "states": [ { "name": "Idle", "length": -1, "speedParameter": "Sped" }, { "name": "Idle" }, { "name": "*" }, { "lenght": 1 } ],
            "defaultState": "Idel" }
            """,
            [
                "content/g.animator.json: parameters[1].name: the parameter \"Speed\" is defined twice (first at parameters[0])",
                "content/g.animator.json: parameters[2].type: expected one of Bool, Int, Float, got \"Boolean\"",
                "content/g.animator.json: states[0].length: expected 0 or more seconds, got -1",
                "content/g.animator.json: states[1].name: the state \"Idle\" is defined twice (first at states[0])",
                "content/g.animator.json: states[2].name: \"*\" stands for any state in transitions and cannot name a state",
                "content/g.animator.json: states[3]: unknown key \"lenght\" in a state (did you mean length?)",
                "content/g.animator.json: states[3]: missing \"name\"",
                "content/g.animator.json: defaultState: no state is named \"Idel\" (did you mean Idle?)",
                "content/g.animator.json: states[0].speedParameter: no parameter is named \"Sped\" (did you mean Speed?)",
            ] },
        { """
            { "parameters": [ { "name": "Sit", "type": "Bool", "default": 1 }, { "name": "Count", "type": "Int" }, { "name": "Speed", "type": "Float" } ],
            "states": [ { "name": "Idle", "speedParameter": "Sit" }, { "name": "Walk" } ],
            "transitions": [
            { "from": "Idel", "to": "Run", "duration": -0.5, "exitTime": -1 },
            { "from": "*", "to": "Walk", "conditions": [
            { "parameter": "Speed", "mode": "IsTrue" },
            { "parameter": "Count", "mode": "Equals", "threshold": 1.5 },
            { "parameter": "Jump", "mode": "Greater" },
            { "parameter": "Sit", "mode": "Bigger" } ] },
            { "from": "Walk", "to": "Idle" } ] }
            """,
            [
                "content/g.animator.json: parameters[0].default: expected true or false, got 1",
                "content/g.animator.json: states[0].speedParameter: \"Sit\" is a bool parameter; a state's speed and pose weight need a float parameter",
                "content/g.animator.json: transitions[0].from: no state is named \"Idel\" (did you mean Idle?) (\"*\" means any state)",
                "content/g.animator.json: transitions[0].to: no state is named \"Run\"",
                "content/g.animator.json: transitions[0].exitTime: expected 0 or more (a share of the source state's length), got -1",
                "content/g.animator.json: transitions[0].duration: expected 0 or more seconds, got -0.5",
                "content/g.animator.json: transitions[1].conditions[0].mode: IsTrue does not apply to float parameter \"Speed\" (use Greater or Less)",
                "content/g.animator.json: transitions[1].conditions[1].threshold: expected a whole number (\"Count\" is an int parameter), got 1.5",
                "content/g.animator.json: transitions[1].conditions[2].parameter: no parameter is named \"Jump\"",
                "content/g.animator.json: transitions[1].conditions[3].mode: expected one of IsTrue, IsFalse, Equals, NotEquals, Greater, Less, got \"Bigger\"",
                "content/g.animator.json: transitions[2]: it has neither conditions nor an exit time, so it never fires",
            ] },
        { """
            { "parameters": [ { "name": "Sit", "type": "Bool" } ],
            "states": [ { "name": "Walk", "poseWeightParameter": "Sit", "pose": [
              { "part": "Arm", "keys": [ { "time": 0.5, "rotation": [30, 0, 0] }, { "time": 0.25 }, { "time": 2 } ] },
              { "part": "Arm", "keys": [] },
              { "keys": [ { "time": 0, "turn": [1, 0, 0] } ] } ] } ] }
            """,
            [
                "content/g.animator.json: states[0].pose[0].keys[1].time: key times go in order: 0.25 comes after 0.5",
                "content/g.animator.json: states[0].pose[0].keys[2].time: expected a share of the cycle from 0 to 1, got 2",
                "content/g.animator.json: states[0].pose[1].part: the part \"Arm\" is posed twice in this state",
                "content/g.animator.json: states[0].pose[1].keys: expected a list of one or more keys [{\"time\": 0..1, \"rotation\": [x, y, z]}], got []",
                "content/g.animator.json: states[0].pose[2]: missing \"part\"",
                "content/g.animator.json: states[0].pose[2].keys[0]: unknown key \"turn\" in a pose key",
                "content/g.animator.json: states[0].poseWeightParameter: \"Sit\" is a bool parameter; a state's speed and pose weight need a float parameter",
            ] },
        { """{ "states": [ { "name": "Idle" } ], "transitions": { "from": "Idle" } }""",
            ["content/g.animator.json: transitions: expected a list of transitions, got { \"from\": \"Idle\" }"] },
    };

    [Theory]
    [MemberData(nameof(BadGraphs))]
    public void Bad_graph_files_report_every_problem_with_its_path(string json, string[] expected)
    {
        using var folder = new ContentFolder().With("g.animator.json", json);
        // Going through LoadAsset shows that a faulty graph is refused as a whole, with its full
        // list of problems, and is not handed over half read.
        Assert.Equal(expected, ErrorsOf(() => folder.Database().LoadAsset<AnimatorGraph>(new WorldBuilder(1).Build(), "g.animator.json")));
    }

    // ---- Interface layout ------------------------------------------------------------------

    [Fact]
    public void Rect_transforms_take_their_layout_and_interface_elements_need_one()
    {
        // The folder holds a sound scene and a faulty one. They are read separately, so the faults
        // of the second do not stop the first from loading. In the faulty scene the canvas and the
        // icon lack a RectTransform, and the text object gives both "size" and "sizeDelta", which
        // would each decide its extent.
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "Ui", "transform": { "kind": "RectTransform", "fields": { "size": [400, 300] } }, "children": [
              { "name": "Bar", "transform": { "kind": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-20, 40], "anchoredPosition": [0, 10] } } } ] }
            """).Scene("scenes/bad.scene.json", """
            { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Icon", "components": [ { "type": "Image" } ] },
              { "name": "Text", "transform": { "kind": "RectTransform", "fields": { "size": [1, 2], "sizeDelta": [1, 2], "pivot": 0.5, "anchor": [0, 0] } },
                "components": [ { "type": "Label", "fields": { "Text": "<sprite=\"Coin\"> <sprite name=\"Star\"> x" } } ] } ] }
            """);
        var (_, scene) = Load(folder);
        var bar = (RectTransform)scene.RootObjects[0].Transform.GetChild(0);
        // Across, the anchors span the parent's 400 and sizeDelta takes 20 away, which leaves 380.
        // Up and down, the anchors coincide, so sizeDelta's 40 is the height itself.
        Assert.Equal(new Vector2(380, 40), bar.Size);
        Assert.Equal(new Vector2(0, 10), bar.AnchoredPosition);
        // The parent is 300 high and measured from its centre, so its bottom edge lies at −150,
        // and 10 above that is −140.
        Assert.Equal(new Vector3(0, -140, 0), bar.LocalPosition); // the pivot sits 10 above the parent's bottom edge

        // Objects are reported from parent to child, and an object's layout before its components.
        // The label's two tags use both spellings, with and without "name", and each is looked up.
        // The folder has no sprites.json, so neither name is found and no suggestion can be made.
        Assert.Equal(
        [
            "content/scenes/bad.scene.json: Hud (Canvas): needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}",
            "content/scenes/bad.scene.json: Hud/Icon (Image): needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}",
            "content/scenes/bad.scene.json: Hud/Text (RectTransform): unknown key \"anchor\" in a RectTransform's layout (did you mean anchorMax, anchorMin or anchoredPosition?)",
            "content/scenes/bad.scene.json: Hud/Text (RectTransform).pivot: expected [x, y], got 0.5",
            "content/scenes/bad.scene.json: Hud/Text (RectTransform).size: give \"size\" or \"sizeDelta\", not both",
            "content/scenes/bad.scene.json: Hud/Text (Label).Text: no sprite is named \"Coin\" in sprites/sprites.json",
            "content/scenes/bad.scene.json: Hud/Text (Label).Text: no sprite is named \"Star\" in sprites/sprites.json",
        ], SceneErrors(folder, "scenes/bad.scene.json"));
    }
}
