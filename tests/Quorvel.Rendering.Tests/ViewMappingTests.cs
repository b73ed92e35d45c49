/*
 * Compares two routes from a 3D point to a pixel: the engine camera's WorldToScreenPoint, and the
 * matrices of ViewMapping run through ProjectToPixel. The tests cover world points, points under a
 * model matrix, the directions of the screen axes, and the winding of projected triangles that
 * back-face culling relies on. MakeCamera sets up the view for them, and the matrices are derived
 * from that camera and a screen size. Where both routes are compared, the world's display must
 * have the same size as the one given to ViewMapping.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering.Tests;

/// <summary>The matrices the renderer hands to raylib put world points where the engine's camera says they are.</summary>
public class ViewMappingTests
{
    /// <summary>
    /// StaticAreasTests runs on these poses too, so a new one must also bring more than 10 of its
    /// boxes into view and leave at least one square out. The last pose aims 0.01 off the vertical,
    /// because looking straight down leaves the roll undefined for an up vector along Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Poses => new()
    {
        // camera position, point it looks at, field of view, screen width, height
        { new Vector3(0, 0, -10), Vector3.Zero, 60f, 1280, 720 },
        { new Vector3(-2.4f, 9.6f, -9.4f), new Vector3(0.1f, 0, 0.2f), 42f, 1280, 720 },
        { new Vector3(6, 3, 0), new Vector3(0, 1, 0), 50f, 800, 1000 },     // looking along −X, portrait
        { new Vector3(1, 12, 0.01f), new Vector3(1, 0, 0), 35f, 1920, 1080 }, // almost straight down
    };

    /// <summary>
    /// The unit points expose a swapped or mirrored axis; the mixed ones expose errors that cancel
    /// out on an axis.
    /// </summary>
    private static readonly Vector3[] _points =
    [
        Vector3.Zero, new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(-3, 0.5f, 2), new(2.5f, 1.7f, -1.2f),
    ];

    private static Camera MakeCamera(World world, Vector3 position, Vector3 target, float fov)
    {
        var o = world.CreateObject("Camera");
        // The position is set before LookAt, which turns the object from where it stands at that
        // moment.
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_points_land_on_the_pixel_the_engine_camera_reports(Vector3 position, Vector3 target, float fov, int width, int height)
    {
        var host = new HeadlessHost();
        host.World.Display.SetSize(width, height);
        var camera = MakeCamera(host.World, position, target, fov);
        var view = ViewMapping.RaylibView(camera);
        var projection = ViewMapping.RaylibProjection(camera, width, height);

        foreach (var p in _points)
        {
            var expected = camera.WorldToScreenPoint(p);
            // An identity model matrix makes the mesh point a world point, so only view and
            // projection are under test.
            var actual = ViewMapping.ProjectToPixel(p, ViewMapping.ToRaylib(Matrix4x4.Identity), view, projection, width, height);
            Assert.Equal(expected.X, actual.X, 0.05f);
            Assert.Equal(expected.Y, actual.Y, 0.05f);
            // Z is depth in front of the camera rather than a pixel, hence the tighter tolerance.
            Assert.Equal(expected.Z, actual.Z, 0.001f);
        }
    }

    [Fact]
    public void Model_matrices_place_mesh_points_like_the_transform_does()
    {
        // The display size is left at the host's own, so the expected pixels agree only while that
        // is 1280 by 720.
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World, new Vector3(-2, 6, -7), Vector3.Zero, 45f);
        var box = host.World.CreateObject("Box");
        box.Transform.Position = new Vector3(1.5f, 0.2f, 0.7f);
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f);
        // Uneven scale together with rotation and translation makes the order of the factors
        // matter, so a transposed or reordered model matrix shows up.
        box.Transform.LocalScale = new Vector3(2f, 0.5f, 1.2f);
        var model = ViewMapping.ToRaylib(box.Transform.LocalToWorldMatrix);
        var view = ViewMapping.RaylibView(camera);
        var projection = ViewMapping.RaylibProjection(camera, 1280, 720);

        foreach (var local in Mesh.Create(PrimitiveShape.Cube).Vertices)
        {
            var expected = camera.WorldToScreenPoint(box.Transform.TransformPoint(local));
            var actual = ViewMapping.ProjectToPixel(local, model, view, projection, 1280, 720);
            Assert.Equal(expected.X, actual.X, 0.05f);
            Assert.Equal(expected.Y, actual.Y, 0.05f);
        }
    }

    [Fact]
    public void Looking_along_plus_z_shows_plus_x_on_the_right_and_up_on_top()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(host.World, new Vector3(0, 0, -5), Vector3.Zero, 60f);
        var view = ViewMapping.RaylibView(camera);
        var projection = ViewMapping.RaylibProjection(camera, 1280, 720);
        var identity = ViewMapping.ToRaylib(Matrix4x4.Identity);

        var centre = ViewMapping.ProjectToPixel(Vector3.Zero, identity, view, projection, 1280, 720);
        var right = ViewMapping.ProjectToPixel(Vector3.UnitX, identity, view, projection, 1280, 720);
        var up = ViewMapping.ProjectToPixel(Vector3.UnitY, identity, view, projection, 1280, 720);

        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        // Taking the 60 degrees as vertical, one unit at distance 5 covers 360 / (5 × tan 30°),
        // about 125 pixels, which clears the margin of 100. A mirrored axis would land on the
        // other side of the centre.
        Assert.True(right.X > centre.X + 100, $"+X went to x = {right.X}");
        Assert.True(up.Y > centre.Y + 100, $"+Y went to y = {up.Y} (bottom-left origin)");
    }

    /// <summary>
    /// The 3D pass culls what OpenGL calls front faces (anticlockwise on screen). That is right only
    /// if every triangle facing the camera lands clockwise on screen and every one facing away lands
    /// anticlockwise, for every primitive and from several sides.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    public void Faces_towards_the_camera_project_clockwise_so_the_pass_culls_the_anticlockwise_ones(PrimitiveShape shape)
    {
        Assert.Equal(0, ViewMapping.CullEngineBackFaces); // rlgl's RL_CULL_FACE_FRONT
        var host = new HeadlessHost();
        var mesh = Mesh.Create(shape);
        var identity = ViewMapping.ToRaylib(Matrix4x4.Identity);
        // The eyes lie on different sides, above and below, so triangles that face one of them
        // face away from another.
        foreach (var eye in new[] { new Vector3(0, 2, -6), new Vector3(5, 4, 3), new Vector3(-4, -3, 1) })
        {
            var camera = MakeCamera(host.World, eye, Vector3.Zero, 50f);
            var view = ViewMapping.RaylibView(camera);
            var projection = ViewMapping.RaylibProjection(camera, 1280, 720);
            var checkedFaces = 0;
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Indices[t]];
                var b = mesh.Vertices[mesh.Indices[t + 1]];
                var c = mesh.Vertices[mesh.Indices[t + 2]];
                var normal = Vector3.Cross(b - a, c - a);
                // Positive when the eye is on the side the normal points to. For a = (0,0,0), b =
                // (0,1,0), c = (1,0,0) the normal is (0,0,-1), and an eye at (0,0,-5) gives 5:
                // facing. On screen the corners go centre, up, right, which is clockwise.
                var towards = Vector3.Dot(normal, eye - (a + b + c) / 3f);
                // Also skips triangles with no area, which have no usable normal.
                if (MathF.Abs(towards) < 1e-3f || normal.LengthSquared() < 1e-10f) continue; // edge-on
                var pa = ViewMapping.ProjectToPixel(a, identity, view, projection, 1280, 720);
                var pb = ViewMapping.ProjectToPixel(b, identity, view, projection, 1280, 720);
                var pc = ViewMapping.ProjectToPixel(c, identity, view, projection, 1280, 720);
                var area = ViewMapping.SignedArea2(new Vector2(pa.X, pa.Y), new Vector2(pb.X, pb.Y), new Vector2(pc.X, pc.Y));
                // A sliver on screen has an area so near zero that rounding could decide its sign.
                if (MathF.Abs(area) < 1e-3f) continue;
                // With Y counted upwards, clockwise gives a negative area: (0,0), (0,1), (1,0)
                // gives -1.
                Assert.True(towards > 0 ? area < 0 : area > 0, $"{shape} triangle {t / 3} from {eye}: facing {(towards > 0 ? "the camera" : "away")} but area {area}");
                checkedFaces++;
            }
            // Guards against a pass in which the two skips above left almost nothing to check.
            Assert.True(checkedFaces > 4);
        }
    }
}
