/*
 * Writes a one-level content folder, loads it through a headless host and checks that the load
 * fails when a work chair is left out of the clients starter's list. Level assembles the scene
 * JSON around two copies of the _Chair template and takes the listed chairs as its parameter, so
 * the scene always holds ChairA and ChairB and only the list can vary. The folder's files are
 * written before the database opens on it, and the outcome is read from the load's Error after one
 * step.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Session;

/// <summary>The level opens to clients once loaded: the spawner first, then every work chair gets its bubble.</summary>
public class ClientsStarterTests
{
    /// <summary>
    /// Plain text, not an interpolated string: {0} is a marker that Level swaps with Replace, which
    /// leaves the JSON's own braces alone. For ChairA the children get the ids ChairASeat and
    /// ChairADust, so two chairs in one scene don't share ids and each refers to its own seat and
    /// dust.
    /// </summary>
    private const string _Chair = """
        { "name": "{0}", "id": "{0}", "layer": "Chairs", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } },
            { "type": "WorkChair", "fields": { "_viewPoint": { "ref": "{0}Seat" }, "_bubblePivot": { "ref": "{0}Seat" },
              "_cleaningParticles": { "ref": "{0}Dust" }, "_sweepingInstrument": { "ref": "broom" } } } ],
          "children": [ { "name": "Seat", "id": "{0}Seat" }, { "name": "Dust", "id": "{0}Dust", "components": [ { "type": "ParticleSystem" } ] } ] }
        """;

    /// <summary>
    /// With the $$ prefix single braces stay JSON and only double braces are filled in. The
    /// argument lands between the brackets of _workChairs, so it must be zero or more JSON elements
    /// parted by commas.
    /// </summary>
    private static string Level(string listed) => $$"""
        { "objects": [
          { "name": "Broom", "id": "broom", "components": [ { "type": "Broom" } ] },
          { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Bubbles", "id": "bubbles", "transform": { "kind": "RectTransform" },
              "components": [ { "type": "BubbleSpawner", "fields": { "_roundBubbleTemplate": { "template": "templates/bubble.template.json" }, "_squareBubbleTemplate": { "template": "templates/bubble.template.json" } } } ] } ] },
          {{_Chair.Replace("{0}", "ChairA")}},
          {{_Chair.Replace("{0}", "ChairB")}},
          { "name": "Line", "id": "line", "components": [ { "type": "Path", "fields": { "_points": [ { "ref": "p0" }, { "ref": "p1" } ] } },
              { "type": "ClientsQueue", "id": "queue", "fields": { "_path": { "ref": "line", "component": "Path" } } } ],
            "children": [ { "name": "P0", "id": "p0", "position": [0, 0, 0] }, { "name": "P1", "id": "p1", "position": [0, 0, 2] } ] },
          { "name": "Clients", "id": "clients", "components": [
            { "type": "ClientSpawner", "fields": { "_clientTemplates": [ { "template": "templates/client.template.json" } ], "_spawnPoints": [ { "ref": "spawn" } ],
              "_queue": { "ref": "queue" }, "_instrumentsOrderPresenters": [ { "ref": "broom" } ], "_bubbleSpawner": { "ref": "bubbles" }, "_chairsLayerMask": ["Chairs"] } },
            { "type": "ClientsStarter", "fields": { "_clientSpawner": { "ref": "clients" }, "_bubbleSpawner": { "ref": "bubbles" }, "_workChairs": [ {{listed}} ] } } ],
            "children": [ { "name": "Spawn", "id": "spawn", "position": [0, 1, 5] } ] } ] }
        """;

    [Fact]
    public void Every_work_chair_of_the_level_must_be_in_the_list_that_gets_bubbles()
    {
        using var content = new ContentFolder("starter");
        // Declares the layer name that both the chairs and the spawner's _chairsLayerMask use.
        content.Write("settings.json", """{ "layers": { "Chairs": 10 } }""");
        // ChairA alone is listed, though the scene also holds ChairB.
        content.Write("scenes/level.scene.json", Level("""{ "ref": "ChairA", "component": "WorkChair" }"""));
        var database = new ContentDatabase(content.Root);
        database.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        // The load is meant to fail here, so the host must not fail on errors; the test examines
        // the failure itself.
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(database)) { FailOnErrors = false };
        var load = host.World.Scenes.LoadAdditive("scenes/level.scene.json");
        host.Step();

        var error = Assert.IsType<ContentException>(load.Error);
        // Other errors may stand beside this one, but exactly one may mention the list.
        var line = Assert.Single(error.Errors, e => e.ToString().Contains("_workChairs")).ToString();
        Assert.StartsWith("content/scenes/level.scene.json: Clients (ClientsStarter)._workChairs:", line);
        Assert.Contains("ChairB", line);
    }
}
