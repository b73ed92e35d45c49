/*
 * Checks that a UIPositionConstraint places its element at its target's screen position plus its
 * offsets. Each test builds an OverlayWorld, attaches constraints through Follow and steps the
 * host, because positions are compared only after a frame has run. Near does the pixel comparison.
 * World targets, interface targets, a point behind the camera and a destroyed target are covered.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Overlays;

public class UIPositionConstraintTests
{
    /// <summary>
    /// Only X and Y are compared, so the depth left in Z by a projection cannot fail a test.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, got {actual}");

    private static UIPositionConstraint Follow(OverlayWorld w, string name, Transform target, Vector3 offset = default)
    {
        // The element stays inactive until both private fields are written, so the constraint
        // first becomes active with its target and offset in place.
        var element = w.Element(name, active: false);
        var constraint = element.SceneObject.AddComponent<UIPositionConstraint>();
        LevelData.SetField(constraint, "_target", target);
        LevelData.SetField(constraint, "_offset", offset);
        element.SceneObject.SetActive(true);
        return constraint;
    }

    [Fact]
    public void A_world_target_is_projected_then_the_offset_and_the_extra_offsets_are_added_in_order_once_a_frame()
    {
        var w = new OverlayWorld();
        var chair = w.WorldPoint("Chair", new Vector3(0, 0, 5));
        var constraint = Follow(w, "Arrow", chair, new Vector3(0, 30, 0));
        var calls = new List<string>();
        var bob = 0f;
        constraint.AddExtraOffset(() => { calls.Add("bob"); return new Vector3(0, bob, 0); });
        constraint.AddExtraOffset(() => { calls.Add("nudge"); return new Vector3(5, 0, 0); });
        Assert.False(constraint.IsScreenSpace);

        w.Host.Step();
        // The chair lies on the camera's axis and projects to (640, 360). The fixed offset adds 30
        // to Y, bob adds 0 and nudge adds 5 to X.
        Near(new Vector2(645, 390), constraint.Transform.Position);
        Assert.Equal(new[] { "bob", "nudge" }, calls);

        // The target moves and the extra offset changes: the element follows from the projection, not from where it was.
        chair.Position = new Vector3(1, 0, 5);
        bob = 16f;
        w.Host.Step();
        var screen = w.Camera.WorldToScreenPoint(chair.Position);
        // 46 is the fixed 30 plus bob's new 16. Had offsets piled up on the previous position, the
        // result would be further off.
        Near(new Vector2(screen.X + 5, screen.Y + 46), constraint.Transform.Position);
        // Two callbacks over two frames.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void An_interface_target_is_followed_without_projection_and_one_behind_the_camera_still_places_the_element()
    {
        var w = new OverlayWorld();
        var wallet = w.Element("Wallet");
        wallet.AnchoredPosition = new Vector2(-300, 200);
        var label = Follow(w, "Label", wallet, new Vector3(0, -50, 0));
        var behind = Follow(w, "Behind", w.WorldPoint("Back", new Vector3(0, 0, -5)));

        w.Host.Step();
        Assert.True(label.IsScreenSpace);
        // From the screen centre: 640 − 300 = 340, and 360 + 200 − 50 = 510.
        Near(new Vector2(340, 510), label.Transform.Position);
        var projected = w.Camera.WorldToScreenPoint(new Vector3(0, 0, -5));
        Assert.True(projected.Z < 0);
        Near(new Vector2(projected.X, projected.Y), behind.Transform.Position);
    }

    [Fact]
    public void An_element_whose_target_is_destroyed_stays_where_it_was_last_placed()
    {
        var w = new OverlayWorld();
        var client = w.WorldPoint("Client", new Vector3(-1, 0.5f, 6));
        var bubble = Follow(w, "Bubble", client);
        w.Host.Step();
        var placed = bubble.Transform.Position;

        w.World.Destroy(client.SceneObject);
        w.Host.Step(); // destroyed at the end of this frame
        Assert.True(client.SceneObject.IsDestroyed);
        // Moving the destroyed target makes the check meaningful: a constraint that still read it
        // would shift the bubble.
        client.Position = new Vector3(3, 0, 6);
        w.Host.Step();
        Assert.Equal(placed, bubble.Transform.Position);
    }
}
