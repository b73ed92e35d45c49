/*
 * Turns engine meshes into raylib meshes and hands them out by slot number. GetSlot looks a mesh
 * up in a dictionary and, on a miss, uploads it and appends the result to a list, so the slot is
 * the list index the indexer reads later. The Upload methods fill raylib's arrays from a mesh or a
 * merged chunk; called directly, they leave the result untracked, and the caller has to unload it.
 * Dispose unloads the cached meshes and empties the collections, so slot numbers handed out
 * earlier stop being valid.
 */
using Quorvel.Engine.Graphics;
using Raylib_cs;
using EngineMesh = Quorvel.Engine.Graphics.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Rendering;

/// <summary>Uploads engine meshes once and keeps their GPU copies until disposed.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, int> _slots = new();
    private readonly List<RlMesh> _meshes = new();
    private readonly List<EngineMesh> _sources = new();

    public int Count => _meshes.Count;

    public RlMesh this[int slot] => _meshes[slot];

    /// <summary>The slot of a mesh's GPU copy, uploading it on first use (load-time work, once per mesh).</summary>
    public int GetSlot(EngineMesh mesh)
    {
        if (_slots.TryGetValue(mesh, out var slot)) return slot;
        if (mesh.Vertices.Length > GeometryMerger.MaxVerticesPerChunk || mesh.Indices.Length == 0)
        {
            // Large meshes go through the merger, which splits them; the first chunk is kept here.
            var merger = new GeometryMerger();
            // The identity matrix keeps positions in the mesh's own space, and the white colour
            // goes nowhere, as withColors is false below.
            merger.Add(mesh, System.Numerics.Matrix4x4.Identity, System.Numerics.Vector4.One);
            // No chunk comes back when a mesh over the vertex limit has no indices. A small mesh
            // without indices still yields one chunk, with vertices but zero triangles.
            slot = Add(mesh, merger.Chunks.Count == 0 ? Empty() : Upload(merger.Chunks[0], withColors: false));
        }
        else slot = Add(mesh, Upload(mesh));
        return slot;
    }

    private int Add(EngineMesh mesh, RlMesh gpu)
    {
        // Taken before the lists grow, so it equals the new entry's index: the first mesh gets
        // slot 0.
        var slot = _meshes.Count;
        _meshes.Add(gpu);
        _sources.Add(mesh);
        _slots[mesh] = slot;
        return slot;
    }

    private static RlMesh Empty() => Upload(new GeometryMerger.Chunk(), withColors: false);

    public static RlMesh Upload(EngineMesh mesh)
    {
        var m = new RlMesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            var n = mesh.Normals[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var uv = mesh.Uvs.Length == 0 ? default : mesh.Uvs[i];
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        // The cast keeps the value only while indices fit 16 bits. GetSlot passes at most 65535
        // vertices here (highest index 65534); other callers must respect the same limit.
        for (var i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public static RlMesh Upload(GeometryMerger.Chunk chunk, bool withColors)
    {
        var m = new RlMesh(chunk.VertexCount, chunk.Indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (withColors) m.AllocColors();
        for (var i = 0; i < chunk.Positions.Count; i++) m.Vertices[i] = chunk.Positions[i];
        for (var i = 0; i < chunk.Normals.Count; i++) m.Normals[i] = chunk.Normals[i];
        for (var i = 0; i < chunk.Uvs.Count; i++) m.TexCoords[i] = chunk.Uvs[i];
        if (withColors) for (var i = 0; i < chunk.Colors.Count; i++) m.Colors[i] = chunk.Colors[i];
        for (var i = 0; i < chunk.Indices.Count; i++) m.Indices[i] = chunk.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        // Needs the window's OpenGL context to be still open, since this frees GPU buffers.
        for (var i = 0; i < _meshes.Count; i++) Raylib.UnloadMesh(_meshes[i]);
        _meshes.Clear();
        _sources.Clear();
        _slots.Clear();
    }
}
