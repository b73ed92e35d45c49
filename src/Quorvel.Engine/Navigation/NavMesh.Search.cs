using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// The path search. A node is an interval of a portal together with a root: the point the path
/// last bent at, from which the whole interval is in straight sight. Expanding a node projects
/// the interval through the polygon beyond onto that polygon's far portals (the same root), and
/// where the interval ends at a corner of the walkable region, the parts of the polygon hidden
/// behind that corner become nodes rooted at the corner. A node's key is the length to its root
/// plus the shortest way from the root through the interval to the goal, a lower bound, so the
/// first complete path taken from the queue is the shortest in the walkable region, not merely
/// within one corridor of polygons. Each corner keeps only the shortest way found to it.
/// </summary>
public sealed partial class NavMesh
{
    // How near a sight line passes a portal's end to count as touching it, per unit of the ray's
    // lever (how far beyond the point that fixes it the ray is followed): baked corners carry
    // the rounding of their single-precision sources, and a long lever magnifies it.
    private const double _Eps = 1e-6;
    private const double _MaxTolerance = 1e-4;

    // A root nearer than this to a portal's line, on the side it comes from, counts as on the line.
    private const double _OnLine = 1e-5;

    // Nodes (link -1: a complete path, its root being the last bend). The interval's ends are kept
    // as the rays bounding it, from the root through a point: four numbers per node (lower x, z,
    // upper x, z); a ray through the portal's own end is that end. Each end is recomputed from its
    // ray rather than from the clipped interval before, so rounding does not build up along long
    // straight sight lines.
    private int[] _nodeLink = null!;
    private int[] _nodeRoot = null!;
    private double[] _nodeRay = null!;
    private double[] _nodeKey = null!;
    private int _nodeCount;

    // Roots: a point, the path length to it, the root before it and the corner it stands on (-1 for none).
    private double[] _rootX = null!;
    private double[] _rootZ = null!;
    private double[] _rootG = null!;
    private int[] _rootPrev = null!;
    private int[] _rootVertex = null!;
    private int _rootCount;

    // The shortest length found to each corner in this query.
    private double[] _vertexG = null!;
    private int[] _vertexStamp = null!;
    private int _queryId;

    private int[] _heapNode = null!;
    private double[] _heapKey = null!;
    private int _heapCount;

    private int[] _chain = null!;

    private void InitSearch(int vertexCount)
    {
        var nodes = Math.Max(64, _links.Length * 4);
        _nodeLink = new int[nodes];
        _nodeRoot = new int[nodes];
        _nodeRay = new double[nodes * 4];
        _nodeKey = new double[nodes];
        _heapNode = new int[nodes];
        _heapKey = new double[nodes];
        var roots = Math.Max(64, _links.Length * 2);
        _rootX = new double[roots];
        _rootZ = new double[roots];
        _rootG = new double[roots];
        _rootPrev = new int[roots];
        _rootVertex = new int[roots];
        _vertexG = new double[vertexCount];
        _vertexStamp = new int[vertexCount];
        _chain = new int[64];
    }

    /// <summary>Searches from <paramref name="s"/> in its polygon to <paramref name="e"/> in another; returns the last bend's root (0 for the start), or -1 when unreachable.</summary>
    private int FindShortest(int startPoly, int endPoly, Vector2 s, Vector2 e)
    {
        if (++_queryId == int.MaxValue)
        {
            Array.Clear(_vertexStamp);
            _queryId = 1;
        }
        _nodeCount = 0;
        _rootCount = 0;
        _heapCount = 0;
        var start = NewRoot(s.X, s.Y, 0, -1, -1);
        for (var m = _linkStart[startPoly]; m < _linkStart[startPoly + 1]; m++) PushWhole(m, start, endPoly, e);
        for (var n = 0; n < _nodeCount; n++) HeapPush(n);
        while (_heapCount > 0)
        {
            var node = Pop();
            var root = _nodeRoot[node];
            if (_nodeLink[node] < 0) return root;
            var vertex = _rootVertex[root];
            if (vertex >= 0 && _rootG[root] > _vertexG[vertex]) continue; // a shorter way to this corner turned up since
            while (true)
            {
                var added = _nodeCount;
                Expand(node, endPoly, e);
                // A lone successor seen from the same root (the sight line crossing one more
                // polygon) is expanded at once: its key is no lower, and the queue is spared.
                if (_nodeCount == added + 1 && _nodeLink[added] >= 0 && _nodeRoot[added] == root)
                {
                    node = added;
                    continue;
                }
                for (var n = added; n < _nodeCount; n++) HeapPush(n);
                break;
            }
        }
        return -1;
    }

