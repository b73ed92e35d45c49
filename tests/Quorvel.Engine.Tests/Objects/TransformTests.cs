/*
 * Checks the maths of Transform: Euler angles to directions and back, looking at a point, world
 * poses under a parent, reparenting, and a parent of zero scale. Unturned, an object faces +Z;
 * positive yaw turns it towards +X and positive pitch turns it down. Each test builds a fresh
 * world and mostly compares through Near, because rotations leave small rounding errors that exact
 * equality would reject.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Mathematics;

namespace Quorvel.Engine.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// The tolerance limits the distance between the two points, not each component on its own.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // yaw degrees → forward
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_from_plus_z_towards_plus_x(float yaw, float x, float y, float z)
    {
        var t = new WorldBuilder(1).Build().CreateObject("O").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), t.Forward);
    }

    [Theory]
    [InlineData(30f, 45f, 0f)]
    [InlineData(60f, 200f, 10f)]
    [InlineData(10f, 300f, 350f)]
    [InlineData(0f, 0f, 45f)]
    public void Euler_angles_read_back_exactly_what_was_set(float x, float y, float z)
    {
        var t = new WorldBuilder(1).Build().CreateObject("O").Transform;
        // The cases keep pitch at 60 degrees or less, away from 90, where yaw and roll turn about
        // the same axis and can't be told apart when read back.
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // The last argument is a number of decimals. A roll of 350 has to come back as 350, not as
        // the equal turn of -10.
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void A_pitched_camera_y_angle_is_its_heading_and_pitch_looks_down()
    {
        var t = new WorldBuilder(1).Build().CreateObject("Cam").Transform;
        t.EulerAngles = new Vector3(45, 90, 0);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
        // Forward is about (0.707, -0.707, 0), as sin 45° = 0.707, so 0.7 leaves a little room on
        // both axes.
        Assert.True(t.Forward.Y < -0.7f); // pitched down
        Assert.True(t.Forward.X > 0.7f); // heading +X
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_right_on_plus_x_for_plus_z()
    {
        var q = Look.Rotation(Vector3.UnitZ, Vector3.UnitY);
        // Looking along +Z is the case without any turn, so right must stay +X; a mirrored basis
        // would give -X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        var t = new WorldBuilder(1).Build().CreateObject("O").Transform;
        t.LookAt(new Vector3(3, 0, 0));
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        var world = new WorldBuilder(1).Build();
        var parent = world.CreateObject("P").Transform;
        var child = world.CreateObject("C", parent).Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then
        // moved by the parent's 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition); // world -Z is the parent's local +X, halved by its scale
        Near(new Vector3(10, 0, -4), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        var world = new WorldBuilder(1).Build();
        var a = world.CreateObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var b = world.CreateObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);

        var c = world.CreateObject("C").Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), c.LocalPosition);
        // The local pose is kept, so the world pose changes: a's yaw turns (0, 0, 1) into (1, 0,
        // 0), and its position adds 5.
        Near(new Vector3(6, 0, 0), c.Position);

        // Without the flag the world pose is kept, and with no parent the object becomes a root of
        // the active scene.
        c.SetParent(null);
        Near(new Vector3(6, 0, 0), c.Position);
        Assert.Contains(c.SceneObject, world.Scenes.ActiveScene.RootObjects);
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Poses_stay_finite_under_a_parent_of_zero_scale()
    {
        var world = new WorldBuilder(1).Build();
        var parent = world.CreateObject("P").Transform;
        parent.LocalScale = Vector3.Zero;
        var child = world.CreateObject("C", parent).Transform;
        // Turning a world position into a local one divides by the parent's scale, here zero. Only
        // finite results are asked for, not a particular position.
        child.Position = new Vector3(1, 1, 1);
        Assert.True(float.IsFinite(child.LocalPosition.X) && float.IsFinite(child.Position.X));
        Assert.True(float.IsFinite(child.InverseTransformPoint(new Vector3(3, 3, 3)).X));
    }
}
