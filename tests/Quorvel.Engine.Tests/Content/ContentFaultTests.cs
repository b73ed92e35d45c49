/*
 * Feeds damaged content to two routes, populating a scene and validating the whole folder, and
 * compares the exact error lines that come back. SceneErrors and ValidationErrors turn the two
 * results into strings, and several tests run both so that the game and the validator report the
 * same text. Each helper call opens its own database, so nothing is carried over between them. The
 * last tests turn to meshes: the vertex count must be known, and the bound applied, before any
 * geometry is built. The two components at the end exist to be named by the JSON in the tests.
 */
using System.Text;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Content;

/// <summary>
/// Content damaged in ways an editor or a bad save can produce: text that is not UTF-8, names and
/// paths that are blank or hold control characters, values of the wrong type, references to files of
/// the wrong kind and meshes too large to draw. Each is a content error at the file and field that
/// made it, never an exception from the runtime.
/// </summary>
public class ContentFaultTests
{
    /// <summary>
    /// Building the world stays outside the assertion. A fault that already stops the build, such
    /// as a bad layer in settings.json, therefore escapes from here as an exception and is not
    /// returned as an error line.
    /// </summary>
    private static string[] SceneErrors(ContentFolder folder)
    {
        var db = folder.Database();
        var world = new WorldBuilder(1).WithContent(db).Build();
        return Assert.Throws<ContentException>(() => db.PopulateScene(world, new Scene("scenes/a.scene.json", 99)))
            .Errors.Select(e => e.ToString()).ToArray();
    }

    /// <summary>
    /// The validator returns its errors instead of throwing them, so a folder without faults gives
    /// an empty array. It needs no world.
    /// </summary>
    private static string[] ValidationErrors(ContentFolder folder) =>
        ContentValidator.ValidateAll(folder.Database()).Errors.Select(e => e.ToString()).ToArray();