    private void Expand(int node, int endPoly, Vector2 e)
    {
        ref readonly var link = ref _links[_nodeLink[node]];
        var root = _nodeRoot[node];
        double rx = _rootX[root], rz = _rootZ[root];
        var k = node * 4;
        double loX = _nodeRay[k], loZ = _nodeRay[k + 1], hiX = _nodeRay[k + 2], hiZ = _nodeRay[k + 3];
        var x = link.X;
        var q = link.To;
        var toRight = link.ToRight;
        int first = _linkStart[q], end = _linkStart[q + 1];
        var behind = toRight ? x - rx : rx - x;
        if (behind <= _OnLine)
        {
            // The root lies on the portal's line (along a wall face or past a gap between two
            // obstacles): go along the line to the interval; from there the whole polygon is in
            // sight, and so are its portals further along the same line.
            var lo = Math.Clamp(RayZ(rx, rz, loX, loZ, x, out _), link.ZLo, link.ZHi);
            var hi = Math.Clamp(RayZ(rx, rz, hiX, hiZ, x, out _), lo, link.ZHi);
            var pz = Math.Clamp(rz, lo, hi);
            var from = root;
            if (Math.Abs(pz - rz) > 1e-9 || Math.Abs(x - rx) > 1e-9)
            {
                var vertex = pz == link.ZLo ? link.LoVertex : pz == link.ZHi ? link.HiVertex : -1;
                from = NewRoot(x, pz, _rootG[root] + Distance(rx, rz, x, pz), root, vertex);
                if (from < 0) return;
            }
            // Only onwards along the line, so walking it always ends.
            var down = rz >= hi - _Eps;
            var up = rz <= lo + _Eps;
            if (!down && !up) down = up = true;
            for (var m = first; m < end; m++)
            {
                ref readonly var next = ref _links[m];
                if (next.ToRight == toRight
                    || (m != link.Reverse && ((down && next.ZHi <= pz + _Eps) || (up && next.ZLo >= pz - _Eps))))
                    PushWhole(m, from, endPoly, e);
            }
            return;
        }

        // Push snapped the rays to the portal's ends they pass within tolerance of, so an end
        // given by the portal's own end is a corner the path may bend round.
        var lowCorner = loX == x && loZ == link.ZLo;
        var highCorner = hiX == x && hiZ == link.ZHi;
        int rootLo = -2, rootHi = -2;
        for (var m = first; m < end; m++)
        {
            ref readonly var next = ref _links[m];
            double mx = next.X, mLo = next.ZLo, mHi = next.ZHi;
            if (next.ToRight == toRight)
            {
                var zLo = RayZ(rx, rz, loX, loZ, mx, out var tLo);
                var zHi = RayZ(rx, rz, hiX, hiZ, mx, out var tHi);
                if (Math.Max(zLo, mLo) <= Math.Min(zHi, mHi) + Math.Max(tLo, tHi))
                    Push(m, loX, loZ, hiX, hiZ, root, endPoly, e);
                // Hidden behind a corner: seen from the corner, bounded by the line from the root past it.
                if (lowCorner)
                {
                    var zPast = RayZ(rx, rz, x, link.ZLo, mx, out var t);
                    if (Math.Min(zPast, mHi) > mLo + t && Corner(ref rootLo, root, x, link.ZLo, link.LoVertex))
                        Push(m, mx, mLo, 2 * x - rx, 2 * link.ZLo - rz, rootLo, endPoly, e);
                }
                if (highCorner)
                {
                    var zPast = RayZ(rx, rz, x, link.ZHi, mx, out var t);
                    if (Math.Max(zPast, mLo) < mHi - t && Corner(ref rootHi, root, x, link.ZHi, link.HiVertex))
                        Push(m, 2 * x - rx, 2 * link.ZHi - rz, mx, mHi, rootHi, endPoly, e);
                }
            }
            else if (m != link.Reverse)
            {
                // Portals on the entry side beyond a corner: round the corner and back out.
                if (lowCorner && mHi <= link.ZLo + _Eps)
                {
                    if (Corner(ref rootLo, root, x, link.ZLo, link.LoVertex)) PushWhole(m, rootLo, endPoly, e);
                }
                else if (highCorner && mLo >= link.ZHi - _Eps)
                {
                    if (Corner(ref rootHi, root, x, link.ZHi, link.HiVertex)) PushWhole(m, rootHi, endPoly, e);
                }
            }
        }
    }

