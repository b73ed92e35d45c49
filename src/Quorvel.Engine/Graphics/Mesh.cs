using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// Triangle geometry shared by the renderers that show it: vertices, normals, texture coordinates
/// and indices (three per triangle). Triangles are wound so that Cross(b − a, c − a) points out of
/// the front face: clockwise as seen from the front in the engine's left-handed view.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    /// <summary>
    /// The most vertices a generated or loaded mesh may have: what 16-bit indices reach, so the
    /// renderer draws it in one piece. The primitives refuse counts that would go over it, and
    /// content over it is a content error.
    /// </summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices but {normals.Length} normals.", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices but {uvs.Length} texture coordinates.", nameof(uvs));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices; triangles need a multiple of 3.", nameof(indices));
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is {indices[i]}, outside the {vertices.Length} vertices.", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Bounds Bounds { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A new mesh of a primitive shape at its standard size. A world shares one per shape among its
    /// renderers: ask its <see cref="PrimitiveMeshes"/> for that one.
    /// </summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => CreateCube(),
        PrimitiveShape.Sphere => CreateSphere(),
        PrimitiveShape.Cylinder => CreateCylinder(),
        PrimitiveShape.Capsule => CreateCapsule(),
        PrimitiveShape.Plane => CreatePlane(),
        PrimitiveShape.Quad => CreateQuad(),
        PrimitiveShape.Cone => CreateCone(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a primitive shape."),
    };

    /// <summary>
    /// How many vertices the primitive gets with these counts (<paramref name="segments"/>: segments, or a
    /// plane's cells; <paramref name="rings"/>: a sphere's rings or a capsule's cap rings), counted without
    /// making it, so a count too large for a mesh is refused before anything is allocated.
    /// </summary>
    internal static long VertexCount(PrimitiveShape shape, long segments, long rings) => shape switch
    {
        PrimitiveShape.Cube => 24,
        PrimitiveShape.Quad => 4,
        PrimitiveShape.Sphere => (rings + 1) * (segments + 1),
        PrimitiveShape.Capsule => (2 * rings + 2) * (segments + 1),
        PrimitiveShape.Cylinder => 2 * (segments + 1) + 2 * (segments + 2),
        PrimitiveShape.Cone => 3 * segments + segments + 2,
        PrimitiveShape.Plane => (segments + 1) * (segments + 1),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a primitive shape."),
    };

    private static void CheckVertexCount(PrimitiveShape shape, int segments, int rings, string parameter)
    {
        var count = VertexCount(shape, segments, rings);
        if (count > MaxVertices)
            throw new ArgumentOutOfRangeException(parameter, segments, $"A {shape.ToString().ToLowerInvariant()} of these counts has {count} vertices; a mesh holds at most {MaxVertices}.");
    }

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh CreateCube(float size = 1f) => CreateBox(new Vector3(size));

    public static Mesh CreateBox(Vector3 size)
    {
        CheckPositive(size.X, nameof(size)); CheckPositive(size.Y, nameof(size)); CheckPositive(size.Z, nameof(size));
        var b = new Builder("Cube");
        var h = size * 0.5f;
        Face(b, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.Build();

        static void Face(Builder b, Vector3 normal, Vector3 up, Vector3 half)
        {
            // Right as seen from outside looking at the face (viewer looks along -normal).
            var right = Vector3.Cross(up, -normal);
            var c = normal * half;
            var r = right * half;
            var u = up * half;
            var i0 = b.Add(c - r - u, normal, new Vector2(0, 0));
            var i1 = b.Add(c - r + u, normal, new Vector2(0, 1));
            var i2 = b.Add(c + r + u, normal, new Vector2(1, 1));
            var i3 = b.Add(c + r - u, normal, new Vector2(1, 0));
            b.Quad(i0, i1, i2, i3);
        }
    }

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        CheckPositive(radius, nameof(radius));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A sphere needs at least 2 rings.");
        CheckVertexCount(PrimitiveShape.Sphere, segments, rings, nameof(segments));
        var b = new Builder("Sphere");
        LatLong(b, radius, segments, rings, 0f, 0f, MathF.PI);
        return b.Build();
    }

    /// <summary>A capsule along Y: total height including the two half-sphere caps.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        CheckPositive(radius, nameof(radius));
        if (height < 2f * radius) throw new ArgumentOutOfRangeException(nameof(height), height, "A capsule is at least as tall as its width.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A capsule needs at least 3 segments.");
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), capRings, "A capsule needs at least 1 cap ring.");
        CheckVertexCount(PrimitiveShape.Capsule, segments, capRings, nameof(segments));
        var b = new Builder("Capsule");
        var half = height * 0.5f - radius;
        // Rings from top pole to bottom pole; the top cap is lifted, the bottom cap lowered.
        var ringCount = capRings * 2 + 1;
        var baseIndex = b.Count;
        for (var r = 0; r <= ringCount; r++)
        {
            var top = r <= capRings;
            var theta = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings;
            var lift = top ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * radius + new Vector3(0, lift, 0), n, new Vector2((float)s / segments, 1f - (float)r / ringCount));
            }
        }
        Grid(b, baseIndex, ringCount, segments);
        return b.Build();
    }

    /// <summary>A cylinder along Y centred on the origin, with caps.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cylinder needs at least 3 segments.");
        CheckVertexCount(PrimitiveShape.Cylinder, segments, 0, nameof(segments));
        var b = new Builder("Cylinder");
        var h = height * 0.5f;
        var side = b.Count;
        for (var r = 0; r <= 1; r++)
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                b.Add(n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, new Vector2((float)s / segments, 1 - r));
            }
        Grid(b, side, 1, segments);
        Disc(b, radius, h, segments, up: true);
        Disc(b, radius, -h, segments, up: false);
        return b.Build();
    }

    /// <summary>A cone along Y: base disc at y = 0, tip at y = height.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A cone needs at least 3 segments.");
        CheckVertexCount(PrimitiveShape.Cone, segments, 0, nameof(segments));
        var b = new Builder("Cone");
        var slope = radius / height;
        for (var s = 0; s < segments; s++)
        {
            var phi0 = 2f * MathF.PI * s / segments;
            var phi1 = 2f * MathF.PI * (s + 1) / segments;
            var mid = (phi0 + phi1) * 0.5f;
            var tipNormal = Vector3.Normalize(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)));
            var tip = b.Add(new Vector3(0, height, 0), tipNormal, new Vector2(0.5f, 1));
            var a = b.Add(new Vector3(MathF.Sin(phi0), 0, MathF.Cos(phi0)) * radius,
                Vector3.Normalize(new Vector3(MathF.Sin(phi0), slope, MathF.Cos(phi0))), new Vector2((float)s / segments, 0));
            var c = b.Add(new Vector3(MathF.Sin(phi1), 0, MathF.Cos(phi1)) * radius,
                Vector3.Normalize(new Vector3(MathF.Sin(phi1), slope, MathF.Cos(phi1))), new Vector2((float)(s + 1) / segments, 0));
            b.Triangle(tip, a, c);
        }
        Disc(b, radius, 0f, segments, up: false);
        return b.Build();
    }

    /// <summary>A flat square in the X/Z plane facing up (+Y), divided into cells.</summary>
    public static Mesh CreatePlane(float size = 10f, int cells = 10)
    {
        CheckPositive(size, nameof(size));
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), cells, "A plane needs at least 1 cell.");
        CheckVertexCount(PrimitiveShape.Plane, cells, 0, nameof(cells));
        var b = new Builder("Plane");
        var start = b.Count;
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                var u = (float)x / cells;
                var v = (float)z / cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        var row = cells + 1;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var i0 = start + z * row + x;
                // Seen from above (+Y, looking down with +Z up the screen), i0 → i0+row → i0+row+1 is clockwise.
                b.Quad(i0, i0 + row, i0 + row + 1, i0 + 1);
            }
        return b.Build();
    }

    /// <summary>A unit square in the X/Y plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh CreateQuad(float size = 1f)
    {
        CheckPositive(size, nameof(size));
        var b = new Builder("Quad");
        var h = size * 0.5f;
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-h, -h, 0), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(-h, h, 0), n, new Vector2(0, 1));
        var i2 = b.Add(new Vector3(h, h, 0), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(h, -h, 0), n, new Vector2(1, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    private static void LatLong(Builder b, float radius, int segments, int rings, float lift, float theta0, float theta1)
    {
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var theta = theta0 + (theta1 - theta0) * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Add(n * radius + new Vector3(0, lift, 0), n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        Grid(b, start, rings, segments);
    }

    /// <summary>Triangles between rows of (segments + 1) vertices running from top to bottom, phi growing from +Z towards +X.</summary>
    private static void Grid(Builder b, int start, int rows, int segments)
    {
        var row = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = start + r * row + s;      // upper ring, this segment
                var c = a + 1;                    // upper ring, next segment (towards +X from +Z)
                var d = a + row;                  // lower ring
                var e = d + 1;
                // Degenerate triangles at the poles are skipped.
                if ((b.Position(a) - b.Position(c)).LengthSquared() > 1e-12f) b.Triangle(a, e, c);
                if ((b.Position(d) - b.Position(e)).LengthSquared() > 1e-12f) b.Triangle(a, d, e);
            }
    }

    private static void Disc(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            var p = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            b.Add(p * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            if (up) b.Triangle(centre, first + s, first + s + 1);
            else b.Triangle(centre, first + s + 1, first + s);
        }
    }

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "A primitive's size must be above 0.");
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => Name;

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int Count => _v.Count;
        public Vector3 Position(int i) => _v[i];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

        /// <summary>Four corners in clockwise order as seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public Mesh Build() => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
