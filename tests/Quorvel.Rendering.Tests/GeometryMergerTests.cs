/*
 * Bakes primitive meshes through GeometryMerger and reads the chunks back to check positions,
 * normals, colours, winding and index ranges. Each test builds its own merger, calls Add with a
 * mesh, a world matrix and a colour, then inspects Chunks; nothing is shared between tests but two
 * helpers that unpack the flat float lists. The first three tests look at the geometry inside one
 * chunk, the last two at what happens when the vertices outgrow one.
 */
using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering.Tests;

/// <summary>Static meshes baked into world space with their colours, in chunks 16-bit indices can address.</summary>
public class GeometryMergerTests
{
    /// <summary>
    /// Vertex v owns three consecutive floats, so vertex 2 is read from entries 6, 7 and 8.
    /// </summary>
    private static Vector3 Position(GeometryMerger.Chunk c, int v) => new(c.Positions[v * 3], c.Positions[v * 3 + 1], c.Positions[v * 3 + 2]);
    private static Vector3 Normal(GeometryMerger.Chunk c, int v) => new(c.Normals[v * 3], c.Normals[v * 3 + 1], c.Normals[v * 3 + 2]);

    [Fact]
    public void Meshes_are_baked_with_their_world_matrix_colour_and_offset_indices()
    {
        var cube = Mesh.Create(PrimitiveShape.Cube);
        var m = new GeometryMerger();
        var a = Matrix4x4.CreateTranslation(5, 0, 0);
        // System.Numerics multiplies row vectors, so this scales first, then turns, then lifts by
        // 3.
        var b = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 3, 0);
        m.Add(cube, a, new Vector4(1, 0, 0, 1));
        m.Add(cube, b, new Vector4(0, 0.5f, 1, 1));

        var chunk = Assert.Single(m.Chunks);
        var n = cube.Vertices.Length;
        Assert.Equal(2 * n, chunk.VertexCount);
        Assert.Equal(2 * cube.Indices.Length, chunk.Indices.Count);
        for (var v = 0; v < n; v++)
        {
            Assert.Equal(Vector3.Transform(cube.Vertices[v], a), Position(chunk, v));
            var pb = Vector3.Transform(cube.Vertices[v], b);
            // The quarter turn is inexact in floats, so this copy gets a tolerance, while the
            // plain translation above is compared exactly.
            Assert.True(Vector3.Distance(pb, Position(chunk, n + v)) < 1e-5f);
        }
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, chunk.Colors.Take(4));
        // Colours take four bytes a vertex, so the second cube's begin at n * 4. Its green is 0.5
        // × 255 = 127.5, which must round up to 128.
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, chunk.Colors.Skip(n * 4).Take(4));
        for (var i = 0; i < cube.Indices.Length; i++)
        {
            Assert.Equal(cube.Indices[i], chunk.Indices[i]);
            Assert.Equal(cube.Indices[i] + n, chunk.Indices[cube.Indices.Length + i]);
        }
    }

    [Fact]
    public void Normals_stay_perpendicular_under_uneven_scale()
    {
        var cube = Mesh.Create(PrimitiveShape.Sphere);
        var m = new GeometryMerger();
        // Under uneven scale, normals turned by the plain world matrix would lean away from their
        // surface; this matrix stretches x eight times as much as y to expose that.
        var world = Matrix4x4.CreateScale(4, 0.5f, 1) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f);
        m.Add(cube, world, Vector4.One);
        var chunk = m.Chunks[0];
        for (var t = 0; t < chunk.Indices.Count; t += 3)
        {
            var p0 = Position(chunk, chunk.Indices[t]);
            var p1 = Position(chunk, chunk.Indices[t + 1]);
            var p2 = Position(chunk, chunk.Indices[t + 2]);
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            // A sliver with almost no area has no dependable face direction, and normalising a
            // zero cross product gives NaN, which would fail the comparison below.
            if (face.LengthSquared() < 1e-8f) continue;
            // Outward winding survives the bake: the face normal and the vertex normals agree.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Normal(chunk, chunk.Indices[t])) > 0.2f, $"triangle {t / 3}");
        }
    }

    [Fact]
    public void A_mirroring_matrix_keeps_triangles_wound_outwards()
    {
        var cube = Mesh.Create(PrimitiveShape.Cube);
        var m = new GeometryMerger();
        // A negative determinant reverses the winding of each triangle, so the merger has to swap
        // corners to undo it. The cube surrounds the origin, so a triangle's centre also points
        // outwards and can stand in for the expected direction.
        m.Add(cube, Matrix4x4.CreateScale(-1, 1, 1), Vector4.One);
        var chunk = m.Chunks[0];
        for (var t = 0; t < chunk.Indices.Count; t += 3)
        {
            var p0 = Position(chunk, chunk.Indices[t]);
            var p1 = Position(chunk, chunk.Indices[t + 1]);
            var p2 = Position(chunk, chunk.Indices[t + 2]);
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(Vector3.Dot(face, (p0 + p1 + p2) / 3f) > 0, $"triangle {t / 3} points inwards");
        }
    }

    [Fact]
    public void Beyond_sixty_five_thousand_vertices_a_new_chunk_starts_and_every_index_fits()
    {
        var sphere = Mesh.Create(PrimitiveShape.Sphere);
        var m = new GeometryMerger();
        // The division gives how many whole spheres fit in one chunk; five more force a second.
        // The vertex total below then shows that no sphere was dropped or had vertices duplicated.
        var count = GeometryMerger.MaxVerticesPerChunk / sphere.Vertices.Length + 5;
        for (var i = 0; i < count; i++) m.Add(sphere, Matrix4x4.CreateTranslation(i, 0, 0), Vector4.One);

        Assert.Equal(2, m.Chunks.Count);
        Assert.Equal(count * sphere.Vertices.Length, m.Chunks.Sum(c => c.VertexCount));
        Assert.Equal(count * sphere.Indices.Length, m.Chunks.Sum(c => c.Indices.Count));
        foreach (var c in m.Chunks)
        {
            Assert.True(c.VertexCount <= GeometryMerger.MaxVerticesPerChunk);
            Assert.All(c.Indices, i => Assert.True(i < c.VertexCount));
        }
    }

    [Fact]
    public void A_mesh_larger_than_a_chunk_is_split_triangle_by_triangle()
    {
        // Primitives stay within one chunk, so two spheres are joined into one mesh: 2 × 301 × 151 = 90,902 vertices.
        var half = Mesh.CreateSphere(0.5f, 300, 150);
        var n = half.Vertices.Length;
        // The second half's indices move up by n = 301 × 151 = 45,451 to reach its own vertices.
        var sphere = new Mesh("Twin spheres", [.. half.Vertices, .. half.Vertices], [.. half.Normals, .. half.Normals], [.. half.Uvs, .. half.Uvs],
            [.. half.Indices, .. half.Indices.Select(i => i + n)]);
        Assert.True(sphere.Vertices.Length > GeometryMerger.MaxVerticesPerChunk);
        var m = new GeometryMerger();
        m.Add(sphere, Matrix4x4.Identity, Vector4.One);

        Assert.True(m.Chunks.Count >= 2);
        // Only indices are totalled here: a vertex whose triangles land in different chunks has to
        // be stored in each, so the vertex total may grow.
        Assert.Equal(sphere.Indices.Length, m.Chunks.Sum(c => c.Indices.Count));
        foreach (var c in m.Chunks) Assert.All(c.Indices, i => Assert.True(i < c.VertexCount));
    }
}
