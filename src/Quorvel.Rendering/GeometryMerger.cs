using System.Numerics;
using Quorvel.Engine.Graphics;

namespace Quorvel.Rendering;

/// <summary>
/// Vertex data of many meshes baked into world space with their colours as vertex colours,
/// split into chunks that 16-bit indices can address. Built at load time, never per frame.
/// </summary>
public sealed class GeometryMerger
{
    /// <summary>The most vertices one chunk holds (16-bit indices).</summary>
    public const int MaxVerticesPerChunk = 65535;

    private readonly List<Chunk> _chunks = new();
    private Chunk? _current;

    public IReadOnlyList<Chunk> Chunks => _chunks;

    public void Clear()
    {
        _chunks.Clear();
        _current = null;
    }

    /// <summary>Adds a mesh placed by a world matrix, coloured by an (r, g, b, a) 0..1 colour.</summary>
    public void Add(Mesh mesh, in Matrix4x4 world, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring matrix turns clockwise triangles anticlockwise: swap two corners back.
        var mirrored = world.GetDeterminant() < 0f;
        var c = ToBytes(color);
        var indices = mesh.Indices;
        if (mesh.Vertices.Length <= MaxVerticesPerChunk)
        {
            var chunk = Room(mesh.Vertices.Length);
            var baseIndex = chunk.VertexCount;
            for (var v = 0; v < mesh.Vertices.Length; v++) chunk.AddVertex(mesh, v, world, normalMatrix, c);
            for (var t = 0; t < indices.Length; t += 3)
            {
                chunk.Indices.Add((ushort)(baseIndex + indices[t]));
                chunk.Indices.Add((ushort)(baseIndex + indices[mirrored ? t + 2 : t + 1]));
                chunk.Indices.Add((ushort)(baseIndex + indices[mirrored ? t + 1 : t + 2]));
            }
            return;
        }
        // A mesh too big for one chunk goes triangle by triangle (load time only).
        for (var t = 0; t < indices.Length; t += 3)
        {
            var chunk = Room(3);
            for (var k = 0; k < 3; k++)
            {
                var src = indices[t + (mirrored && k > 0 ? 3 - k : k)];
                chunk.Indices.Add((ushort)chunk.VertexCount);
                chunk.AddVertex(mesh, src, world, normalMatrix, c);
            }
        }
    }

    /// <summary>Starts a new chunk: what is added next is not merged with what came before.</summary>
    public void Break() => _current = null;

    private Chunk Room(int vertices)
    {
        if (_current == null || _current.VertexCount + vertices > MaxVerticesPerChunk)
        {
            _current = new Chunk();
            _chunks.Add(_current);
        }
        return _current;
    }

    internal static (byte R, byte G, byte B, byte A) ToBytes(Vector4 c) =>
        (ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0f : v) * 255f), 0, 255);

    /// <summary>One chunk's arrays: positions and normals (xyz), texture coordinates (uv), colours (rgba bytes), indices.</summary>
    public sealed class Chunk
    {
        public List<float> Positions { get; } = new();
        public List<float> Normals { get; } = new();
        public List<float> Uvs { get; } = new();
        public List<byte> Colors { get; } = new();
        public List<ushort> Indices { get; } = new();
        public int VertexCount => Positions.Count / 3;

        /// <summary>The smallest box around the chunk's vertices (zero while it has none).</summary>
        public Vector3 Min { get; private set; }

        /// <summary>See <see cref="Min"/>.</summary>
        public Vector3 Max { get; private set; }

        internal void AddVertex(Mesh mesh, int v, in Matrix4x4 world, in Matrix4x4 normalMatrix, (byte R, byte G, byte B, byte A) c)
        {
            var p = Vector3.Transform(mesh.Vertices[v], world);
            var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
            var len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            var uv = mesh.Uvs.Length == 0 ? Vector2.Zero : mesh.Uvs[v];
            if (Positions.Count == 0) { Min = p; Max = p; }
            else { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
            Positions.Add(p.X); Positions.Add(p.Y); Positions.Add(p.Z);
            Normals.Add(n.X); Normals.Add(n.Y); Normals.Add(n.Z);
            Uvs.Add(uv.X); Uvs.Add(uv.Y);
            Colors.Add(c.R); Colors.Add(c.G); Colors.Add(c.B); Colors.Add(c.A);
        }
    }
}
