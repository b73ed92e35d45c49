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
    private const float _Eps = 1e-5f;

    // A root nearer than this to a portal's line, on the side it comes from, counts as on the line.
    private const double _OnLine = 1e-5;

    // Nodes (link -1: a complete path, its root being the last bend).
    private int[] _nodeLink = null!;
    private float[] _nodeLo = null!;
    private float[] _nodeHi = null!;
    private int[] _nodeRoot = null!;
    private int _nodeCount;

    // Roots: a point, the path length to it, the root before it and the corner it stands on (-1 for none).
    private Vector2[] _rootPoint = null!;
    private float[] _rootG = null!;
    private int[] _rootPrev = null!;
    private int[] _rootVertex = null!;
    private int _rootCount;

    // The shortest length found to each corner in this query.
    private float[] _vertexG = null!;
    private int[] _vertexStamp = null!;
    private int _queryId;

    private int[] _heapNode = null!;
    private float[] _heapKey = null!;
    private int _heapCount;

    private int[] _chain = null!;

    private void InitSearch(int vertexCount)
    {
        var nodes = Math.Max(64, _links.Length * 4);
        _nodeLink = new int[nodes];
        _nodeLo = new float[nodes];
        _nodeHi = new float[nodes];
        _nodeRoot = new int[nodes];
        _heapNode = new int[nodes];
        _heapKey = new float[nodes];
        var roots = Math.Max(64, _links.Length * 2);
        _rootPoint = new Vector2[roots];
        _rootG = new float[roots];
        _rootPrev = new int[roots];
        _rootVertex = new int[roots];
        _vertexG = new float[vertexCount];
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
        var start = NewRoot(s, 0, -1, -1);
        for (var m = _linkStart[startPoly]; m < _linkStart[startPoly + 1]; m++)
            Push(m, _links[m].ZLo, _links[m].ZHi, start, endPoly, e);
        while (_heapCount > 0)
        {
            var node = Pop();
            var root = _nodeRoot[node];
            if (_nodeLink[node] < 0) return root;
            var vertex = _rootVertex[root];
            if (vertex >= 0 && _rootG[root] > _vertexG[vertex]) continue; // a shorter way to this corner turned up since
            Expand(node, endPoly, e);
        }
        return -1;
    }

    private void Expand(int node, int endPoly, Vector2 e)
    {
        ref readonly var link = ref _links[_nodeLink[node]];
        var root = _nodeRoot[node];
        var r = _rootPoint[root];
        float lo = _nodeLo[node], hi = _nodeHi[node];
        var q = link.To;
        var toRight = link.ToRight;
        int first = _linkStart[q], end = _linkStart[q + 1];
        var behind = toRight ? (double)link.X - r.X : (double)r.X - link.X;
        if (behind <= _OnLine)
        {
            // The root lies on the portal's line (a wall face or another portal of the same side):
            // go along the line to the interval; from there the whole polygon is in sight.
            var p = new Vector2(link.X, Math.Clamp(r.Y, lo, hi));
            var from = root;
            if (Vector2.DistanceSquared(p, r) > 1e-12f)
            {
                var vertex = p.Y == link.ZLo ? link.LoVertex : p.Y == link.ZHi ? link.HiVertex : -1;
                from = NewRoot(p, _rootG[root] + Vector2.Distance(r, p), root, vertex);
                if (from < 0) return;
            }
            for (var m = first; m < end; m++)
                if (_links[m].ToRight == toRight) Push(m, _links[m].ZLo, _links[m].ZHi, from, endPoly, e);
            return;
        }

        // Where the rays from the root through the interval's ends meet the far side's line.
        ref readonly var poly = ref _polys[q];
        double far = toRight ? poly.XR : poly.XL;
        double zb = toRight ? poly.ZBR : poly.ZBL, zt = toRight ? poly.ZTR : poly.ZTL;
        var t = Math.Abs(far - r.X) / behind;
        double zLo = r.Y + (lo - r.Y) * t, zHi = r.Y + (hi - r.Y) * t;
        double seenLo = Math.Max(zLo, zb), seenHi = Math.Min(zHi, zt);
        double hiddenLo = Math.Min(zLo, zt), hiddenHi = Math.Max(zHi, zb);
        var lowCorner = lo <= link.ZLo + _Eps;
        var highCorner = hi >= link.ZHi - _Eps;
        int rootLo = -2, rootHi = -2;
        for (var m = first; m < end; m++)
        {
            ref readonly var next = ref _links[m];
            if (next.ToRight == toRight)
            {
                var a = Math.Max(next.ZLo, seenLo);
                var b = Math.Min(next.ZHi, seenHi);
                if (b >= a - _Eps) Push(m, (float)a, (float)Math.Max(a, b), root, endPoly, e);
                if (lowCorner)
                {
                    a = Math.Max(next.ZLo, zb);
                    b = Math.Min(next.ZHi, hiddenLo);
                    if (b > a + _Eps && Corner(ref rootLo, root, link.X, link.ZLo, link.LoVertex))
                        Push(m, (float)a, (float)b, rootLo, endPoly, e);
                }
                if (highCorner)
                {
                    a = Math.Max(next.ZLo, hiddenHi);
                    b = Math.Min(next.ZHi, zt);
                    if (b > a + _Eps && Corner(ref rootHi, root, link.X, link.ZHi, link.HiVertex))
                        Push(m, (float)a, (float)b, rootHi, endPoly, e);
                }
            }
            else if (m != link.Reverse)
            {
                // Portals on the entry side beyond a corner: round the corner and back out.
                if (lowCorner && next.ZHi <= lo + _Eps)
                {
                    if (Corner(ref rootLo, root, link.X, link.ZLo, link.LoVertex)) Push(m, next.ZLo, next.ZHi, rootLo, endPoly, e);
                }
                else if (highCorner && next.ZLo >= hi - _Eps)
                {
                    if (Corner(ref rootHi, root, link.X, link.ZHi, link.HiVertex)) Push(m, next.ZLo, next.ZHi, rootHi, endPoly, e);
                }
            }
        }
    }

    /// <summary>Makes (once per expansion) the root bending at a corner; false when the corner was already reached as short.</summary>
    private bool Corner(ref int corner, int root, float x, float z, int vertex)
    {
        if (corner == -2)
        {
            var p = new Vector2(x, z);
            corner = NewRoot(p, _rootG[root] + Vector2.Distance(_rootPoint[root], p), root, vertex);
        }
        return corner >= 0;
    }

    private int NewRoot(Vector2 p, float g, int prev, int vertex)
    {
        if (vertex >= 0)
        {
            if (_vertexStamp[vertex] == _queryId && g >= _vertexG[vertex] - 1e-5f) return -1;
            _vertexStamp[vertex] = _queryId;
            _vertexG[vertex] = g;
        }
        if (_rootCount == _rootPoint.Length)
        {
            var size = _rootCount * 2;
            Array.Resize(ref _rootPoint, size);
            Array.Resize(ref _rootG, size);
            Array.Resize(ref _rootPrev, size);
            Array.Resize(ref _rootVertex, size);
        }
        var i = _rootCount++;
        _rootPoint[i] = p;
        _rootG[i] = g;
        _rootPrev[i] = prev;
        _rootVertex[i] = vertex;
        return i;
    }

    /// <summary>
    /// Queues the interval [lo, hi] of link <paramref name="m"/> seen from <paramref name="root"/>. An
    /// interval into the goal's polygon becomes a complete path at once: from any point of it the
    /// goal is in straight sight, so the shortest way through it is exact.
    /// </summary>
    private void Push(int m, float lo, float hi, int root, int endPoly, Vector2 e)
    {
        ref readonly var link = ref _links[m];
        var r = _rootPoint[root];
        var g = _rootG[root];
        var x = link.X;
        var toRight = link.ToRight;
        var complete = link.To == endPoly;
        var goal = e;
        // A goal behind the portal's line is reached no sooner than its mirror image.
        if (!complete && (toRight ? e.X < x : e.X > x)) goal.X = 2 * x - e.X;
        var behind = toRight ? x - r.X : r.X - x;
        var beyond = toRight ? goal.X - r.X : r.X - goal.X;
        float z;
        bool bends;
        if (behind <= _OnLine)
        {
            z = Math.Clamp(r.Y, lo, hi);
            bends = true;
        }
        else
        {
            var straight = beyond > behind ? r.Y + (goal.Y - r.Y) * (behind / beyond) : goal.Y;
            z = Math.Clamp(straight, lo, hi);
            bends = z != straight;
        }
        var c = new Vector2(x, z);
        var toC = Vector2.Distance(r, c);
        var key = g + toC + Vector2.Distance(c, goal);
        if (complete)
        {
            var last = root;
            if (bends && toC > 1e-6f) last = NewRoot(c, g + toC, root, -1);
            AddNode(-1, 0, 0, last, key);
            return;
        }
        AddNode(m, lo, hi, root, key);
    }

    private void AddNode(int link, float lo, float hi, int root, float key)
    {
        if (_nodeCount == _nodeLink.Length)
        {
            var size = _nodeCount * 2;
            Array.Resize(ref _nodeLink, size);
            Array.Resize(ref _nodeLo, size);
            Array.Resize(ref _nodeHi, size);
            Array.Resize(ref _nodeRoot, size);
            Array.Resize(ref _heapNode, size);
            Array.Resize(ref _heapKey, size);
        }
        var n = _nodeCount++;
        _nodeLink[n] = link;
        _nodeLo[n] = lo;
        _nodeHi[n] = hi;
        _nodeRoot[n] = root;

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

    /// <summary>Adds the bends from the start's root (excluded) to <paramref name="last"/>.</summary>
    private void AddBends(int last, NavPath path)
    {
        var n = 0;
        for (var r = last; r > 0; r = _rootPrev[r])
        {
            if (n == _chain.Length) Array.Resize(ref _chain, n * 2);
            _chain[n++] = r;
        }
        for (var i = n - 1; i >= 0; i--)
        {
            var p = _rootPoint[_chain[i]];
            path.AddCorner(new Vector3(p.X, FloorY, p.Y));
        }
    }
}
