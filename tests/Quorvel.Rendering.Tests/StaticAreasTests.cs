/*
 * Checks how StaticAreas groups merged pieces into chunks, and that culling by those chunks loses
 * nothing the camera shows. Both tests add pieces as a mesh, a world matrix and a colour, call
 * Build, then read Areas and the flat x, y, z positions of its chunks. The first pins grouping,
 * order and bounds with five pieces. The second runs a frustum test over a field of boxes and
 * takes the engine camera's own screen points as the reference, with poses borrowed from
 * ViewMappingTests.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering.Tests;

/// <summary>
/// The merged static geometry laid out in squares of ground the renderer can leave out when the
/// camera does not see them, with the flat ground merged apart and drawn last.
/// </summary>
public class StaticAreasTests
{
    private static readonly Mesh _cube = Mesh.Create(PrimitiveShape.Cube);

    private static Vector3 Position(GeometryMerger.Chunk c, int v) => new(c.Positions[v * 3], c.Positions[v * 3 + 1], c.Positions[v * 3 + 2]);

    /// <summary>
    /// Row vectors multiply from the left, so the scale acts first, about the origin, and leaves
    /// the centre alone.
    /// </summary>
    private static Matrix4x4 Box(Vector3 centre, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    [Fact]
    public void Standing_pieces_share_a_chunk_within_a_square_the_ground_comes_last_and_a_piece_scaled_to_nothing_adds_nothing()
    {
        var areas = new StaticAreas();
        areas.Add(_cube, Box(new Vector3(1, 0.5f, 1), Vector3.One), Vector4.One);            // square (0, 0)
        areas.Add(_cube, Box(new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30)), Vector4.One); // the floor: ground
        areas.Add(_cube, Box(new Vector3(2.5f, 0.5f, 3), Vector3.One), Vector4.One);         // square (0, 0) again
        areas.Add(_cube, Box(new Vector3(20, 1, -12), Vector3.One), Vector4.One);            // a far square
        areas.Add(_cube, Matrix4x4.CreateScale(0) * Matrix4x4.CreateTranslation(3, 1, 3), Vector4.One); // hidden by scale
        areas.Build();

        var a = areas.Areas;
        Assert.Equal(3, a.Count);
        Assert.Equal([false, false, true], a.Select(x => x.IsGround));
        var n = _cube.Vertices.Length;
        Assert.Equal([2 * n, n, n], a.Select(x => x.Chunk.VertexCount));
        // Pieces keep the order they came in, within their area.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), a[0].Chunk.Min);
        // Vertex n is the first of the second box, which spans x from 2 to 3, so it lies 0.5 from
        // 2.5. The first box ends at x = 1.5, a full unit away, and would fail the 0.6 tolerance
        // if the two were swapped.
        Assert.Equal(2.5f, Position(a[0].Chunk, n).X, 0.6f);
        foreach (var area in a)
            for (var v = 0; v < area.Chunk.VertexCount; v++)
            {
                var p = Position(area.Chunk, v);
                Assert.True(p == Vector3.Clamp(p, area.Chunk.Min, area.Chunk.Max), $"vertex {p} outside its chunk's box {area.Chunk.Min}..{area.Chunk.Max}");
            }
    }

    [Theory]
    [MemberData(nameof(ViewMappingTests.Poses), MemberType = typeof(ViewMappingTests))]
    public void Culling_keeps_every_piece_the_camera_sees_and_leaves_out_squares_it_does_not(Vector3 position, Vector3 target, float fov, int width, int height)
    {
        var host = new HeadlessHost();
        host.World.Display.SetSize(width, height);
        var o = host.World.CreateObject("Camera");
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;

        // Boxes of several heights every 3 m over 96 x 96 m, and the floor under them.
        var pieces = new List<Matrix4x4>();
        // Coordinates are multiples of 3, so the boxes centre on y = 0.5 and their heights are 1
        // or 2: x = -48, z = -45 gives 3 % 2 = 1, a height of 2.
        for (var x = -48f; x < 48f; x += 3f)
            for (var z = -48f; z < 48f; z += 3f)
                pieces.Add(Box(new Vector3(x, 0.5f + MathF.Abs(x + z) % 3f, z), new Vector3(0.8f, 1 + MathF.Abs(x - z) % 2f, 0.8f)));
        pieces.Add(Box(new Vector3(0, -0.05f, 0), new Vector3(96, 0.1f, 96)));
        var areas = new StaticAreas();
        foreach (var p in pieces) areas.Add(_cube, p, Vector4.One);
        areas.Build();

        // What the renderer draws: the chunks whose box the camera's frustum may see.
        var frustum = new Frustum(camera.ViewMatrix * Camera.CreateProjection(fov, (float)width / height, camera.NearClipPlane, camera.FarClipPlane));
        var drawn = new HashSet<Vector3>();
        var left = 0;
        foreach (var area in areas.Areas)
        {
            if (!frustum.Intersects(area.Chunk.Min, area.Chunk.Max)) { left++; continue; }
            for (var v = 0; v < area.Chunk.VertexCount; v++) drawn.Add(Position(area.Chunk, v));
        }
        // Without this, a frustum test that accepts everything would pass the check below.
        Assert.True(left > 0, "no square was left out");

        var seen = 0;
        foreach (var p in pieces)
        {
            var corners = _cube.Vertices.Select(v => Vector3.Transform(v, p)).ToArray();
            // One corner inside the screen and between the clip planes makes a piece count as
            // seen.
            var onScreen = corners.Any(c =>
            {
                var s = camera.WorldToScreenPoint(c);
                return s.Z > camera.NearClipPlane && s.Z < camera.FarClipPlane && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height;
            });
            if (!onScreen) continue;
            seen++;
            // The set compares floats exactly, so merged positions must equal what
            // Vector3.Transform gives here.
            Assert.All(corners, c => Assert.Contains(c, drawn));
        }
        Assert.True(seen > 10, $"only {seen} pieces in view: the poses should look over the boxes");
    }
}
