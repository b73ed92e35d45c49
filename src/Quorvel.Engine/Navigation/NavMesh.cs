using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A baked walkable mesh on one floor: convex polygons (trapezoids with vertical left and right
/// sides) joined by vertical portals. Paths are the shortest way within the walkable region
/// (an exact search over intervals of portals seen from the path's bend points), so they bend
/// only at the region's corners and keep the agent radius from obstacles. Queries reuse the
/// mesh's own buffers and allocate nothing once warmed up; use a mesh from the main thread only.
/// </summary>
public sealed partial class NavMesh
{
    internal readonly record struct PolygonData(float XL, float XR, float ZBL, float ZBR, float ZTL, float ZTR);

    private struct Link
    {
        public int To;
        public double X, ZLo, ZHi; // as baked: the search keeps full precision so long sight lines stay true
        public bool ToRight;
        public int LoVertex, HiVertex; // ids of the end points, shared by every portal that ends there
        public int Reverse; // the same portal crossed the other way
    }

    private readonly PolygonData[] _polys;
    private readonly int[] _linkStart;
    private readonly Link[] _links;
    private readonly int[] _component;

    // Point location: a uniform grid of polygon lists.
    private readonly float _cellSize;
    private readonly Vector2 _gridMin;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    private float _mappingDistance;
    private float _mappingHeight;

    internal NavMesh(float floorY, float agentRadius, float agentHeight, PolygonData[] polys, List<NavMeshBuilder.Portal> portals)
    {
        FloorY = floorY;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        _mappingDistance = MathF.Max(2 * agentRadius, 0.1f);
        _mappingHeight = agentHeight;
        _polys = polys;
        var n = polys.Length;

        // Portals become two directed links each, grouped by polygon.
        _linkStart = new int[n + 1];
        foreach (var p in portals)
        {
            _linkStart[p.A + 1]++;
            _linkStart[p.B + 1]++;
        }
        for (var i = 0; i < n; i++) _linkStart[i + 1] += _linkStart[i];
        _links = new Link[portals.Count * 2];
        var fill = new int[n];
        var vertexIds = new Dictionary<(double, double), int>();
        int VertexId(double x, double z)
        {
            if (!vertexIds.TryGetValue((x, z), out var id)) vertexIds.Add((x, z), id = vertexIds.Count);
            return id;
        }
        foreach (var p in portals)
        {
            double x = p.X, lo = p.ZLo, hi = p.ZHi;
            int loV = VertexId(x, lo), hiV = VertexId(x, hi);
            int ab = _linkStart[p.A] + fill[p.A]++, ba = _linkStart[p.B] + fill[p.B]++;
            _links[ab] = new Link { To = p.B, X = x, ZLo = lo, ZHi = hi, ToRight = true, LoVertex = loV, HiVertex = hiV, Reverse = ba };
            _links[ba] = new Link { To = p.A, X = x, ZLo = lo, ZHi = hi, ToRight = false, LoVertex = loV, HiVertex = hiV, Reverse = ab };
        }

        _component = new int[n];
        Array.Fill(_component, -1);
        var stack = new Stack<int>();
        var components = 0;
        for (var i = 0; i < n; i++)
        {
            if (_component[i] >= 0) continue;
            _component[i] = components;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                for (var l = _linkStart[p]; l < _linkStart[p + 1]; l++)
                {
                    var to = _links[l].To;
                    if (_component[to] >= 0) continue;
                    _component[to] = components;
                    stack.Push(to);
                }
            }
            components++;
        }
        RegionCount = components;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in polys)
        {
            min = Vector2.Min(min, new Vector2(p.XL, MathF.Min(p.ZBL, p.ZBR)));
            max = Vector2.Max(max, new Vector2(p.XR, MathF.Max(p.ZTL, p.ZTR)));
        }
        if (n == 0) min = max = Vector2.Zero;
        BoundsMin = min;
        BoundsMax = max;

        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        _cellSize = MathF.Max(extent / 64f, 0.25f);
        _gridMin = min;
        _gridW = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / _cellSize));
        _gridH = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / _cellSize));
        _cellStart = new int[_gridW * _gridH + 1];
        for (var i = 0; i < n; i++)
        {
            CellRange(polys[i], out var x0, out var x1, out var z0, out var z1);
            for (var cz = z0; cz <= z1; cz++)
                for (var cx = x0; cx <= x1; cx++) _cellStart[cz * _gridW + cx + 1]++;
        }
        for (var c = 0; c < _gridW * _gridH; c++) _cellStart[c + 1] += _cellStart[c];
        _cellPolys = new int[_cellStart[^1]];
        var cursor = (int[])_cellStart.Clone();
        for (var i = 0; i < n; i++)
        {
            CellRange(polys[i], out var x0, out var x1, out var z0, out var z1);
            for (var cz = z0; cz <= z1; cz++)
                for (var cx = x0; cx <= x1; cx++) _cellPolys[cursor[cz * _gridW + cx]++] = i;
        }

        InitSearch(vertexIds.Count);
    }

    /// <summary>Bakes a mesh from floor areas and obstacle footprints.</summary>
    public static NavMesh Build(NavMeshBuildInput input) => NavMeshBuilder.Build(input);

    /// <summary>The world's active mesh (that of the most recently enabled <see cref="NavMeshSurface"/>), or none.</summary>
    public static NavMesh? Find(World world) => world.Services.Get<NavMeshRegistry>().Active;

    /// <summary>Plans on the world's active mesh; with no mesh the path is invalid. Returns true for a complete path.</summary>
    public static bool CalculatePath(World world, Vector3 start, Vector3 end, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = Find(world);
        if (mesh != null) return mesh.CalculatePath(start, end, path);
        path.Clear();
        return false;
    }

    /// <summary>Height (world Y) of the floor; every corner lies at it.</summary>
    public float FloorY { get; }

    public float AgentRadius { get; }
    public float AgentHeight { get; }

    public int PolygonCount => _polys.Length;

    /// <summary>Number of separate walkable regions (regions not joined by any way through).</summary>
    public int RegionCount { get; }

    /// <summary>Smallest x, z of the walkable region.</summary>
    public Vector2 BoundsMin { get; }

    /// <summary>Largest x, z of the walkable region.</summary>
    public Vector2 BoundsMax { get; }

    /// <summary>
    /// How far sideways a path's start or end may lie from the walkable region and still be
    /// mapped onto it: twice the agent radius by default (at least 0.1), so a point on an
    /// obstacle's surface maps to the edge of its margin.
    /// </summary>
    public float MappingDistance
    {
        get => _mappingDistance;
        set => _mappingDistance = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(MappingDistance), value, "The mapping distance must be a finite number of 0 or more.");
    }

    /// <summary>How far above or below the floor a path's start or end may lie: the agent height by default.</summary>
    public float MappingHeight
    {
        get => _mappingHeight;
        set => _mappingHeight = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(MappingHeight), value, "The mapping height must be a finite number of 0 or more.");
    }

    /// <summary>Writes polygon <paramref name="index"/>'s four corners (anticlockwise seen from above; two may coincide) at floor height.</summary>
    public void GetPolygonCorners(int index, Span<Vector3> corners)
    {
        if ((uint)index >= (uint)_polys.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {_polys.Length} polygons.");
        if (corners.Length < 4) throw new ArgumentException("The corner buffer needs room for 4 corners.", nameof(corners));
        var p = _polys[index];
        corners[0] = new Vector3(p.XL, FloorY, p.ZBL);
        corners[1] = new Vector3(p.XR, FloorY, p.ZBR);
        corners[2] = new Vector3(p.XR, FloorY, p.ZTR);
        corners[3] = new Vector3(p.XL, FloorY, p.ZTL);
    }

    /// <summary>True when a point (ignoring its height) lies on the walkable region.</summary>
    public bool IsWalkable(Vector3 point) =>
        FindNearest(new Vector2(point.X, point.Z), 0f, out _, out _);

    /// <summary>
    /// Finds the walkable point nearest <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (measured in 3D from the point to the floor). Returns false, with <c>hit.Hit</c> false, when none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        var dy = point.Y - FloorY;
        var sideways2 = maxDistance * maxDistance - dy * dy;
        if (sideways2 < 0) return false;
        if (!FindNearest(new Vector2(point.X, point.Z), MathF.Sqrt(sideways2), out var poly, out var q)) return false;
        hit.Position = new Vector3(q.X, FloorY, q.Y);
        hit.Distance = Vector3.Distance(point, hit.Position);
        hit.Polygon = poly;
        hit.Hit = true;
        return true;
    }

    /// <summary>
    /// Plans the shortest path from <paramref name="start"/> to <paramref name="end"/> into
    /// <paramref name="path"/>. Both are first mapped to the nearest walkable point within
    /// <see cref="MappingDistance"/> sideways and <see cref="MappingHeight"/> vertically; if either
    /// maps to nothing the path is <see cref="NavPathStatus.Invalid"/> with no corners. An end that
    /// cannot be reached gives <see cref="NavPathStatus.Partial"/>: a path to the reachable point
    /// nearest it. Returns true for a complete path.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!MapPoint(start, out var startPoly, out var s) || !MapPoint(end, out var endPoly, out var e)) return false;

        var status = NavPathStatus.Complete;
        if (_component[startPoly] != _component[endPoly])
        {
            NearestInRegion(_component[startPoly], e, out endPoly, out e);
            status = NavPathStatus.Partial;
        }
        path.Status = status;
        path.AddCorner(new Vector3(s.X, FloorY, s.Y));
        if (startPoly == endPoly)
        {
            path.AddCorner(new Vector3(e.X, FloorY, e.Y));
            return status == NavPathStatus.Complete;
        }

        var last = FindShortest(startPoly, endPoly, s, e);
        if (last < 0)
        {
            // Cannot happen for polygons of one region; stay honest if it ever does.
            path.Status = NavPathStatus.Partial;
            return false;
        }
        AddBends(last, e, path);
        return status == NavPathStatus.Complete;
    }

    // ---- Point location ---------------------------------------------------------------------

    private bool MapPoint(Vector3 p, out int poly, out Vector2 q)
    {
        poly = -1;
        q = default;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (MathF.Abs(p.Y - FloorY) > _mappingHeight) return false;
        return FindNearest(new Vector2(p.X, p.Z), _mappingDistance, out poly, out q);
    }

    private void CellRange(in PolygonData p, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellX(p.XL);
        x1 = CellX(p.XR);
        z0 = CellZ(MathF.Min(p.ZBL, p.ZBR));
        z1 = CellZ(MathF.Max(p.ZTL, p.ZTR));
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gridMin.X) / _cellSize), 0, _gridW - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridMin.Y) / _cellSize), 0, _gridH - 1);

    private bool FindNearest(Vector2 p, float maxDistance, out int poly, out Vector2 q)
    {
        poly = -1;
        q = default;
        if (_polys.Length == 0) return false;
        const float slack = 1e-4f;
        var reach = maxDistance + slack;
        if (p.X + reach < BoundsMin.X || p.X - reach > BoundsMax.X || p.Y + reach < BoundsMin.Y || p.Y - reach > BoundsMax.Y) return false;
        var best = reach * reach;
        int x0 = CellX(p.X - reach), x1 = CellX(p.X + reach), z0 = CellZ(p.Y - reach), z1 = CellZ(p.Y + reach);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var cell = cz * _gridW + cx;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var i = _cellPolys[k];
                    ref readonly var t = ref _polys[i];
                    var dx = MathF.Max(MathF.Max(t.XL - p.X, p.X - t.XR), 0);
                    var dz = MathF.Max(MathF.Max(MathF.Min(t.ZBL, t.ZBR) - p.Y, p.Y - MathF.Max(t.ZTL, t.ZTR)), 0);
                    if (dx * dx + dz * dz > best) continue;
                    var c = Closest(t, p);
                    var d2 = Vector2.DistanceSquared(c, p);
                    if (d2 > best || (d2 == best && poly >= 0)) continue;
                    best = d2;
                    poly = i;
                    q = c;
                    if (d2 == 0) return true;
                }
            }
        return poly >= 0;
    }

    private void NearestInRegion(int region, Vector2 p, out int poly, out Vector2 q)
    {
        poly = -1;
        q = default;
        var best = float.MaxValue;
        for (var i = 0; i < _polys.Length; i++)
        {
            if (_component[i] != region) continue;
            var c = Closest(_polys[i], p);
            var d2 = Vector2.DistanceSquared(c, p);
            if (d2 >= best) continue;
            best = d2;
            poly = i;
            q = c;
        }
    }

    private static Vector2 Closest(in PolygonData t, Vector2 p)
    {
        if (p.X >= t.XL && p.X <= t.XR)
        {
            var u = t.XR > t.XL ? (p.X - t.XL) / (t.XR - t.XL) : 0f;
            var zb = t.ZBL + (t.ZBR - t.ZBL) * u;
            var zt = t.ZTL + (t.ZTR - t.ZTL) * u;
            if (p.Y >= zb && p.Y <= zt) return p;
        }
        var bl = new Vector2(t.XL, t.ZBL);
        var br = new Vector2(t.XR, t.ZBR);
        var tr = new Vector2(t.XR, t.ZTR);
        var tl = new Vector2(t.XL, t.ZTL);
        var best = OnSegment(bl, br, p);
        var bestD = Vector2.DistanceSquared(best, p);
        Consider(OnSegment(br, tr, p), p, ref best, ref bestD);
        Consider(OnSegment(tr, tl, p), p, ref best, ref bestD);
        Consider(OnSegment(tl, bl, p), p, ref best, ref bestD);
        return best;
    }

    private static void Consider(Vector2 c, Vector2 p, ref Vector2 best, ref float bestD)
    {
        var d = Vector2.DistanceSquared(c, p);
        if (d >= bestD) return;
        bestD = d;
        best = c;
    }

    private static Vector2 OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 0) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
