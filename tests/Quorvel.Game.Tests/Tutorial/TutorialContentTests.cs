/*
 * Writes small levels as JSON into a content folder and compares the errors their load reports
 * with the exact messages expected. Most levels come from one template of objects whose uppercase
 * words are swapped for JSON, so a case changes one detail of a level that otherwise loads without
 * errors. Steps and tooltips absent from the template get a level written out in full. The last
 * test goes further: it loads a valid level into a running host and looks at the tooltip after the
 * chain has started.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// A tutorial's level data is checked when the level loads (and by validate), before anything
/// wakes: each step needs what it runs on, and a step that follows a client needs a waiting step
/// before it in the chain that hands it one.
/// </summary>
public class TutorialContentTests
{
    /// <summary>
    /// The path that opens each expected message. The tests write the same file as
    /// scenes/level.scene.json, so the two must be changed together.
    /// </summary>
    private const string _Level = "content/scenes/level.scene.json";

    // The camera rig, the input, and the steps a chain may list: "wait" hands its client to the
    // steps named in HANDTO, "follow" and "cashFollow" are camera steps, "work" and "sweep" free ones.
    private const string _Rig = """
        { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "IsMain": true } }, { "type": "CameraBrain", "id": "brain" } ] },
        { "name": "Input", "id": "input", "components": [ { "type": "JoystickInput" } ] },
        { "name": "Entrance View", "id": "entranceView", "components": [ { "type": "VirtualCamera", "fields": { "Priority": WAITVIEW } } ] },
        { "name": "Client View", "id": "clientView", "components": [ { "type": "VirtualCamera", "fields": { "Priority": 0 } }, { "type": "PositionConstraint", "id": "constraint" } ] },
        { "name": "Entrance", "id": "wait", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": WAITTRIGGER } },
            { "type": "ClientWaitPoint", "fields": { "_targetCamera": { "ref": "entranceView" }, "_camera": WAITBRAIN, "_initializables": [ HANDTO ] WAITFIELDS } } ] },
        { "name": "To The Chair", "id": "follow", "components": [ { "type": "ClientFollowPoint", "fields": {
            "_targetCamera": { "ref": "clientView" }, "_camera": { "ref": "brain" } FOLLOWFIELDS } } ] },
        { "name": "At Work", "id": "work", "components": [ { "type": "ClientWorkPoint" } ] },
        { "name": "To The Till", "id": "cashFollow", "components": [ { "type": "ClientCashFollowPoint", "fields": {
            "_targetCamera": { "ref": "clientView" }, "_camera": { "ref": "brain" }, "_constraint": { "ref": "constraint" } } } ] },
        { "name": "Sweep", "id": "sweep", "components": [ { "type": "WaitPoint", "fields": { "_waitDuration": SWEEPSECONDS } } ] }
        """;

    /// <summary>
    /// Left at their defaults, the arguments give a level that loads without errors, provided the
    /// chain puts the waiting step before the client steps. All of them are raw JSON pasted in as
    /// they stand. The three named for fields land right behind another value, so each must bring
    /// its own leading comma; passing an empty string leaves the field out and the JSON still
    /// parses.
    /// </summary>
    private static string Level(string chain, string wait = "{ \"ref\": \"follow\" }, { \"ref\": \"work\" }, { \"ref\": \"cashFollow\" }",
        string waitFields = "", string followFields = ", \"_constraint\": { \"ref\": \"constraint\" }", string tutorialFields = ", \"_input\": { \"ref\": \"input\" }",
        string waitView = "0", string waitTrigger = "true", string sweepWait = "0.5", string waitBrain = "{ \"ref\": \"brain\" }")
    {
        // Turns the ids into references in chain order: "wait follow" becomes { "ref": "wait" }, {
        // "ref": "follow" }. An id must match one in the template.
        var points = string.Join(", ", chain.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(id => $"{{ \"ref\": \"{id}\" }}"));
        // Each call also searches the text put in by the calls before it, so an argument must not
        // contain one of the later uppercase words. The match is case-sensitive, which leaves the
        // lowercase id "wait" alone.
        var rig = _Rig.Replace("WAITVIEW", waitView).Replace("WAITTRIGGER", waitTrigger).Replace("WAITBRAIN", waitBrain).Replace("WAITFIELDS", waitFields)
            .Replace("HANDTO", wait).Replace("FOLLOWFIELDS", followFields).Replace("SWEEPSECONDS", sweepWait);
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON. The template ends without a comma, which is why one follows it here.
        return $$"""
            { "objects": [ {{rig}},
              { "name": "Tutorial", "components": [ { "type": "Tutorial", "fields": { "_points": [ {{points}} ] {{tutorialFields}} } } ] } ] }
            """;
    }

    /// <summary>
    /// Each row holds a label, a level and the errors expected; only the first row expects none,
    /// the others exactly one. Indexes in the messages count from 0: in "follow wait work" the step
    /// at 0 is reported, while "work" at 2 passes because "wait" at 1 lists it. The missing step is
    /// made by replacing text in the finished JSON, since the chain argument can only yield
    /// references; that search text must match the spacing of the template, or the level stays
    /// whole and the row fails.
    /// </summary>
    public static TheoryData<string, string, string[]> Levels => new()
    {
        { "a whole chain", Level("wait follow work cashFollow sweep"), [] },
        { "a client step before its waiting step", Level("follow wait work"),
            [$"{_Level}: Tutorial (Tutorial)._points[0]: To The Chair (ClientFollowPoint) follows a client, but no ClientWaitPoint before it in the chain lists it in its _initializables, so it would have no client to follow"] },
        { "a client step no waiting step lists", Level("wait follow work", wait: "{ \"ref\": \"follow\" }"),
            [$"{_Level}: Tutorial (Tutorial)._points[2]: At Work (ClientWorkPoint) follows a client, but no ClientWaitPoint before it in the chain lists it in its _initializables, so it would have no client to follow"] },
        { "a client step with no waiting step at all", Level("sweep cashFollow"),
            [$"{_Level}: Tutorial (Tutorial)._points[1]: To The Till (ClientCashFollowPoint) follows a client, but no ClientWaitPoint before it in the chain lists it in its _initializables, so it would have no client to follow"] },
        { "a missing step", Level("wait") .Replace("\"_points\": [ { \"ref\": \"wait\" } ]", "\"_points\": [ { \"ref\": \"wait\" }, null ]"),
            [$"{_Level}: Tutorial (Tutorial)._points[1]: is missing (every entry must be set)"] },
        { "a chain without the input", Level("wait", tutorialFields: ""),
            [$"{_Level}: Tutorial (Tutorial)._input: is required: the player's input, held while a step forbids walking"] },
        { "a waiting step that is solid", Level("wait", waitTrigger: "false"),
            [$"{_Level}: Entrance (ClientWaitPoint): needs a trigger collider on its object: the place where it waits for a client"] },
        { "a waiting step that hands to nothing", Level("wait", wait: "null"),
            [$"{_Level}: Entrance (ClientWaitPoint)._initializables[0]: is missing (every entry must be set)"] },
        { "a view that starts raised", Level("wait", waitView: "10"),
            [$"{_Level}: Entrance (ClientWaitPoint)._targetCamera: Entrance View (VirtualCamera) starts at priority 10; a step's view rests at 0 or below until its step runs, or it takes over the camera as the level starts"] },
        { "a camera step without the brain", Level("wait", waitBrain: "null"),
            [$"{_Level}: Entrance (ClientWaitPoint)._camera: is required: the scene's camera brain, whose blend time the step waits out"] },
        { "a negative hold", Level("wait", waitFields: ", \"Duration\": -1"),
            [$"{_Level}: Entrance (ClientWaitPoint).Duration: expected 0 or more, got -1"] },
        { "a follow step without its constraint", Level("wait follow", followFields: ""),
            [$"{_Level}: To The Chair (ClientFollowPoint)._constraint: is required: moves the view's target along with the client"] },
        { "a negative wait", Level("sweep", sweepWait: "-0.5"),
            [$"{_Level}: Sweep (WaitPoint)._waitDuration: expected 0 or more, got -0.5"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_tutorial_s_level_data_is_checked_as_the_level_loads(string what, string level, string[] expected)
    {
        using var content = new ContentFolder("tutorial");
        content.Write("scenes/level.scene.json", level);

        var errors = LevelLoad.Errors(content);

        // Compares count, order and text, so an extra error fails the case as surely as a missing
        // one. The message carries the case's label and the errors actually found, one to a line.
        Assert.True(expected.SequenceEqual(errors), $"{what}:\n{string.Join("\n", errors)}");
    }

    /// <summary>
    /// No object here belongs to a chain, so these checks must work for steps and tooltips on their
    /// own. The two tooltips fail in opposite ways: Arrow has the constraint but no step, Hint has
    /// a step but no constraint.
    /// </summary>
    [Fact]
    public void Steps_and_tooltips_without_what_they_work_on_fail_the_load()
    {
        using var content = new ContentFolder("tutorial");
        content.Write("scenes/level.scene.json", """
            { "objects": [
              { "name": "Main Camera", "components": [ { "type": "Camera" }, { "type": "CameraBrain", "id": "brain" } ] },
              { "name": "View", "id": "view", "components": [ { "type": "VirtualCamera", "fields": { "Priority": 0 } } ] },
              { "name": "Show Chair", "components": [ { "type": "PurchasePoint", "fields": { "_targetCamera": { "ref": "view" }, "_camera": { "ref": "brain" } } } ] },
              { "name": "Line On", "id": "lineOn", "components": [ { "type": "SetActivePoint", "fields": { "_isActive": true } } ] },
              { "name": "Canvas", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Arrow", "transform": { "kind": "RectTransform" }, "components": [ { "type": "UIPositionConstraint" }, { "type": "TutorialTooltip" } ] },
                { "name": "Hint", "transform": { "kind": "RectTransform" }, "components": [ { "type": "TutorialTooltip", "fields": { "_tutorialPoint": { "ref": "lineOn" } } } ] } ] } ] }
            """);

        // Missing companions are reported before the fields.
        Assert.Equal([
            $"{_Level}: Canvas/Hint (TutorialTooltip): needs a UIPositionConstraint on the same object",
            $"{_Level}: Show Chair (PurchasePoint)._zone: is required: the zone it shows once it is on offer",
            $"{_Level}: Line On (SetActivePoint)._target: is required: the object the step switches on or off",
            $"{_Level}: Canvas/Arrow (TutorialTooltip)._tutorialPoint: is required: the step whose run shows the tooltip"], LevelLoad.Errors(content));
    }

    /// <summary>
    /// The tutorial is the first object and the tooltip sits in the last, so the chain comes ahead
    /// of its listener in the file. A tooltip that began listening only after the first step had
    /// started would miss that start. The step's wait of 5 s keeps it running while the arrow is
    /// checked.
    /// </summary>
    [Fact]
    public void The_first_step_of_a_level_s_chain_is_heard_by_its_tooltip_wherever_the_tooltip_sits_in_the_level()
    {
        using var content = new ContentFolder("tutorial");
        content.Write("scenes/level.scene.json", """
            { "objects": [
              { "name": "Tutorial", "components": [ { "type": "Tutorial", "fields": { "_input": { "ref": "input" }, "_points": [ { "ref": "first" } ] } } ] },
              { "name": "Input", "id": "input", "components": [ { "type": "JoystickInput" } ] },
              { "name": "Find The Broom", "id": "first", "components": [ { "type": "WaitPoint", "fields": { "_waitDuration": 5 } } ] },
              { "name": "Canvas", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Arrow", "scale": [2, 2, 1], "transform": { "kind": "RectTransform" }, "components": [
                  { "type": "UIPositionConstraint" }, { "type": "TutorialTooltip", "fields": { "_tutorialPoint": { "ref": "first" } } } ] } ] } ] }
            """);
        var database = new ContentDatabase(content.Root);
        // Has to come before the scene is loaded, as the JSON names its components by type,
        // Tutorial and WaitPoint among them.
        database.RegisterAssembly(typeof(Quorvel.Player).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(database));

        var scene = host.LoadScene("scenes/level.scene.json");
        host.Advance(1);

        var arrow = scene.RootObjects.Single(o => o.Name == "Canvas").Transform.GetChild(0);
        // The expected scale is the one written in the level, so a tooltip that settled at a plain
        // scale of one would fail here too.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), arrow.LocalScale);
    }
}
