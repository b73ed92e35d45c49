/*
 * Checks the camera's projection against geometry worked out by hand, and the rule that picks the
 * main camera. Screen points are pixels from the bottom left with the distance along the view
 * direction in Z, and the default screen is 1280×720. MakeCamera gives each camera a 60° vertical
 * field of view, which the _Tan30 sums rely on. Points are projected, turned back, or compared
 * with the frustum corners and the view-projection matrix, so the different routes through the
 * camera have to agree.
 */
using System.Numerics;
using Quorvel.Engine.Cameras;

namespace Quorvel.Engine.Tests.Cameras;

public class CameraProjectionTests
{
    /// <summary>
    /// Tangent of half the 60° vertical field of view: at distance d the visible half height is d ×
    /// _Tan30, and the half width is that times the aspect ratio.
    /// </summary>
    private const float _Tan30 = 0.57735027f;

    private static Camera MakeCamera(World world, Vector3 position = default, float yaw = 0f, bool main = true)
    {
        var o = world.CreateObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.IsMain = main;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row is a world point and its expected pixel position and depth. In the last row the
    /// half width at distance 5 is about 5.13, so one unit to the right is 640 / 5.13, or about 125
    /// pixels from the centre.
    /// </summary>
    public static TheoryData<Vector3, Vector3> KnownPoints => new()
    {
        // Camera at the origin looking along +Z on a 1280×720 screen, vertical field of view 60°.
        { new Vector3(0, 0, 5), new Vector3(640, 360, 5) },
        { new Vector3(0, 5 * _Tan30, 5), new Vector3(640, 720, 5) },                   // top edge
        { new Vector3(0, -5 * _Tan30, 5), new Vector3(640, 0, 5) },                    // bottom edge
        { new Vector3(5 * _Tan30 * 16 / 9f, 0, 5), new Vector3(1280, 360, 5) },       // right edge: +X is right
        { new Vector3(-5 * _Tan30 * 16 / 9f, 0, 5), new Vector3(0, 360, 5) },
        { new Vector3(1, 0, 5), new Vector3(640 + 640 / (5 * _Tan30 * 16 / 9f), 360, 5) },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void World_to_screen_maps_known_points_to_pixels_from_the_bottom_left(Vector3 world, Vector3 screen)
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World);
        Near(screen, camera.WorldToScreenPoint(world));
    }

