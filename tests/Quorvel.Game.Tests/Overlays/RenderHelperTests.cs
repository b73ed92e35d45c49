/*
 * Checks three render components in headless worlds: a full-screen pass on a camera, a line whose
 * texture scrolls, and a probe that logs a camera's frustum corners. Each test builds its own host
 * or OverlayWorld, so no state passes between tests. Nothing is drawn to a screen: results are
 * read from the recorded blits, the line's texture offset and the log. Objects whose components
 * need settings first are created inactive, configured, then switched on.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;
using Vornhold;

namespace Quorvel.Game.Tests.Overlays;

public class CustomPostProcessTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pass_draws_the_picture_through_its_material_or_copies_it_unchanged_without_one(bool withMaterial)
    {
        var w = new OverlayWorld();
        var pass = w.Camera.SceneObject.AddComponent<CustomPostProcess>();
        var vignette = new Material("Vignette", "Vignette");
        vignette.SetFloat("_Vignette", 0.4f);
        if (withMaterial) pass.Material = vignette;
        var source = new RenderImage(1280, 720);
        var destination = source.CreateLinked();

        // The pass must report that it handled the image even without a material, because the
        // destination receives the picture only through the single blit checked below.
        Assert.True(w.Camera.NotifyRendered(source, destination));

        var blit = Assert.Single(destination.Blits);
        Assert.Same(source, blit.Source);
        Assert.Same(destination, blit.Destination);
        Assert.Same(withMaterial ? vignette : null, blit.Material);
    }
}

public class LineMaterialMainTilingOffsetAnimationTests
{
    private static LineMaterialMainTilingOffsetAnimation Line(HeadlessHost host, string name, float? speed = null)
    {
        // Created inactive so that the material and any speed are in place before the scroller
        // first becomes active; a null speed keeps the component's own default.
        var o = host.World.CreateObject(name, null, null, active: false);
        o.AddComponent<LineRenderer>().SharedMaterial = new Material("Guide", "Unlit");
        var scroll = o.AddComponent<LineMaterialMainTilingOffsetAnimation>();
        if (speed is { } s) LevelData.SetField(scroll, "_speed", s);
        o.SetActive(true);
        return scroll;
    }

    private static float OffsetOf(LineMaterialMainTilingOffsetAnimation line) => line.GetComponent<LineRenderer>()!.TextureOffset.X;

    [Fact]
    public void Two_lines_of_one_speed_scroll_in_step_whenever_they_were_made_each_on_its_own_material()
    {
        var host = new HeadlessHost();
        var first = Line(host, "First");
        host.Advance(1.3);
        var second = Line(host, "Second");
        host.Step(0.1f);

        // The default speed of 0.5 over 1.3 + 0.1 seconds gives 0.7 of a width. The second line
        // has lived only 0.1 seconds, so it matches only if the offset comes from game time and
        // not from its own age.
        Assert.Equal(0.5f * 1.4f % 1f, OffsetOf(first), 4);
        Assert.Equal(OffsetOf(first), OffsetOf(second));
        var shared = first.GetComponent<LineRenderer>()!.SharedMaterial!;
        // Scrolling has to stay off the shared material, or every renderer using it would move
        // too.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.NotSame(first.GetComponent<LineRenderer>()!.Material, second.GetComponent<LineRenderer>()!.Material);
    }

    [Theory]
    [InlineData(0.5f, 0.0, 0f)]
    [InlineData(0.5f, 1.5, 0.75f)]
    [InlineData(0.5f, 4.0, 0f)]            // whole widths wrap to 0, never 1
    [InlineData(-0.5f, 1.5, 0.25f)]        // scrolling back stays in [0, 1) too
    [InlineData(0.5f, 100000.25, 0.125f)]  // after a day of play the offset is as precise as at the start
    [InlineData(3f, 1e9 / 3.0 - 1e-12, 0f)] // a hair below a whole width
    public void The_offset_is_speed_times_game_time_wrapped_into_0_to_1(float speed, double time, float expected)
    {
        var offset = LineMaterialMainTilingOffsetAnimation.Offset(speed, time);
        // The upper bound is the largest float below 1, so a result rounded up to exactly 1 fails.
        // For example, -0.5 × 1.5 = -0.75 must wrap to 0.25.
        Assert.InRange(offset, 0f, 0.99999994f);
        Assert.Equal(expected, offset, 3);
    }
}

public class CheckFrustumCornersTests
{
    [Fact]
    public void The_corners_of_a_60_degree_camera_at_its_near_and_far_distances_are_logged_once()
    {
        var w = new OverlayWorld();
        w.World.Log.MinimumLevel = LogLevel.Info;
        var o = w.World.CreateObject("Probe Camera", null, null, active: false);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 100f;
        var check = o.AddComponent<CheckFrustumCorners>();
        // The lens is set before this, and no frame runs before the corners are read, so they must
        // be ready straight after activation.
        o.SetActive(true);

        var tan30 = MathF.Tan(MathF.PI / 6);
        foreach (var (corners, d) in new[] { (check.NearCorners, 0.3f), (check.FarCorners, 100f) })
        {
            var h = d * tan30;
            var wide = h * 16f / 9f;
            // Corners run bottom left, bottom right, top right, top left. At 0.3 the half height
            // is 0.3 × 0.577 = 0.173, and the 16:9 screen makes the half width 0.308.
            var expected = new[] { new Vector3(-wide, -h, d), new Vector3(wide, -h, d), new Vector3(wide, h, d), new Vector3(-wide, h, d) };
            for (var i = 0; i < 4; i++)
                Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-3f, $"corner {i} at {d}: {corners[i]}");
        }
        var lines = w.World.Log.Recent.Where(e => e.Message.StartsWith("Probe Camera (CheckFrustumCorners)")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("near frustum corners at 0.3: (-0.308, -0.173, 0.3)", lines[0].Message);
        Assert.Contains("far frustum corners at 100: (-102.64, -57.735, 100)", lines[1].Message);

        // Changing the lens and running three more frames must not add to the two lines already
        // logged.
        camera.FieldOfView = 30f;
        w.Host.Steps(3);
        Assert.Equal(2, w.World.Log.Recent.Count(e => e.Message.Contains("(CheckFrustumCorners)")));
    }
}
