using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Bakes the free region (floor areas minus grown obstacles) into convex trapezoids by a sweep
/// along X. Every polygon vertex and every crossing of two outlines starts a slab; inside a
/// slab no outlines cross, so sorting the outlines that span it gives the walkable intervals
/// exactly. An interval bounded by the same two outlines in neighbouring slabs is one
/// trapezoid, so slabs made by far-away features do not fragment the mesh. Neighbouring
/// trapezoids meet on vertical portals.
/// </summary>
internal static class NavMeshBuilder
{
    private const double _Eps = 1e-6;

    private struct Edge
    {
        public double X0, Z0, X1, Z1;
        public bool Obstacle;
        public bool Bottom; // the region lies above (+Z) this outline
        public int Poly;
        public int S0, S1; // slab boundaries it spans
    }

    private struct Run
    {
        public int Bottom, Top, Trap;
    }

    internal struct Trap
    {
        public int Bottom, Top, S0, S1;
    }

    internal readonly record struct Portal(int A, int B, double X, double ZLo, double ZHi);

    public static NavMesh Build(NavMeshBuildInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Floors.Count == 0)
            throw new ArgumentException("The navigation build input has no floor area; add at least one floor rectangle or polygon.", nameof(input));

        var polys = Outlines(input);
        var xs = new List<double>();
        var edges = SlopedEdges(polys, xs);
        AddCrossings(edges, xs);
        var sweep = new Sweep(SlabBoundaries(xs), edges);
        for (var s = 0; s + 1 < sweep.Bounds.Count; s++) sweep.Slab(s);
        return new NavMesh(input.FloorY, input.AgentRadius, input.AgentHeight, sweep.Polygons(), sweep.Portals);
    }

    /// <summary>The floor areas, then every obstacle grown by its radius and the agent's, then (if asked) the floor's outer edges grown by the agent's radius.</summary>
    private static List<(double[] X, double[] Z, bool Obstacle)> Outlines(NavMeshBuildInput input)
    {
        var polys = new List<(double[] X, double[] Z, bool Obstacle)>();
        foreach (var f in input.Floors) polys.Add(ToArrays(f, false));
        var quarter = Math.PI / 2 / input.CornerSegmentsPerQuarterTurn;
        double r = input.AgentRadius;
        foreach (var o in input.Obstacles)
        {
            var grown = Grow(o.Points, o.Radius + r, quarter);
            if (grown != null) polys.Add((grown.Value.X, grown.Value.Z, true));
        }
        if (input.ErodeFloorEdges && r > 0)
            foreach (var (a, b) in OuterFloorEdges(input.Floors))
            {
                var grown = Grow(new[] { a, b }, r, quarter);
                if (grown != null) polys.Add((grown.Value.X, grown.Value.Z, true));
            }
        return polys;
    }

    /// <summary>
    /// The outlines' edges running left to right (vertical ones bound no slab and are dropped),
    /// each marked as a region's bottom or top; every vertex's X goes to <paramref name="xs"/>.
    /// </summary>
    private static List<Edge> SlopedEdges(List<(double[] X, double[] Z, bool Obstacle)> polys, List<double> xs)
    {
        var edges = new List<Edge>();
        for (var p = 0; p < polys.Count; p++)
        {
            var (px, pz, obstacle) = polys[p];
            for (var i = 0; i < px.Length; i++)
            {
                xs.Add(px[i]);
                var j = (i + 1) % px.Length;
                if (px[i] == px[j]) continue;
                var bottom = px[i] < px[j];
                edges.Add(bottom
                    ? new Edge { X0 = px[i], Z0 = pz[i], X1 = px[j], Z1 = pz[j], Obstacle = obstacle, Bottom = true, Poly = p }
                    : new Edge { X0 = px[j], Z0 = pz[j], X1 = px[i], Z1 = pz[i], Obstacle = obstacle, Bottom = false, Poly = p });
            }
        }
        return edges;
    }

    /// <summary>The distinct slab boundaries in increasing X; boundaries nearer than the tolerance are one.</summary>
    private static List<double> SlabBoundaries(List<double> xs)
    {
        xs.Sort();
        var bounds = new List<double>(xs.Count);
        foreach (var x in xs)
            if (bounds.Count == 0 || x - bounds[^1] > _Eps) bounds.Add(x);
        return bounds;
    }

    /// <summary>
    /// The sweep over the slabs, left to right: which outlines span the slab, the free runs
    /// between them, the trapezoids those runs continue or open, and the portals between the
    /// trapezoids that end and begin on the slab's left boundary.
    /// </summary>
    private sealed class Sweep
    {
        public readonly List<double> Bounds;
        public readonly List<Portal> Portals = new();
        private readonly Edge[] _es;
        private readonly List<int> _spanning;
        private readonly List<Trap> _traps = new();
        private readonly List<int> _active = new();
        private readonly List<double> _keys = new();
        private List<Run> _prevRuns = new();
        private List<Run> _runs = new();
        private readonly List<bool> _continued = new();
        private readonly List<Run> _opened = new();
        private readonly List<Run> _closed = new();
        private int _next;

        public Sweep(List<double> bounds, List<Edge> edges)
        {
            Bounds = bounds;
            _es = edges.ToArray();
            _spanning = new List<int>(_es.Length);
            var es = _es;
            for (var i = 0; i < es.Length; i++)
            {
                es[i].S0 = Nearest(bounds, es[i].X0);
                es[i].S1 = Nearest(bounds, es[i].X1);
                if (es[i].S1 > es[i].S0) _spanning.Add(i);
            }
            _spanning.Sort((a, b) => es[a].S0.CompareTo(es[b].S0));
        }

        private double Z(int e, int s) => ZAt(_es[e], s, Bounds);

        /// <summary>Handles slab <paramref name="s"/>, between boundaries s and s + 1.</summary>
        public void Slab(int s)
        {
            UpdateActive(s);
            SortActiveByHeight(s);
            FindFreeRuns(s);
            ContinueTrapezoids(s);
            AddPortals(s);
            (_prevRuns, _runs) = (_runs, _prevRuns);
        }

        private void UpdateActive(int s)
        {
            for (var i = _active.Count - 1; i >= 0; i--)
                if (_es[_active[i]].S1 <= s) _active.RemoveAt(i);
            while (_next < _spanning.Count && _es[_spanning[_next]].S0 <= s) _active.Add(_spanning[_next++]);
        }

        /// <summary>Sorts by the outline's height across the slab (insertion sort: the order barely changes).</summary>
        private void SortActiveByHeight(int s)
        {
            var active = _active;
            var keys = _keys;
            keys.Clear();
            foreach (var e in active) keys.Add(Z(e, s) + Z(e, s + 1));
            for (var i = 1; i < active.Count; i++)
            {
                var e = active[i];
                var k = keys[i];
                var j = i - 1;
                while (j >= 0 && keys[j] > k)
                {
                    active[j + 1] = active[j];
                    keys[j + 1] = keys[j];
                    j--;
                }
                active[j + 1] = e;
                keys[j + 1] = k;
            }
        }

        /// <summary>Walks upwards through the slab; coincident outlines act as one so shared edges never split a run.</summary>
        private void FindFreeRuns(int s)
        {
            var active = _active;
            _runs.Clear();
            int floors = 0, obstacles = 0, runBottom = -1;
            for (var i = 0; i < active.Count;)
            {
                var first = active[i];
                double z0 = Z(first, s), z1 = Z(first, s + 1);
                var rep = first;
                var wasFree = floors > 0 && obstacles == 0;
                var j = i;
                while (j < active.Count && Math.Abs(Z(active[j], s) - z0) <= _Eps && Math.Abs(Z(active[j], s + 1) - z1) <= _Eps)
                {
                    ref var e = ref _es[active[j]];
                    var d = e.Bottom ? 1 : -1;
                    if (e.Obstacle) obstacles += d;
                    else floors += d;
                    if (active[j] < rep) rep = active[j];
                    j++;
                }
                i = j;
                var isFree = floors > 0 && obstacles == 0;
                if (!wasFree && isFree) runBottom = rep;
                else if (wasFree && !isFree)
                {
                    var top = rep;
                    if (Z(top, s) - Z(runBottom, s) > _Eps || Z(top, s + 1) - Z(runBottom, s + 1) > _Eps)
                        _runs.Add(new Run { Bottom = runBottom, Top = top, Trap = -1 });
                }
            }
        }

        /// <summary>Continues the trapezoids of the previous slab bounded by the same outlines; the other runs open new ones.</summary>
        private void ContinueTrapezoids(int s)
        {
            var prevRuns = _prevRuns;
            var runs = _runs;
            _continued.Clear();
            for (var i = 0; i < prevRuns.Count; i++) _continued.Add(false);
            _opened.Clear();
            for (var i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                for (var k = 0; k < prevRuns.Count; k++)
                {
                    if (prevRuns[k].Bottom != run.Bottom || prevRuns[k].Top != run.Top) continue;
                    run.Trap = prevRuns[k].Trap;
                    _continued[k] = true;
                    var t = _traps[run.Trap];
                    t.S1 = s + 1;
                    _traps[run.Trap] = t;
                    break;
                }
                if (run.Trap < 0)
                {
                    run.Trap = _traps.Count;
                    _traps.Add(new Trap { Bottom = run.Bottom, Top = run.Top, S0 = s, S1 = s + 1 });
                    _opened.Add(run);
                }
                runs[i] = run;
            }
            _closed.Clear();
            for (var k = 0; k < prevRuns.Count; k++)
                if (!_continued[k]) _closed.Add(prevRuns[k]);
        }

        /// <summary>Portals on boundary <paramref name="s"/> between trapezoids that end there and those that begin there.</summary>
        private void AddPortals(int s)
        {
            var closed = _closed;
            var opened = _opened;
            for (int a = 0, b = 0; a < closed.Count && b < opened.Count;)
            {
                var ca = closed[a];
                var ob = opened[b];
                double aLo = Z(ca.Bottom, s), aHi = Z(ca.Top, s), bLo = Z(ob.Bottom, s), bHi = Z(ob.Top, s);
                var lo = Math.Max(aLo, bLo);
                var hi = Math.Min(aHi, bHi);
                if (hi - lo > 1e-5) Portals.Add(new Portal(ca.Trap, ob.Trap, Bounds[s], lo, hi));
                if (aHi < bHi) a++;
                else b++;
            }
        }

        /// <summary>The trapezoids as the mesh's polygons, in the order they were opened.</summary>
        public NavMesh.PolygonData[] Polygons()
        {
            var result = new NavMesh.PolygonData[_traps.Count];
            for (var i = 0; i < _traps.Count; i++)
            {
                var t = _traps[i];
                result[i] = new NavMesh.PolygonData(
                    (float)Bounds[t.S0], (float)Bounds[t.S1],
                    (float)Z(t.Bottom, t.S0), (float)Z(t.Bottom, t.S1),
                    (float)Z(t.Top, t.S0), (float)Z(t.Top, t.S1));
            }
            return result;
        }
    }

    private static (double[] X, double[] Z, bool Obstacle) ToArrays(Vector2[] pts, bool obstacle)
    {
        var x = new double[pts.Length];
        var z = new double[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            x[i] = pts[i].X;
            z[i] = pts[i].Y;
        }
        return (x, z, obstacle);
    }

    private static int Nearest(List<double> bounds, double x)
    {
        var i = bounds.BinarySearch(x);
        if (i >= 0) return i;
        i = ~i;
        if (i == 0) return 0;
        if (i == bounds.Count) return bounds.Count - 1;
        return x - bounds[i - 1] <= bounds[i] - x ? i - 1 : i;
    }

    private static double ZAt(in Edge e, int s, List<double> bounds)
    {
        if (s <= e.S0) return e.Z0;
        if (s >= e.S1) return e.Z1;
        return e.Z0 + (e.Z1 - e.Z0) * ((bounds[s] - e.X0) / (e.X1 - e.X0));
    }

    /// <summary>Adds the X of every proper crossing between outlines of different polygons.</summary>
    private static void AddCrossings(List<Edge> edges, List<double> xs)
    {
        var sorted = edges.ToArray();
        Array.Sort(sorted, static (a, b) => a.X0.CompareTo(b.X0));
        for (var i = 0; i < sorted.Length; i++)
        {
            ref var a = ref sorted[i];
            double aMinZ = Math.Min(a.Z0, a.Z1), aMaxZ = Math.Max(a.Z0, a.Z1);
            for (var j = i + 1; j < sorted.Length && sorted[j].X0 < a.X1; j++)
            {
                ref var b = ref sorted[j];
                if (b.Poly == a.Poly) continue;
                if (Math.Max(b.Z0, b.Z1) < aMinZ || Math.Min(b.Z0, b.Z1) > aMaxZ) continue;
                double rx = a.X1 - a.X0, rz = a.Z1 - a.Z0, sx = b.X1 - b.X0, sz = b.Z1 - b.Z0;
                var den = rx * sz - rz * sx;
                if (Math.Abs(den) < 1e-12) continue; // parallel or collinear: their ends are vertices already
                double qx = b.X0 - a.X0, qz = b.Z0 - a.Z0;
                var t = (qx * sz - qz * sx) / den;
                var u = (qx * rz - qz * rx) / den;
                if (t <= 1e-9 || t >= 1 - 1e-9 || u <= 1e-9 || u >= 1 - 1e-9) continue;
                xs.Add(a.X0 + t * rx);
            }
        }
    }

    /// <summary>
    /// Grows a convex footprint (point, segment or anticlockwise polygon) by <paramref name="g"/>.
    /// Round corners become straight segments tangent to the circle (each corner vertex at
    /// g / cos(step / 2)), so the grown outline never comes nearer than g to the footprint.
    /// </summary>
    internal static (double[] X, double[] Z)? Grow(Vector2[] pts, double g, double maxStep)
    {
        var n = pts.Length;
        if (g <= 0)
        {
            if (n < 3) return null; // a point or segment without a radius blocks nothing
            var px = new double[n];
            var pz = new double[n];
            for (var i = 0; i < n; i++)
            {
                px[i] = pts[i].X;
                pz[i] = pts[i].Y;
            }
            return (px, pz);
        }
        var xs = new List<double>();
        var zs = new List<double>();
        if (n == 1)
        {
            var k = (int)Math.Ceiling(2 * Math.PI / maxStep - 1e-9);
            var step = 2 * Math.PI / k;
            var rr = g / Math.Cos(step / 2);
            for (var j = 0; j < k; j++)
            {
                var ang = (j + 0.5) * step;
                xs.Add(pts[0].X + rr * Math.Cos(ang));
                zs.Add(pts[0].Y + rr * Math.Sin(ang));
            }
            return (xs.ToArray(), zs.ToArray());
        }
        for (var i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var v = pts[i];
            var next = pts[(i + 1) % n];
            var (n0x, n0z) = OutwardNormal(prev, v);
            var (n1x, n1z) = OutwardNormal(v, next);
            var cross = n0x * n1z - n0z * n1x;
            var dot = n0x * n1x + n0z * n1z;
            var turn = Math.Atan2(Math.Max(cross, 0), dot);
            var k = Math.Max(1, (int)Math.Ceiling(turn / maxStep - 1e-9));
            var step = turn / k;
            var rr = g / Math.Cos(step / 2);
            var a0 = Math.Atan2(n0z, n0x);
            for (var j = 0; j < k; j++)
            {
                var ang = a0 + (j + 0.5) * step;
                xs.Add(v.X + rr * Math.Cos(ang));
                zs.Add(v.Y + rr * Math.Sin(ang));
            }
        }
        return (xs.ToArray(), zs.ToArray());
    }

    private static (double X, double Z) OutwardNormal(Vector2 a, Vector2 b)
    {
        double dx = (double)b.X - a.X, dz = (double)b.Y - a.Y;
        var len = Math.Sqrt(dx * dx + dz * dz);
        return (dz / len, -dx / len);
    }

    /// <summary>Pieces of floor outlines not covered by another floor area: the walkable region's real edges.</summary>
    private static List<(Vector2, Vector2)> OuterFloorEdges(List<Vector2[]> floors)
    {
        var result = new List<(Vector2, Vector2)>();
        var pieces = new List<(double, double)>();
        var scratch = new List<(double, double)>();
        for (var f = 0; f < floors.Count; f++)
        {
            var poly = floors[f];
            for (var i = 0; i < poly.Length; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Length];
                pieces.Clear();
                pieces.Add((0, 1));
                for (var g = 0; g < floors.Count && pieces.Count > 0; g++)
                {
                    if (g == f) continue;
                    if (!ClipInside(floors[g], a, b, out var tin, out var tout)) continue;
                    scratch.Clear();
                    foreach (var (p0, p1) in pieces)
                    {
                        if (tout <= p0 || tin >= p1) { scratch.Add((p0, p1)); continue; }
                        if (tin > p0) scratch.Add((p0, tin));
                        if (tout < p1) scratch.Add((tout, p1));
                    }
                    pieces.Clear();
                    pieces.AddRange(scratch);
                }
                var len = Vector2.Distance(a, b);
                foreach (var (p0, p1) in pieces)
                    if ((p1 - p0) * len > 1e-5)
                        result.Add((Vector2.Lerp(a, b, (float)p0), Vector2.Lerp(a, b, (float)p1)));
            }
        }
        return result;
    }

    /// <summary>The parameter range of segment a→b inside (or on) a convex anticlockwise polygon.</summary>
    private static bool ClipInside(Vector2[] poly, Vector2 a, Vector2 b, out double tin, out double tout)
    {
        tin = 0;
        tout = 1;
        const double tol = 1e-5;
        for (var i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            var (nx, nz) = OutwardNormal(p, q);
            var f0 = (a.X - p.X) * nx + (a.Y - p.Y) * nz - tol;
            var f1 = (b.X - p.X) * nx + (b.Y - p.Y) * nz - tol;
            if (f0 > 0 && f1 > 0) return false;
            if (f0 > 0) tin = Math.Max(tin, f0 / (f0 - f1));
            else if (f1 > 0) tout = Math.Min(tout, f0 / (f0 - f1));
        }
        return tout - tin > 1e-9;
    }
}