    [Theory]
    [InlineData( // a NUL in a template path
        """{ "template": "templates/a\u0000.template.json", "name": "X" }""",
        """content/scenes/a.scene.json: X.template: a path cannot hold a control character (U+0000), got "templates/a\u0000.template.json" """)]
    [InlineData( // a NUL in an asset path
        """{ "name": "R", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "materials/m\u0000.material.json" } } } ] }""",
        """content/scenes/a.scene.json: R (MeshRenderer).SharedMaterial: a path cannot hold a control character (U+0000), got "materials/m\u0000.material.json" """)]
    [InlineData( // a tab in a scene path
        """{ "name": "H", "components": [ { "type": "RefHolder", "fields": { "_next": { "scene": "scenes/\tb.scene.json" } } } ] }""",
        """content/scenes/a.scene.json: H (RefHolder)._next: a path cannot hold a control character (U+0009), got "scenes/\u0009b.scene.json" """)]
    [InlineData( // a blank object name
        """{ "name": " " }""",
        """content/scenes/a.scene.json: <object 0>: name: a name cannot be blank, got " " """)]
    [InlineData( // a NUL in an object name
        """{ "name": "A\u0000B" }""",
        """content/scenes/a.scene.json: <object 0>: name: a name cannot hold a control character (U+0000), got "A\u0000B" """)]
    [InlineData( // a control character in a name the loader repeats, shown escaped so the line stays one line
        """{ "name": "A", "transform": { "kind": "Rect\nTransform" } }""",
        """content/scenes/a.scene.json: A.transform: unknown transform kind "Rect\u000ATransform" (did you mean RectTransform?)""")]
    [InlineData( // a blank id
        """{ "name": "A", "id": "  " }""",
        """content/scenes/a.scene.json: A: id: an id cannot be blank, got "  " """)]
    [InlineData( // a scene used as a material
        """{ "name": "R", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "scenes/a.scene.json" } } } ] }""",
        """content/scenes/a.scene.json: R (MeshRenderer).SharedMaterial: expected a Material (*.material.json), got "scenes/a.scene.json", which is a scene""")]
    [InlineData( // a font used as a material
        """{ "name": "R", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "fonts/f.ttf" } } } ] }""",
        """content/scenes/a.scene.json: R (MeshRenderer).SharedMaterial: expected a Material (*.material.json), got "fonts/f.ttf", which is not a JSON content file""")]
    [InlineData( // a template used as a material
        """{ "name": "R", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "templates/t.template.json" } } } ] }""",
        """content/scenes/a.scene.json: R (MeshRenderer).SharedMaterial: expected a Material (*.material.json), got "templates/t.template.json", which is a template""")]
    [InlineData( // a mesh used as a material
        """{ "name": "R", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "meshes/m.mesh.json" } } } ] }""",
        """content/scenes/a.scene.json: R (MeshRenderer).SharedMaterial: expected a Material (*.material.json), got "meshes/m.mesh.json", which is a Mesh file""")]
    [InlineData( // the settings used as a mesh
        """{ "name": "M", "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "asset": "settings.json" } } } ] }""",
        """content/scenes/a.scene.json: M (MeshFilter).Mesh: expected a Mesh (*.mesh.json), got "settings.json", which is the settings file""")]
    [InlineData( // a sphere too fine to draw in one piece
        """{ "name": "M", "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "primitive": "Sphere", "segments": 10000000 } } } ] }""",
        """content/scenes/a.scene.json: M (MeshFilter).Mesh.segments: a Sphere of 10000000 segments and 16 rings has 170000017 vertices; a mesh holds at most 65535""")]
    [InlineData( // a capsule whose cap rings take it over
        """{ "name": "M", "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "primitive": "Capsule", "capRings": 2000 } } } ] }""",
        """content/scenes/a.scene.json: M (MeshFilter).Mesh.capRings: a Capsule of 24 segments and 2000 capRings has 100050 vertices; a mesh holds at most 65535""")]
    [InlineData( // a plane of too many cells, at the largest count content can write
        """{ "name": "M", "components": [ { "type": "MeshFilter", "fields": { "Mesh": { "primitive": "Plane", "cells": 2147483647 } } } ] }""",
        """content/scenes/a.scene.json: M (MeshFilter).Mesh.cells: a Plane of 2147483647 cells has 4611686018427387904 vertices; a mesh holds at most 65535""")]
    [InlineData( // a navigation surface with nothing to bake, which would fail as it wakes
        """{ "name": "Floor", "components": [ { "type": "NavMeshSurface", "fields": { "FloorSize": [0, 12] } } ] }""",
        """content/scenes/a.scene.json: Floor (NavMeshSurface).FloorSize: there is nothing to bake: give a floor size above 0 along X and Z, or add a navigation source that lays floor""")]
    [InlineData( // a content check that throws
        """{ "name": "C", "components": [ { "type": "ThrowingCheck" } ] }""",
        """content/scenes/a.scene.json: C (ThrowingCheck): checking it failed: the check itself is broken""")]
    [InlineData( // number keys that are not JSON numbers
        """{ "name": "K", "components": [ { "type": "NumberKeys", "fields": { "_names": { "+5": "a", "NaN": "b", "05": "c", "7": "d" } } } ] }""",
        """content/scenes/a.scene.json: K (NumberKeys)._names["+5"]: expected a whole number, got "+5"|content/scenes/a.scene.json: K (NumberKeys)._names["NaN"]: expected a whole number, got "NaN"|content/scenes/a.scene.json: K (NumberKeys)._names["05"]: expected a whole number, got "05" """)]
    public void A_damaged_name_path_reference_or_mesh_is_reported_where_it_is_written(string objects, string expected)
    {
        // The font, template, mesh and settings files must exist, or the wrong-kind rows would
        // fail as missing files before their kind is looked at.
        using var folder = new ContentFolder()
            .With("fonts/f.ttf", "\0\u0001\0\0")
            .With("templates/t.template.json", """{ "name": "T" }""")
            .With("meshes/m.mesh.json", """{ "primitive": "Cube" }""")
            .With("settings.json", "{}")
            .Scene("scenes/a.scene.json", objects);
        // Errors are joined with "|" so that one row can expect several, as the number keys do
        // with three. Comparing the joined text also catches an extra error. TrimEnd drops the
        // space that a raw string needs between a final quote and its closing quotes.
        Assert.Equal(expected.TrimEnd(), string.Join('|', SceneErrors(folder)));
    }

