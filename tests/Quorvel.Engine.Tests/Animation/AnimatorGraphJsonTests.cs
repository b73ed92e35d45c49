/*
 * Proves that an animator graph written as JSON can be deserialized, validated and run: the text
 * becomes a graph, the graph goes to an Animator in a headless world, and setting a parameter must
 * drive it to the other state.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Tests.Animation;

public class AnimatorGraphJsonTests
{
    private const string _ClientJson = """
    {
      "Name": "Client",
      "DefaultState": "Movement",
      "Parameters": [ { "Name": "IsSitting", "Type": "Bool" }, { "Name": "Speed", "Type": "Float", "Default": 1 } ],
      "States": [
        { "Name": "Movement", "Length": 1.0, "SpeedParameter": "Speed" },
        { "Name": "Sitting", "Length": 2.0 }
      ],
      "Transitions": [
        { "From": "Movement", "To": "Sitting", "Duration": 0.25, "Conditions": [ { "Parameter": "IsSitting", "Mode": "IsTrue" } ] },
        { "From": "Sitting", "To": "Movement", "Duration": 0.25, "Conditions": [ { "Parameter": "IsSitting", "Mode": "IsFalse" } ] }
      ]
    }
    """;

    [Fact]
    public void Graph_read_from_json_drives_an_animator()
    {
        // The JSON spells types and modes as words such as "Bool"; without this converter the
        // serializer accepts only numbers for enums.
        var options = new JsonSerializerOptions { Converters = { new JsonStringEnumConverter() } };
        var graph = JsonSerializer.Deserialize<AnimatorGraph>(_ClientJson, options)!;
        graph.Validate();

        var host = new HeadlessHost();
        var animator = host.World.CreateObject("Client").AddComponent<Animator>();
        animator.Graph = graph;
        // No code sets Speed, so the 1 comes from the parameter's default in the JSON.
        Assert.Equal(1f, animator.Speed);
        animator.SetBool("IsSitting", true);
        // Half a second is enough to finish the 0.25-second transition.
        host.Advance(0.5);

        Assert.Equal("Sitting", animator.GetCurrentStateInfo(0).Name);
        Assert.Null(graph.Transitions[0].ExitTime);
    }
}
