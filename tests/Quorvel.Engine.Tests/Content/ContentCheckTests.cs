/*
 * Checks that content breaking a declared rule fails its load with errors naming file, object,
 * component and field. ContentFolder supplies the scene, template and asset texts. LoadErrors
 * populates a world straight from the database and returns the errors as text, while the
 * whole-load test goes through the scene loader and a host step. Comparing complete error lists
 * also shows that nothing is reported twice and no unrelated check fires.
 */
using Quorvel.Engine.Content;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Content;

/// <summary>Declared field checks and whole-component checks fail a load like any other content error.</summary>
public class ContentCheckTests
{
    private const string _Room = """{ "name": "Door", "id": "door", "components": [ { "type": "Door" } ] }""";

    /// <summary>
    /// An empty list means the scene loaded. Only ContentException is turned into text; any other
    /// exception still fails the test.
    /// </summary>
    private static List<string> LoadErrors(ContentFolder folder)
    {
        var db = folder.Database();
        var world = new WorldBuilder(1).WithContent(db).Build();
        try
        {
            db.PopulateScene(world, new Scene("scenes/a.scene.json", 1));
            return [];
        }
        catch (ContentException ex)
        {
            return ex.Errors.Select(e => e.ToString()).ToList();
        }
    }

    /// <summary>
    /// Adds a valid _door reference unless the row sets that field itself, so each row breaks a
    /// single rule. The search includes the closing quote, so a row with "_doors" still gets the
    /// reference. It points to the object in _Room, which has to be in the same scene.
    /// </summary>
    private static string Needs(string fields) =>
        $$"""{ "name": "Room", "components": [ { "type": "Needs", "fields": { {{(fields.Contains("\"_door\"") ? fields : "\"_door\": { \"ref\": \"door\" }" + (fields.Length > 0 ? ", " + fields : ""))}} } } ] }""";

    /// <summary>
    /// The first row breaks nothing and expects a clean load. In the others, the path leads to the
    /// exact spot: an index for a list entry, as in _counts[1], and a dot for a nested field, as in
    /// _limits._most.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("\"_door\": null", "Room (Needs)._door: is required: the door it opens")]
    [InlineData("\"_label\": \"  \"", "Room (Needs)._label: is required")]
    [InlineData("\"_delay\": -1", "Room (Needs)._delay: expected 0 or more, got -1")]
    [InlineData("\"_duration\": 0", "Room (Needs)._duration: expected above 0, got 0")]
    [InlineData("\"_share\": 1.5", "Room (Needs)._share: expected 0 to 1, got 1.5")]
    [InlineData("\"_counts\": [2, 0]", "Room (Needs)._counts[1]: expected 1 or more, got 0")]
    [InlineData("\"_names\": []", "Room (Needs)._names: expected at least 1 entry, got none")]
    [InlineData("\"_code\": \"a\"", "Room (Needs)._code: expected at least 2 characters, got 1")]
    [InlineData("\"_doors\": [ { \"ref\": \"door\" }, null ]", "Room (Needs)._doors[1]: is missing (every entry must be set)")]
    [InlineData("\"_limits\": { \"_most\": 0 }", "Room (Needs)._limits._most: expected 1 or more, got 0")]
    // A value that cannot be read is reported once, not again as missing.
    [InlineData("\"_door\": { \"ref\": \"nowhere\" }", "Room (Needs)._door: no object or component has the id \"nowhere\"")]
    public void A_declared_check_fails_the_load_at_its_field(string fields, string expected)
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", _Room + ", " + Needs(fields));

        var errors = LoadErrors(folder);

        Assert.Equal(expected.Length == 0 ? [] : ["content/scenes/a.scene.json: " + expected], errors);
    }

    [Fact]
    public void A_field_the_content_leaves_out_is_checked_with_the_code_default()
    {
        // Written out instead of using Needs, which would fill in the door. The field keeps its
        // null default and fails just as an explicit null does.
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """{ "name": "Room", "components": [ { "type": "Needs" } ] }""");

        Assert.Equal(["content/scenes/a.scene.json: Room (Needs)._door: is required: the door it opens"], LoadErrors(folder));
    }

    [Fact]
    public void What_a_placement_sets_is_reported_where_the_placement_is_written()
    {
        // The template is valid by itself; the bad _delay comes from the scene's override. The
        // error therefore names the scene file and the placed object, not the template.
        using var folder = new ContentFolder()
            .With("templates/room.template.json", """{ "name": "Room", "components": [ { "type": "Needs", "fields": { "_door": { "ref": "d" } } }, { "type": "Door", "id": "d" } ] }""")
            .Scene("scenes/a.scene.json", """{ "template": "templates/room.template.json", "name": "Placed", "components": [ { "type": "Needs", "fields": { "_delay": -2 } } ] }""");

        Assert.Equal(["content/scenes/a.scene.json: Placed (Needs)._delay: expected 0 or more, got -2"], LoadErrors(folder));
    }

    [Fact]
    public void A_whole_load_check_sees_every_component_of_the_load_before_anything_wakes()
    {
        using var folder = new ContentFolder().Scene("scenes/a.scene.json", """
            { "name": "A", "components": [ { "type": "Tagged", "fields": { "_tag": "x" } }, { "type": "Door" } ] },
            { "name": "B", "components": [ { "type": "Tagged", "fields": { "_tag": "y" } } ] },
            { "name": "C", "components": [ { "type": "Tagged", "fields": { "_tag": "x" } } ] }
            """);
        // The load is meant to fail, so the host must not turn that into a test failure; the error
        // is read from the load instead.
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(folder.Database())) { FailOnErrors = false };

        var load = host.World.Scenes.LoadAdditive("scenes/a.scene.json");
        host.Step();

        var error = Assert.IsType<ContentException>(load.Error);
        // A and C share the tag with B between them, so the check has to look across the whole
        // load. The error falls on the later one and names the first.
        Assert.Equal(["content/scenes/a.scene.json: C (Tagged)._tag: \"x\" is already the tag of A (Tagged)"], error.Errors.Select(e => e.ToString()));
        // Door on A breaks no rule, yet it is absent even among inactive objects: one error drops
        // the whole load.
        Assert.Empty(host.World.FindAll<Door>(includeInactive: true));
    }

    [Fact]
    public void A_data_asset_is_checked_when_it_loads_and_when_it_is_validated()
    {
        using var folder = new ContentFolder().With("counts/none.asset.json", """{ "type": "CountedAsset", "fields": { "_count": 0 } }""");
        // Loading the asset and validating the folder have to report the same text, so one
        // constant serves both.
        const string expected = "content/counts/none.asset.json: CountedAsset._count: expected 1 or more, got 0";

        var error = Assert.Throws<ContentException>(() => folder.Database().LoadAsset<CountedAsset>(new WorldBuilder(1).Build(), "counts/none.asset.json"));
        var validation = ContentValidator.ValidateAll(folder.Database());

        Assert.Equal(expected, Assert.Single(error.Errors).ToString());
        Assert.Equal([expected], validation.Errors.Select(e => e.ToString()));
    }
}