    /// <summary>
    /// A layer number must be a bare JSON number: 5 is accepted, while "5" and [5] are not. The two
    /// rows with bad names use the valid number 5, so the name is their only fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "UI": "5" } }""", """content/settings.json: layers["UI"]: expected a layer number from 1 to 31, got "5" """)]
    [InlineData("""{ "layers": { "UI": "" } }""", """content/settings.json: layers["UI"]: expected a layer number from 1 to 31, got "" """)]
    [InlineData("""{ "layers": { "UI": null } }""", """content/settings.json: layers["UI"]: expected a layer number from 1 to 31, got null""")]
    [InlineData("""{ "layers": { "UI": [5] } }""", """content/settings.json: layers["UI"]: expected a layer number from 1 to 31, got [5]""")]
    [InlineData("""{ "layers": { " ": 5 } }""", """content/settings.json: layers[" "]: a layer name cannot be blank, got " " """)]
    [InlineData("""{ "layers": { "U\u0000I": 5 } }""", """content/settings.json: layers["U\u0000I"]: a layer name cannot hold a control character (U+0000), got "U\u0000I" """)]
    public void A_layer_of_the_wrong_type_or_name_is_a_settings_error(string settings, string expected)
    {
        using var folder = new ContentFolder().With("settings.json", settings);
        Assert.Equal(expected.TrimEnd(), Assert.Single(ValidationErrors(folder)));
        // The same text must come from building a world, which throws on bad settings, so a game
        // cannot start with a layer that the validator refuses.
        var ex = Assert.Throws<ContentException>(() => new WorldBuilder(1).WithContent(folder.Database()).Build());
        Assert.Equal(expected.TrimEnd(), Assert.Single(ex.Errors).ToString());
    }

