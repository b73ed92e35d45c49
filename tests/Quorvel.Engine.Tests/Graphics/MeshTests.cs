/*
 * Checks the vertex data of the built-in primitive shapes, the cache that shares them within a
 * world, and the checks that refuse bad mesh data. One table of shapes drives a theory that walks
 * each mesh triangle by triangle; the other tests build their own meshes. The cache test compares
 * two separate worlds, and the bounds test places a live object in a headless host.
 */
using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Engine.Tests.Graphics;

public class MeshTests
{
    public static TheoryData<PrimitiveShape, Vector3, Vector3, bool> Shapes => new()
    {
        // shape, bounds min, bounds max, closed (every face points away from the centre)
        { PrimitiveShape.Cube, new(-0.5f), new(0.5f), true },
        { PrimitiveShape.Sphere, new(-0.5f), new(0.5f), true },
        { PrimitiveShape.Cylinder, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f), true },
        { PrimitiveShape.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f), true },
        { PrimitiveShape.Cone, new(-0.5f, 0f, -0.5f), new(0.5f, 1f, 0.5f), true },
        { PrimitiveShape.Plane, new(-5f, 0f, -5f), new(5f, 0f, 5f), false },
        { PrimitiveShape.Quad, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_their_size_unit_normals_and_outward_winding(PrimitiveShape shape, Vector3 min, Vector3 max, bool closed)
    {
        var mesh = Mesh.Create(shape);

        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-3f, $"min {mesh.Bounds.Min}");
        Assert.True(Vector3.Distance(max, mesh.Bounds.Max) < 1e-3f, $"max {mesh.Bounds.Max}");
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // The centre comes from the bounds because a shape need not sit around the origin: the
        // cone spans y 0 to 1, so its centre is at y 0.5.
        var centre = mesh.Bounds.Center;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // The index order decides which way this cross product points, and its length is twice
            // the triangle's area, so a zero length means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{shape}: triangle {t / 3} is degenerate");
            // The sum is left unnormalised because only the sign of the dot product below matters.
            var normals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{shape}: triangle {t / 3} faces against its normals");
            // The triangle's midpoint minus the centre points outward on these convex shapes. The
            // flat plane and quad must skip this, as that offset lies in their own surface and the
            // dot product would be 0.
            if (closed) Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z_and_plane_faces_up()
    {
        Assert.All(Mesh.Create(PrimitiveShape.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(Mesh.Create(PrimitiveShape.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Each_world_shares_one_mesh_per_primitive_among_its_renderers_and_none_with_another_world()
    {
        var one = new WorldBuilder(1).Build().Services.Get<PrimitiveMeshes>();
        var other = new WorldBuilder(1).Build().Services.Get<PrimitiveMeshes>();

        Assert.Same(one.Get(PrimitiveShape.Sphere), one.Get(PrimitiveShape.Sphere));
        Assert.NotSame(one.Get(PrimitiveShape.Sphere), other.Get(PrimitiveShape.Sphere));
        Assert.NotSame(one.Get(PrimitiveShape.Sphere), one.Get(PrimitiveShape.Cube));
        // Mesh.Create makes a new mesh on each call, so the sharing above comes from
        // PrimitiveMeshes; the next check shows that the cached vertices still equal a fresh
        // build.
        Assert.NotSame(Mesh.Create(PrimitiveShape.Sphere), Mesh.Create(PrimitiveShape.Sphere));
        Assert.Equal(Mesh.Create(PrimitiveShape.Sphere).Vertices, one.Get(PrimitiveShape.Sphere).Vertices);

        // Counts factory runs: four lookups of one name across two worlds must build twice, once
        // per world.
        var made = 0;
        Mesh Make() { made++; return Mesh.CreateCube(2); }
        Assert.Same(one.GetOrCreate("Cube 2", Make), one.GetOrCreate("Cube 2", Make));
        Assert.NotSame(one.GetOrCreate("Cube 2", Make), other.GetOrCreate("Cube 2", Make));
        Assert.Equal(2, made);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_its_name()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        // Three vertices allow indices 0 to 2, so 3 is one past the end.
        var e = Assert.Throws<ArgumentException>(() => new Mesh("Chair", v, n, Array.Empty<Vector2>(), new[] { 0, 1, 3 }));
        Assert.Contains("'Chair'", e.Message);
        // Two indices do not make a whole triangle, and below, one normal cannot serve three
        // vertices.
        Assert.Throws<ArgumentException>(() => new Mesh("Chair", v, n, Array.Empty<Vector2>(), new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("Chair", v, new[] { Vector3.UnitZ }, Array.Empty<Vector2>(), new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateSphere(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.CreateCapsule(0.5f, 0.5f));
    }

    [Fact]
    public void Renderer_world_bounds_follow_the_object()
    {
        var host = new HeadlessHost();
        var o = host.World.CreateObject("Counter");
        o.AddComponent<MeshFilter>().Mesh = Mesh.Create(PrimitiveShape.Cube);
        var r = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(2, 0, 0);
        o.Transform.LocalScale = new Vector3(4, 1, 1);

        // The cube's half-width of 0.5 times the scale 4 is 2, and around x = 2 that spans 0 to 4;
        // y and z keep 0.5. The transform changes after the renderer is added, so the bounds must
        // follow it.
        Assert.Equal(new Vector3(0, -0.5f, -0.5f), r.WorldBounds.Min);
        Assert.Equal(new Vector3(4, 0.5f, 0.5f), r.WorldBounds.Max);
    }
}
