using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A baked walkable mesh on one floor: convex polygons (trapezoids with vertical left and right
/// sides) joined by portals. Paths are planned with A* over the polygons and pulled tight
/// through the portals, so they are shortest along the mesh and keep the agent radius from
/// obstacles. Queries reuse the mesh's own buffers and allocate nothing; use a mesh from the
/// main thread only.
/// </summary>
public sealed class NavMesh
{
    internal readonly record struct PolygonData(float XL, float XR, float ZBL, float ZBR, float ZTL, float ZTR);

    private struct Link
    {
        public int To;
        public float X, ZLo, ZHi;
        public bool ToRight;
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

    // Query scratch, sized once.
    private readonly float[] _g;
    private readonly Vector2[] _entry;
    private readonly Vector2[] _root;
    private readonly float[] _rootG;
    private readonly int[] _rootPoly;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heapPoly;
    private readonly float[] _heapKey;
    private readonly int[] _corridor;
    private readonly Vector2[] _portalLeft;
    private readonly Vector2[] _portalRight;
    private int _heapCount;
    private int _queryId;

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
        foreach (var p in portals)
        {
            float x = (float)p.X, lo = (float)p.ZLo, hi = (float)p.ZHi;
            _links[_linkStart[p.A] + fill[p.A]++] = new Link { To = p.B, X = x, ZLo = lo, ZHi = hi, ToRight = true };
            _links[_linkStart[p.B] + fill[p.B]++] = new Link { To = p.A, X = x, ZLo = lo, ZHi = hi, ToRight = false };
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

        _g = new float[n];
        _entry = new Vector2[n];
        _root = new Vector2[n];
        _rootG = new float[n];
        _rootPoly = new int[n];
        _parent = new int[n];
        _parentLink = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapPoly = new int[_links.Length + 1];
        _heapKey = new float[_links.Length + 1];
        _corridor = new int[n];
        _portalLeft = new Vector2[n + 1];
        _portalRight = new Vector2[n + 1];
    }

    /// <summary>Bakes a mesh from floor areas and obstacle footprints.</summary>
    public static NavMesh Build(NavMeshBuildInput input) => NavMeshBuilder.Build(input);

    /// <summary>The world's active mesh (that of the most recently enabled <see cref="NavMeshSurface"/>), or none.</summary>
    public static NavMesh? Find(World world) => NavMeshRegistry.Of(world).Active;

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

        var count = FindCorridor(startPoly, endPoly, s, e);
        if (count == 0)
        {
            // Cannot happen for polygons of one region; stay honest if it ever does.
            path.Status = NavPathStatus.Partial;
            return false;
        }
        StringPull(count, s, e, path);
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

    // ---- A* over polygons ---------------------------------------------------------------------

    /// <summary>
    /// Finds a polygon corridor from start to end; returns its length (0 when none). Costs are
    /// measured along any-angle lines: each polygon keeps the point its way last bent at (its
    /// root), and a neighbour is reached straight from that root whenever the line passes
    /// through every portal since; otherwise the way bends where it entered the polygon. So the
    /// search compares nearly taut lengths rather than zigzags through portal points.
    /// </summary>
    private int FindCorridor(int startPoly, int endPoly, Vector2 s, Vector2 e)
    {
        if (++_queryId == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _queryId = 1;
        }
        var id = _queryId;
        _heapCount = 0;
        _seen[startPoly] = id;
        _g[startPoly] = 0;
        _entry[startPoly] = s;
        _root[startPoly] = s;
        _rootG[startPoly] = 0;
        _rootPoly[startPoly] = startPoly;
        _parent[startPoly] = -1;
        _parentLink[startPoly] = -1;
        Push(startPoly, Vector2.Distance(s, e));
        var found = false;
        while (_heapCount > 0)
        {
            var poly = Pop();
            if (_closed[poly] == id) continue;
            if (poly == endPoly)
            {
                found = true;
                break;
            }
            _closed[poly] = id;
            var root = _root[poly];
            var rootG = _rootG[poly];
            var rootPoly = _rootPoly[poly];
            var from = _entry[poly];
            var g = _g[poly];
            for (var l = _linkStart[poly]; l < _linkStart[poly + 1]; l++)
            {
                ref readonly var link = ref _links[l];
                var to = link.To;
                if (_closed[to] == id) continue;
                var q = CrossingPoint(root, e, link);
                float ng;
                Vector2 newRoot;
                float newRootG;
                int newRootPoly;
                if (rootPoly == poly || InSight(root, q, poly, rootPoly))
                {
                    ng = rootG + Vector2.Distance(root, q);
                    newRoot = root;
                    newRootG = rootG;
                    newRootPoly = rootPoly;
                }
                else
                {
                    q = CrossingPoint(from, e, link);
                    ng = g + Vector2.Distance(from, q);
                    newRoot = from;
                    newRootG = g;
                    newRootPoly = poly;
                }
                if (_seen[to] == id && ng >= _g[to]) continue;
                _seen[to] = id;
                _g[to] = ng;
                _entry[to] = q;
                _root[to] = newRoot;
                _rootG[to] = newRootG;
                _rootPoly[to] = newRootPoly;
                _parent[to] = poly;
                _parentLink[to] = l;
                Push(to, ng + Vector2.Distance(q, e));
            }
        }
        if (!found) return 0;

        var count = 0;
        for (var p = endPoly; p >= 0; p = _parent[p]) _corridor[count++] = p;
        Array.Reverse(_corridor, 0, count);
        return count;
    }

    /// <summary>True when the segment a→b passes through the entry portal of every polygon from <paramref name="poly"/> back to <paramref name="rootPoly"/>.</summary>
    private bool InSight(Vector2 a, Vector2 b, int poly, int rootPoly)
    {
        const float tol = 1e-4f;
        for (var p = poly; p != rootPoly; p = _parent[p])
        {
            if (p < 0) return false;
            ref readonly var link = ref _links[_parentLink[p]];
            var dx = b.X - a.X;
            if (MathF.Abs(dx) < 1e-9f)
            {
                if (MathF.Abs(a.X - link.X) > tol) return false;
                if (MathF.Max(a.Y, b.Y) < link.ZLo - tol || MathF.Min(a.Y, b.Y) > link.ZHi + tol) return false;
                continue;
            }
            var t = (link.X - a.X) / dx;
            if (t < -tol || t > 1 + tol) return false;
            var z = a.Y + (b.Y - a.Y) * t;
            if (z < link.ZLo - tol || z > link.ZHi + tol) return false;
        }
        return true;
    }

    /// <summary>The point of a portal that makes from → portal → goal shortest (reflect the goal if it is on the same side).</summary>
    private static Vector2 CrossingPoint(Vector2 from, Vector2 goal, in Link link)
    {
        var x = link.X;
        var gx = goal.X;
        if ((from.X - x) * (gx - x) > 0) gx = 2 * x - gx;
        var dx = gx - from.X;
        var z = MathF.Abs(dx) > 1e-9f ? from.Y + (goal.Y - from.Y) * ((x - from.X) / dx) : from.Y;
        return new Vector2(x, Math.Clamp(z, link.ZLo, link.ZHi));
    }

    private void Push(int poly, float key)
    {
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapKey[i] = _heapKey[parent];
            _heapPoly[i] = _heapPoly[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapPoly[i] = poly;
    }

    private int Pop()
    {
        var top = _heapPoly[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var key = _heapKey[n];
        var poly = _heapPoly[n];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heapKey[i] = _heapKey[child];
            _heapPoly[i] = _heapPoly[child];
            i = child;
        }
        _heapKey[i] = key;
        _heapPoly[i] = poly;
        return top;
    }

    // ---- String pulling ---------------------------------------------------------------------

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;

    /// <summary>Pulls the path tight through the corridor's portals (the funnel), adding the corners after the start.</summary>
    private void StringPull(int corridorCount, Vector2 s, Vector2 e, NavPath path)
    {
        var n = 0;
        _portalLeft[n] = s;
        _portalRight[n] = s;
        n++;
        for (var k = 1; k < corridorCount; k++)
        {
            ref readonly var link = ref _links[_parentLink[_corridor[k]]];
            var lo = new Vector2(link.X, link.ZLo);
            var hi = new Vector2(link.X, link.ZHi);
            // Walking towards +X the left hand points to +Z.
            _portalLeft[n] = link.ToRight ? hi : lo;
            _portalRight[n] = link.ToRight ? lo : hi;
            n++;
        }
        _portalLeft[n] = e;
        _portalRight[n] = e;
        n++;

        var apex = s;
        var left = s;
        var right = s;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < n; i++)
        {
            var pl = _portalLeft[i];
            var pr = _portalRight[i];

            if (Cross(right - apex, pr - apex) >= 0)
            {
                if (Same(apex, right) || Cross(left - apex, pr - apex) < 0)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    path.AddCorner(new Vector3(apex.X, FloorY, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(left - apex, pl - apex) <= 0)
            {
                if (Same(apex, left) || Cross(right - apex, pl - apex) > 0)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    path.AddCorner(new Vector3(apex.X, FloorY, apex.Y));
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddCorner(new Vector3(e.X, FloorY, e.Y));
    }
}