    [Fact]
    public void Point_right_of_a_turned_camera_is_right_of_centre_and_a_point_behind_has_negative_depth()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World, new Vector3(2, 1, 0), yaw: 90f); // looks along +X; its right is -Z

        var ahead = camera.WorldToScreenPoint(new Vector3(7, 1, 0));
        Near(new Vector3(640, 360, 5), ahead);
        var right = camera.WorldToScreenPoint(new Vector3(7, 1, -1));
        Assert.True(right.X > 640, $"x = {right.X}");
        Assert.Equal(360f, right.Y, 2);
        var above = camera.WorldToScreenPoint(new Vector3(7, 2, 0));
        Assert.True(above.Y > 360, $"y = {above.Y}");

        var behind = camera.WorldToScreenPoint(new Vector3(-3, 1, 0));
        Assert.Equal(-5f, behind.Z, 3);
        // This point lies in the camera's own plane, at depth 0, where a plain perspective divide
        // would divide by zero. X and Y only have to be finite; their values are not fixed.
        var onPlane = camera.WorldToScreenPoint(new Vector3(2, 1, 3));
        Assert.True(float.IsFinite(onPlane.X) && float.IsFinite(onPlane.Y));
        Assert.Equal(0f, onPlane.Z, 4);
    }

    [Fact]
    public void Screen_points_turn_back_into_the_world_points_they_came_from()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World, new Vector3(3, 8, -6));
        camera.Transform.EulerAngles = new Vector3(50, 30, 0);
        var world = new Vector3(4.5f, 0.5f, 2f);

        var screen = camera.WorldToScreenPoint(world);
        // The way back needs the depth in screen.Z, since a pixel alone stands for a whole ray of
        // world points.
        Near(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        var ray = camera.ScreenPointToRay(screen);
        // The direction has unit length, so the dot product is the distance from the ray's origin
        // to the point nearest to world. That point must be world itself, wherever on the line the
        // origin lies.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Frustum_corners_run_from_bottom_left_anticlockwise_and_project_onto_the_screen_corners()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World, new Vector3(1, 6, -4));
        camera.Transform.EulerAngles = new Vector3(40, -20, 0);
        var d = 7f;

        var corners = camera.CalculateFrustumCorners(d);

        // For d = 7 the half height is about 4.04 and the half width about 7.18. The corners are
        // in the camera's local space, so its position and rotation do not enter here.
        var halfH = d * _Tan30;
        var halfW = halfH * 16 / 9f;
        Near(new Vector3(-halfW, -halfH, d), corners[0]);
        Near(new Vector3(halfW, -halfH, d), corners[1]);
        Near(new Vector3(halfW, halfH, d), corners[2]);
        Near(new Vector3(-halfW, halfH, d), corners[3]);
        var screenCorners = new[] { new Vector3(0, 0, d), new Vector3(1280, 0, d), new Vector3(1280, 720, d), new Vector3(0, 720, d) };
        // TransformPoint takes the local corners into the world before they are projected. The
        // tolerance is wider because the differences are now in pixels.
        for (var i = 0; i < 4; i++)
            Near(screenCorners[i], camera.WorldToScreenPoint(camera.Transform.TransformPoint(corners[i])), 0.05f);
    }

    [Fact]
    public void View_projection_matrix_agrees_with_world_to_screen()
    {
        var host = new HeadlessHost();
        host.World.Display.SetSize(800, 600);
        var camera = MakeCamera(host.World, new Vector3(-2, 5, -8));
        camera.Transform.LookAt(new Vector3(1, 0, 2));
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 50f;
        var world = new Vector3(0.5f, 1.2f, 3f);

        // Dividing by W gives coordinates from -1 to 1, which the assertions scale to the 800×600
        // screen set above. W itself is the distance along the view direction, the same number as
        // screen.Z.
        var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(screen.X, (ndc.X * 0.5f + 0.5f) * 800, 1);
        Assert.Equal(screen.Y, (ndc.Y * 0.5f + 0.5f) * 600, 1);
        Assert.Equal(screen.Z, clip.W, 3);

        var forward = camera.Transform.Forward;
        // After the divide, depth runs from -1 at the near plane to 1 at the far plane; the
        // distances repeat the clip planes set above.
        foreach (var (distance, depth) in new[] { (0.5f, -1f), (50f, 1f) })
        {
            var c = Vector4.Transform(new Vector4(camera.Transform.Position + forward * distance, 1), camera.ViewProjectionMatrix);
            Assert.Equal(depth, c.Z / c.W, 3);
        }
    }

    [Fact]
    public void Main_camera_is_the_enabled_marked_camera_on_an_active_object()
    {
        var host = new HeadlessHost();
        var world = host.World;
        Assert.Null(Camera.FindMain(world));
        var boot = MakeCamera(world);
        var other = MakeCamera(world, main: false);
        Assert.Same(boot, Camera.FindMain(world));

        var level = MakeCamera(world);
        Assert.Same(level, Camera.FindMain(world)); // the most recently enabled of two marked cameras
        // With level inactive the choice falls back to boot, and with boot disabled it is null,
        // never the unmarked camera. That one is still listed by CameraSystem, whose list goes by
        // being active and enabled, not by the mark.
        level.SceneObject.SetActive(false);
        Assert.Same(boot, Camera.FindMain(world));
        boot.Enabled = false;
        Assert.Null(Camera.FindMain(world));
        Assert.Same(other, world.Services.Get<CameraSystem>().Cameras.Single());
    }

    [Fact]
    public void Bad_camera_settings_are_refused()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World);
        // Both ends of the range are excluded: at 0 the view has no height, and at 180 the tangent
        // of half the angle has no finite value.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.NearClipPlane = -1);
        // The array passed in has to hold all four corners.
        Assert.Throws<ArgumentException>(() => camera.CalculateFrustumCorners(1f, new Vector3[3]));
    }
}