    /// <summary>
    /// Height at <paramref name="x"/> of the ray from (<paramref name="rx"/>, <paramref name="rz"/>)
    /// through (<paramref name="px"/>, <paramref name="pz"/>), and how near counts as on it there.
    /// </summary>
    private static double RayZ(double rx, double rz, double px, double pz, double x, out double tolerance)
    {
        var dx = px - rx;
        if (px == x || Math.Abs(dx) < 1e-12)
        {
            tolerance = _Eps;
            return pz;
        }
        var lever = (x - rx) / dx;
        tolerance = Math.Min(_Eps * (1 + Math.Abs(lever)), _MaxTolerance);
        return rz + (pz - rz) * lever;
    }

    private static double Distance(double ax, double az, double bx, double bz)
    {
        double dx = bx - ax, dz = bz - az;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Makes (once per expansion) the root bending at a corner; false when the corner was already reached as short.</summary>
    private bool Corner(ref int corner, int root, double x, double z, int vertex)
    {
        if (corner == -2) corner = NewRoot(x, z, _rootG[root] + Distance(_rootX[root], _rootZ[root], x, z), root, vertex);
        return corner >= 0;
    }

    private int NewRoot(double x, double z, double g, int prev, int vertex)
    {
        if (vertex >= 0)
        {
            if (_vertexStamp[vertex] == _queryId && g >= _vertexG[vertex] - 1e-7) return -1;
            _vertexStamp[vertex] = _queryId;
            _vertexG[vertex] = g;
        }
        if (_rootCount == _rootX.Length)
        {
            var size = _rootCount * 2;
            Array.Resize(ref _rootX, size);
            Array.Resize(ref _rootZ, size);
            Array.Resize(ref _rootG, size);
            Array.Resize(ref _rootPrev, size);
            Array.Resize(ref _rootVertex, size);
        }
        var i = _rootCount++;
        _rootX[i] = x;
        _rootZ[i] = z;
        _rootG[i] = g;
        _rootPrev[i] = prev;
        _rootVertex[i] = vertex;
        return i;
    }

    private void PushWhole(int m, int root, int endPoly, Vector2 e)
    {
        ref readonly var link = ref _links[m];
        Push(m, link.X, link.ZLo, link.X, link.ZHi, root, endPoly, e);
    }

    /// <summary>
    /// Queues the interval of link <paramref name="m"/> between two rays from <paramref name="root"/>.
    /// An interval into the goal's polygon becomes a complete path at once: from any point of it
    /// the goal is in straight sight, so the shortest way through it is exact.
    /// </summary>
    private void Push(int m, double loX, double loZ, double hiX, double hiZ, int root, int endPoly, Vector2 e)
    {
        ref readonly var link = ref _links[m];
        double rx = _rootX[root], rz = _rootZ[root];
        var x = link.X;
        // A ray passing the portal's end, or within tolerance of it, is replaced by that end.
        var lo = RayZ(rx, rz, loX, loZ, x, out var tLo);
        if (lo <= link.ZLo + tLo || lo >= link.ZHi)
        {
            loX = x;
            loZ = lo = lo >= link.ZHi ? link.ZHi : link.ZLo;
        }
        var hi = RayZ(rx, rz, hiX, hiZ, x, out var tHi);
        if (hi >= link.ZHi - tHi || hi <= link.ZLo)
        {
            hiX = x;
            hiZ = hi = hi <= link.ZLo ? link.ZLo : link.ZHi;
        }
        if (hi < lo) hi = lo;

        var complete = link.To == endPoly;
        double gx = e.X, gz = e.Y;
        var toRight = link.ToRight;
        // A goal behind the portal's line is reached no sooner than its mirror image.
        if (!complete && (toRight ? gx < x : gx > x)) gx = 2 * x - gx;
        var behind = toRight ? x - rx : rx - x;
        var beyond = toRight ? gx - rx : rx - gx;
        double z;
        bool bends;
        if (behind <= _OnLine)
        {
            z = Math.Clamp(rz, lo, hi);
            bends = true;
        }
        else
        {
            var straight = beyond > behind ? rz + (gz - rz) * (behind / beyond) : gz;
            z = Math.Clamp(straight, lo, hi);
            bends = z != straight;
        }
        var g = _rootG[root];
        var toC = Distance(rx, rz, x, z);
        var key = g + toC + Distance(x, z, gx, gz);
        if (complete)
        {
            var last = root;
            if (bends && toC > 1e-9) last = NewRoot(x, z, g + toC, root, -1);
            AddNode(-1, 0, 0, 0, 0, last, key);
            return;
        }
        AddNode(m, loX, loZ, hiX, hiZ, root, key);
    }

    private void AddNode(int link, double loX, double loZ, double hiX, double hiZ, int root, double key)
    {
        if (_nodeCount == _nodeLink.Length)
        {
            var size = _nodeCount * 2;
            Array.Resize(ref _nodeLink, size);
            Array.Resize(ref _nodeRoot, size);
            Array.Resize(ref _nodeRay, size * 4);
            Array.Resize(ref _nodeKey, size);
            Array.Resize(ref _heapNode, size);
            Array.Resize(ref _heapKey, size);
        }
        var n = _nodeCount++;
        _nodeLink[n] = link;
        _nodeRoot[n] = root;
        _nodeKey[n] = key;
        var k = n * 4;
        _nodeRay[k] = loX;
        _nodeRay[k + 1] = loZ;
        _nodeRay[k + 2] = hiX;
        _nodeRay[k + 3] = hiZ;
    }

    private void HeapPush(int n)
    {
        var key = _nodeKey[n];
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapKey[i] = _heapKey[parent];
            _heapNode[i] = _heapNode[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapNode[i] = n;
    }

    private int Pop()
    {
        var top = _heapNode[0];
        var n = --_heapCount;
        if (n == 0) return top;
        var key = _heapKey[n];
        var node = _heapNode[n];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heapKey[i] = _heapKey[child];
            _heapNode[i] = _heapNode[child];
            i = child;
        }
        _heapKey[i] = key;
        _heapNode[i] = node;
        return top;
    }

    /// <summary>
    /// Adds the bends from the start's root (excluded) to <paramref name="last"/>, then the end.
    /// A bend in line with its neighbours (walking along a wall face past a gap) is left out.
    /// </summary>
    private void AddBends(int last, Vector2 e, NavPath path)
    {
        var n = 0;
        for (var r = last; r > 0; r = _rootPrev[r])
        {
            if (n == _chain.Length) Array.Resize(ref _chain, n * 2);
            _chain[n++] = r;
        }
        double ax = _rootX[0], az = _rootZ[0];
        for (var i = n - 1; i >= 0; i--)
        {
            var b = _chain[i];
            double bx = _rootX[b], bz = _rootZ[b];
            double cx = i > 0 ? _rootX[_chain[i - 1]] : e.X, cz = i > 0 ? _rootZ[_chain[i - 1]] : e.Y;
            double ux = bx - ax, uz = bz - az, vx = cx - bx, vz = cz - bz;
            var cross = ux * vz - uz * vx;
            if (ux * vx + uz * vz > 0 && Math.Abs(cross) <= 1e-6 * Math.Sqrt((ux * ux + uz * uz) * (vx * vx + vz * vz))) continue;
            path.AddCorner(new Vector3((float)bx, FloorY, (float)bz));
            ax = bx;
            az = bz;
        }
        path.AddCorner(new Vector3(e.X, FloorY, e.Y));
    }
}