    /// <summary>
    /// The rows that test a name give no file, and the name must still be the only error. A file of
    /// one space is treated like an empty path.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": " " }""", """content/sprites/sprites.json: sprites[0].name: a sprite name cannot be blank, got " " """)]
    [InlineData("""{ "name": "" }""", """content/sprites/sprites.json: sprites[0].name: a sprite name cannot be blank, got "" """)]
    [InlineData("""{ "name": "co\u0000in" }""", """content/sprites/sprites.json: sprites[0].name: a sprite name cannot hold a control character (U+0000), got "co\u0000in" """)]
    [InlineData("""{ "name": "coin", "file": "sprites/coin\u0000.png" }""", """content/sprites/sprites.json: sprites[0].file: a path cannot hold a control character (U+0000), got "sprites/coin\u0000.png" """)]
    [InlineData("""{ "name": "coin", "file": " " }""", """content/sprites/sprites.json: sprites[0].file: empty path""")]
    public void A_blank_or_control_character_sprite_name_or_file_is_a_sprite_list_error(string sprite, string expected)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are. The list has one entry, hence "sprites[0]" in the messages.
        using var folder = new ContentFolder().With("sprites/sprites.json", $$"""{ "sprites": [ {{sprite}} ] }""");
        Assert.Equal(expected.TrimEnd(), Assert.Single(ValidationErrors(folder)));
        // The game meets the list when a label names a sprite, or when the world is set up.
        var ex = Assert.Throws<ContentException>(() => folder.Database().Sprites);
        Assert.Equal(expected.TrimEnd(), Assert.Single(ex.Errors).ToString());
    }

    public static TheoryData<string, byte[], string> UnreadableText => new()
    {
        { "scenes/a.scene.json", Bytes("{ \"objects\": [\n  { \"name\": \"A", [0xFF], "\" } ] }"),
            "content/scenes/a.scene.json: line 2, column 13: a string has bytes that are not UTF-8 text (save the file as UTF-8)" },
        { "scenes/a.scene.json", Bytes("{ \"objects\": [ { \"na", [0xC3], "me\": \"A\" } ] }"),
            "content/scenes/a.scene.json: line 1, column 18: a key has bytes that are not UTF-8 text (save the file as UTF-8)" },
        { "scenes/a.scene.json", Bytes("{ \"objects\": [ { \"name\": \"\\ud800\" } ] }"),
            "content/scenes/a.scene.json: line 1, column 26: a string has a \\u escape that is half of a character (a lone surrogate)" },
        // A referenced file is blamed at its own line, whoever refers to it.
        { "templates/t.template.json", Bytes("// a comment\n{ \"name\": \"T\", \"components\": [ { \"type\": \"Do", [0xFE], "or\" } ] }"),
            "content/templates/t.template.json: line 2, column 42: a string has bytes that are not UTF-8 text (save the file as UTF-8)" },
        { "settings.json", Bytes("{ \"defaultEase\": \"Out", [0xFF, 0xFF], "Quad\" }"),
            "content/settings.json: line 1, column 18: a string has bytes that are not UTF-8 text (save the file as UTF-8)" },
        // A byte-order mark is not text of the file.
        { "templates/t.template.json", Bytes("\uFEFF{ \"name\": \"", [0xFF], "\" }"),
            "content/templates/t.template.json: line 1, column 11: a string has bytes that are not UTF-8 text (save the file as UTF-8)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableText))]
    public void Text_that_is_not_UTF_8_names_the_file_and_line(string path, byte[] bytes, string expected)
    {
        // The scene uses the template, so a damaged template is also reached by loading the scene,
        // and the error must still name the template's file.
        using var folder = new ContentFolder()
            .Scene("scenes/a.scene.json", """{ "template": "templates/t.template.json" }""")
            .With("templates/t.template.json", """{ "name": "T" }""");
        // Replaces one of the sound files, or adds settings.json, before either helper opens the
        // folder. Raw bytes are written because a string could not carry them.
        File.WriteAllBytes(Path.Combine(folder.Root, path), bytes);
        Assert.Equal([expected], ValidationErrors(folder));
        // Settings are read while the world is built, so that row would throw inside SceneErrors
        // before its assertion is reached.
        if (path != "settings.json") Assert.Equal([expected], SceneErrors(folder));
    }

    [Fact]
    public void A_transform_kind_that_throws_is_a_content_error_of_the_object_and_validation_goes_on()
    {
        using var folder = new ContentFolder()
            .Scene("scenes/a.scene.json", """{ "name": "A", "transform": { "kind": "Broken", "fields": { "x": 1 } } }""")
            .Scene("scenes/b.scene.json", """{ "name": "B", "components": [ { "type": "Door", "fields": { "_price": "x" } } ] }""");
        var db = folder.Database();
        // The kind is registered on this one database, so the test has to use it throughout; the
        // helpers open new ones that do not know "Broken". The exception's message ends up after
        // "making the transform failed:".
        db.RegisterTransformKind("Broken", _ => throw new NotSupportedException("this kind is not finished"));
        var world = new WorldBuilder(1).WithContent(db).Build();
        var ex = Assert.Throws<ContentException>(() => db.PopulateScene(world, new Scene("scenes/a.scene.json", 99)));
        const string expected = "content/scenes/a.scene.json: A.transform: making the transform failed: this kind is not finished";
        Assert.Equal(expected, Assert.Single(ex.Errors).ToString());
        // The second scene's error shows that the validator carries on after the exception, and
        // that it lists the first scene's files before the second's.
        Assert.Equal([expected, "content/scenes/b.scene.json: B (Door)._price: expected a whole number, got \"x\""],
            ContentValidator.ValidateAll(db).Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void A_pipe_or_a_folder_where_a_content_file_belongs_is_reported_without_waiting_on_it()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "template": "templates/pipe.template.json" }, { "template": "templates/folder.template.json" }
            """);
        // Has to come before the pipe: creating this folder also creates "templates", where the
        // pipe is placed.
        Directory.CreateDirectory(Path.Combine(folder.Root, "templates", "folder.template.json"));
        // Opening a pipe for reading normally blocks until something opens it for writing. Nothing
        // does here, so a loader that opened the file before checking its kind would hang the test
        // instead of failing it.
        Storage.TempFolder.MakePipe(Path.Combine(folder.Root, "templates", "pipe.template.json"));
        string[] expected =
        [
            "content/templates/pipe.template.json: is a special file (a pipe, socket or device), not a file of content",
            "content/templates/folder.template.json: is a folder, not a file of content",
        ];
        // Both are expected, so the refused pipe must not keep the second template from being
        // looked at.
        Assert.Equal(expected, SceneErrors(folder));
        // Only lines about the pipe are compared. Since the filter keeps every such line, the test
        // also fails if the pipe is reported twice.
        Assert.Equal(expected[..1], ValidationErrors(folder).Where(e => e.Contains("pipe", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Puts the bad bytes between two pieces of encoded text. They cannot be written in the string
    /// itself, because encoding to UTF-8 never yields a byte such as 0xFF.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// For a plane the segments column holds the cells, and shapes without rings pass 0. A plane of
    /// 12 cells a side, for example, has 13 × 13 = 169 vertices.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 3, 2)]
    [InlineData(PrimitiveShape.Sphere, 24, 16)]
    [InlineData(PrimitiveShape.Capsule, 5, 1)]
    [InlineData(PrimitiveShape.Capsule, 24, 8)]
    [InlineData(PrimitiveShape.Cylinder, 3, 0)]
    [InlineData(PrimitiveShape.Cylinder, 40, 0)]
    [InlineData(PrimitiveShape.Cone, 3, 0)]
    [InlineData(PrimitiveShape.Cone, 33, 0)]
    [InlineData(PrimitiveShape.Plane, 1, 0)]
    [InlineData(PrimitiveShape.Plane, 12, 0)]
    public void The_vertex_count_of_a_primitive_is_known_before_it_is_made(PrimitiveShape shape, int segments, int rings)
    {
        // The last arm makes a plane for whatever shape is not listed, so a row for another shape
        // needs its own arm first.
        var made = shape switch
        {
            PrimitiveShape.Sphere => Mesh.CreateSphere(segments: segments, rings: rings),
            PrimitiveShape.Capsule => Mesh.CreateCapsule(segments: segments, capRings: rings),
            PrimitiveShape.Cylinder => Mesh.CreateCylinder(segments: segments),
            PrimitiveShape.Cone => Mesh.CreateCone(segments: segments),
            _ => Mesh.CreatePlane(cells: segments),
        };
        // Compares the prediction with a mesh that was really built. If the way a shape is built
        // changes, VertexCount has to change with it, or the bound would be applied to a wrong
        // number.
        Assert.Equal(made.Vertices.Length, Mesh.VertexCount(shape, segments, rings));
        // Cubes and quads have no counts to choose, so zeros are passed.
        Assert.Equal(Mesh.CreateCube().Vertices.Length, Mesh.VertexCount(PrimitiveShape.Cube, 0, 0));
        Assert.Equal(Mesh.CreateQuad().Vertices.Length, Mesh.VertexCount(PrimitiveShape.Quad, 0, 0));
    }

    [Fact]
    public void A_primitive_over_the_vertex_bound_is_refused_before_anything_is_made()
    {
        // The counter covers the current thread only, which is enough because the test runs
        // straight through without awaiting anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateSphere(segments: 10_000_000));
        Assert.Equal("segments", ex.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreatePlane(cells: 255));
        // The 64 KiB leave room for the exceptions and the assertions. They are too small for a
        // built mesh: the refused plane alone has 65,536 vertices, which would use up the
        // allowance at one byte each.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "the refused meshes were built first");
        // At the bound exactly, a plane is made: 255 × 255 cells have 65,536 vertices, 254 × 254 have 65,025.
        Assert.Equal(65_025, Mesh.CreatePlane(cells: 254).Vertices.Length);
    }

    [Fact]
    public void A_mesh_file_with_more_vertices_than_a_mesh_holds_is_refused()
    {
        // One vertex more than allowed, 65536 in all. The three indices point at vertices that
        // exist, so the count is the only thing wrong with the file.
        var vertices = string.Join(",", Enumerable.Repeat("[0,0,0]", Mesh.MaxVertices + 1));
        using var folder = new ContentFolder().With("m.mesh.json", $$"""{ "vertices": [{{vertices}}], "indices": [0, 1, 2] }""");
        var ex = Assert.Throws<ContentException>(() => folder.Database().LoadAsset<Mesh>(new WorldBuilder(1).Build(), "m.mesh.json"));
        Assert.Equal("content/m.mesh.json: vertices: 65536 vertices; a mesh holds at most 65535", Assert.Single(ex.Errors).ToString());
    }
}

/// <summary>
/// Named by its type in a scene row above. The message of its exception has to turn up behind
/// "checking it failed:", reported on the object and component that were being checked.
/// </summary>
public sealed class ThrowingCheck : Component, ICheckedContent
{
    void ICheckedContent.CheckContent(ContentChecks checks) => throw new InvalidOperationException("the check itself is broken");
}

public sealed class NumberKeys : Component
{
    /// <summary>
    /// JSON keys are always strings, so each one has to be converted to int before it can be
    /// stored. The field's name is part of the expected messages, as in _names["05"], and of the
    /// row's JSON, so renaming it means changing both.
    /// </summary>
    public OrderedMap<int, string> _names = new();
}
