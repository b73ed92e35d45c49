/*
 * Checks that a tool, its stand and a worker's hand described only as JSON are wired up by the
 * loader and then behave as they do in play. The scene text goes into a content folder, a
 * ContentDatabase that knows the instruments assembly resolves it, and a headless host loads it.
 * The test sends the scissors to the hand and home again, comparing the settled local poses, which
 * are sums of the tool's own offsets and the placement's.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Instruments;

/// <summary>Tools, stands and places authored as level data, by the field names content uses.</summary>
public sealed class ToolContentTests : IDisposable
{
    private readonly ContentFolder _content = new("tools");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each ref names an object's id, and _trigger adds a component name to pick the stand's
    /// collider. References may point forward: the stand names the scissors before the child that
    /// carries that id.
    /// </summary>
    private const string _Scene = """
        { "objects": [
          { "name": "ScissorsStand", "id": "stand", "position": [4, 0, 0],
            "components": [
              { "type": "InstrumentHolder", "fields": { "_instrument": { "ref": "scissors" } } },
              { "type": "SphereCollider", "fields": { "IsTrigger": true, "Radius": 1 } },
              { "type": "ConcreteInstrumentPivot", "fields": { "TargetInstrument": { "ref": "scissors" }, "PositionOffset": [0, 1, 0] } } ],
            "children": [
              { "name": "Scissors", "id": "scissors", "position": [0, 1, 0],
                "components": [ { "type": "Scissors", "fields": {
                  "_basePivot": { "ref": "stand" },
                  "_trigger": { "ref": "stand", "component": "SphereCollider" },
                  "_positionOffset": [0, 0.25, 0],
                  "_rotationOffset": [0, 90, 0],
                  "_scaleOffset": [2, 2, 2] } } ] } ] },
          { "name": "Worker", "position": [-3, 0, 0],
            "children": [
              { "name": "Hand", "id": "hand", "position": [0.5, 1, 0],
                "components": [ { "type": "InstrumentPivot" } ],
                "children": [
                  { "name": "ScissorsGrip", "components": [ { "type": "ConcreteInstrumentPivot", "fields": {
                    "TargetInstrument": { "ref": "scissors" }, "PositionOffset": [0, 0, 0.3], "ScaleOffset": [-1, -1, -1] } } ] } ] } ] }
        ] }
        """;

    [Fact]
    public void A_tool_authored_on_its_stand_flies_to_a_gathered_place_and_home_again()
    {
        _content.Write("scenes/tools.scene.json", _Scene);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Instrument).Assembly);
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(db));
        host.LoadScene("scenes/tools.scene.json");

        var scissors = host.World.FindFirst<Scissors>()!;
        var stand = host.World.FindFirst<InstrumentHolder>()!;
        var trigger = stand.GetComponent<SphereCollider>()!;
        var hand = host.World.FindAll<InstrumentPivot>().Single(p => p.Name == "Hand");
        Assert.Same(scissors, stand.Instrument);

        scissors.SetPivot(hand);
        // Half a second at 1/32 s a frame is 16 frames, the whole flight, so the pose can be
        // compared exactly.
        host.Advance(0.5, ToolWorld.Dt);

        Assert.False(trigger.Enabled);
        Assert.Same(hand.Transform, scissors.Transform.Parent);
        // Tool offset plus placement offset: (0, 0.25, 0) + (0, 0, 0.3) for position, and 2 + (-1)
        // = 1 for scale.
        Assert.Equal(new Vector3(0, 0.25f, 0.3f), scissors.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f), scissors.Transform.LocalScale);
        Assert.Equal(90f, scissors.Transform.LocalEulerAngles.Y, 3);

        scissors.Reset();
        host.Advance(0.5, ToolWorld.Dt);

        Assert.True(trigger.Enabled);
        Assert.Same(stand.Transform, scissors.Transform.Parent);
        // The stand's placement adds (0, 1, 0) to the tool's (0, 0.25, 0); it gives no scale, so
        // the tool's own 2 remains.
        Assert.Equal(new Vector3(0, 1.25f, 0), scissors.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), scissors.Transform.LocalScale);
    }
}
