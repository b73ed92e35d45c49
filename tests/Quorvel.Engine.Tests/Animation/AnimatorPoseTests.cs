using System.Numerics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Mathematics;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>States pose the character's child parts by keys, cross-fading between states.</summary>
public class AnimatorPoseTests
{
    private static AnimatorPoseKey Key(float time, float pitch, float lift = 0f) =>
        new() { Time = time, Rotation = new Vector3(pitch, 0, 0), Position = new Vector3(0, lift, 0) };

    // A walk that swings the arm forward and back, scaled by "Speed"; a seat that lifts the leg.
    private static AnimatorGraph Graph()
    {
        var graph = new AnimatorGraph { Name = "Walker", DefaultState = "Movement" };
        graph.Parameters.Add(new AnimatorParameterDefinition { Name = "Speed", Type = AnimatorParameterType.Float });
        graph.Parameters.Add(new AnimatorParameterDefinition { Name = "IsSitting", Type = AnimatorParameterType.Bool });
        graph.States.Add(new AnimatorStateDefinition
        {
            Name = "Movement", Length = 1f, SpeedParameter = "Speed", PoseWeightParameter = "Speed",
            Pose = { new AnimatorPoseTrack { Part = "Arm", Keys = { Key(0f, 30f), Key(0.5f, -30f) } } },
        });
        graph.States.Add(new AnimatorStateDefinition
        {
            Name = "Sitting", Length = 0f, Loop = false,
            Pose = { new AnimatorPoseTrack { Part = "Leg", Keys = { Key(0f, -90f, 0.2f) } } },
        });
        graph.Transitions.Add(new AnimatorTransitionDefinition
        {
            From = "Movement", To = "Sitting", Duration = 0.5f,
            Conditions = { new AnimatorCondition { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsTrue } },
        });
        return graph;
    }

    private static (HeadlessHost Host, Animator Animator, Transform Arm, Transform Leg) Character()
    {
        var host = new HeadlessHost();
        var model = host.World.CreateObject("Model");
        var body = host.World.CreateObject("Body", model.Transform);
        var arm = host.World.CreateObject("Arm", body.Transform).Transform;
        var leg = host.World.CreateObject("Leg", body.Transform).Transform;
        arm.LocalPosition = new Vector3(0.3f, 1.2f, 0);
        arm.LocalRotation = EulerAngles.ToQuaternion(0, 0, 10); // rest pose: the arm hangs a little out
        leg.LocalPosition = new Vector3(0.1f, 0.5f, 0);
        var animator = model.AddComponent<Animator>();
        animator.Graph = Graph();
        return (host, animator, arm, leg);
    }

    private static float Pitch(Transform part, Quaternion rest) =>
        EulerAngles.FromQuaternion(Quaternion.Inverse(rest) * part.LocalRotation).X is var x && x > 180 ? x - 360 : x;

    [Theory]
    [InlineData(1f, 0.0f, 30f)]    // full speed, front of the swing
    [InlineData(1f, 0.5f, -30f)]   // full speed, back of the swing
    [InlineData(1f, 0.25f, 0f)]    // passing the body half-way
    [InlineData(0.5f, 0.0f, 15f)]  // half speed swings half as far
    [InlineData(0f, 0.0f, 0f)]     // standing: the arm rests
    [InlineData(2f, 0.5f, -30f)]   // faster walking swings no further
    public void Walking_swings_the_arm_by_the_keys_scaled_by_speed(float speed, float cycle, float pitch)
    {
        var (_, animator, arm, _) = Character();
        var rest = arm.LocalRotation;
        animator.SetFloat("Speed", speed);
        animator.Play("Movement", cycle);
        animator.Evaluate(0f);

        Assert.Equal(pitch, Pitch(arm, rest), 1);
        Assert.Equal(new Vector3(0.3f, 1.2f, 0), arm.LocalPosition); // keys without a shift leave it in place
    }

    [Fact]
    public void Sitting_down_cross_fades_the_leg_and_lets_the_arm_come_to_rest()
    {
        var (host, animator, arm, leg) = Character();
        var armRest = arm.LocalRotation;
        animator.SetFloat("Speed", 1f);
        host.Step();
        animator.Play("Movement", 0.75f);
        animator.SetBool("IsSitting", true);
        animator.Evaluate(0f); // the cross-fade to the seat begins
        Assert.True(animator.IsInTransition(0));

        animator.Evaluate(0.25f); // half-way
        Assert.Equal(-45f, Pitch(leg, Quaternion.Identity), 1);
        Assert.Equal(0.6f, leg.LocalPosition.Y, 3);
        Assert.Equal(15f, Pitch(arm, armRest), 1); // the walk's front swing (30) half faded to rest

        animator.Evaluate(0.25f);
        Assert.Equal("Sitting", animator.CurrentStateName);
        Assert.Equal(-90f, Pitch(leg, Quaternion.Identity), 1);
        Assert.Equal(0.7f, leg.LocalPosition.Y, 3);
        Assert.Equal(armRest, arm.LocalRotation); // the seat does not pose the arm: back at rest, not frozen mid-swing
    }

    [Fact]
    public void The_animation_system_poses_parts_every_frame_without_allocating()
    {
        var (host, animator, arm, _) = Character();
        animator.SetFloat("Speed", 1f);
        host.Step();
        var first = arm.LocalRotation;
        host.Advance(0.25);
        Assert.NotEqual(first, arm.LocalRotation);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_part_the_character_lacks_is_warned_about_once_and_the_others_still_move()
    {
        var host = new HeadlessHost();
        var model = host.World.CreateObject("Model");
        var arm = host.World.CreateObject("Arm", model.Transform).Transform;
        var graph = Graph();
        var animator = model.AddComponent<Animator>();
        animator.Graph = graph; // no "Leg" under this model
        animator.SetFloat("Speed", 1f);
        host.Advance(0.5);

        Assert.Null(animator.GetPosedPart("Leg"));
        Assert.Same(arm, animator.GetPosedPart("Arm"));
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        Assert.Single(host.World.Log.Recent, e => e.Message.Contains("'Leg'"));
    }
}
