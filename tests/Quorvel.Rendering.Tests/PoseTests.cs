using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Rendering.Tests;

/// <summary>Characters bob with their steps while their animator's "Speed" is up.</summary>
public class PoseTests
{
    [Theory]
    [InlineData(0f, 0.25f, 0f)]       // standing: no bob
    [InlineData(1f, 0.25f, 0.06f)]    // full speed, mid-step: highest
    [InlineData(1f, 0.5f, 0f)]        // foot down
    [InlineData(0.5f, 0.75f, 0.03f)]  // half speed: half as high
    [InlineData(2f, 0.25f, 0.06f)]    // running faster does not bob higher
    public void Parts_under_a_walking_animator_rise_with_the_step(float speed, float cycle, float expected)
    {
        var host = new HeadlessHost();
        var worker = host.World.CreateObject("Worker");
        var animator = worker.AddComponent<Animator>();
        var graph = new AnimatorGraph { DefaultState = "Walk" };
        graph.Parameters.Add(new AnimatorParameterDefinition { Name = "Speed", Type = AnimatorParameterType.Float });
        graph.States.Add(new AnimatorStateDefinition { Name = "Walk", Length = 1f });
        animator.Graph = graph;
        var arm = host.World.CreateObject("Arm", worker.Transform);
        var hand = host.World.CreateObject("Hand", arm.Transform);
        var table = host.World.CreateObject("Table");
        host.Step();
        animator.SetFloat("Speed", speed);
        animator.Play("Walk", cycle);

        Assert.Equal(expected, WorldRenderer.PoseOffset(hand.Transform), 0.001f);
        Assert.Equal(0f, WorldRenderer.PoseOffset(table.Transform));
    }
}
