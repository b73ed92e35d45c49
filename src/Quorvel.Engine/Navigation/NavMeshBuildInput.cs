using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// What a navigation mesh is baked from: walkable floor areas (convex polygons in X/Z at one
/// floor height) and solid obstacle footprints, plus the agent's size. Footprints are grown by
/// the agent radius when baking, so an agent centre on the mesh keeps that distance from them.
/// </summary>
public sealed class NavMeshBuildInput
{
    internal readonly List<Vector2[]> Floors = new();
    internal readonly List<Footprint> Obstacles = new();

    private float _agentRadius = 0.3f;
    private float _agentHeight = 2f;
    private int _cornerSegments = 4;

    /// <summary>A convex footprint (a point, a segment or a polygon, anticlockwise in X/Z) with its own rounding radius.</summary>
    internal readonly record struct Footprint(Vector2[] Points, float Radius);

    /// <summary>Height (world Y) of the floor the mesh lies on.</summary>
    public float FloorY { get; set; }

    /// <summary>How far an agent's centre keeps from obstacles (and from floor edges when <see cref="ErodeFloorEdges"/>).</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set => _agentRadius = float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(AgentRadius), value, "The agent radius must be a finite number of 0 or more.");
    }

    /// <summary>The agent's height: obstacles entirely above it do not block, and path ends map from this far above or below the floor.</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        set => _agentHeight = float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(AgentHeight), value, "The agent height must be a finite number above 0.");
    }

    /// <summary>
    /// Keep the agent radius from the outer edges of the floor too (on by default). Edges shared
    /// by two floor areas are not edges of the walkable region and are not eroded.
    /// </summary>
    public bool ErodeFloorEdges { get; set; } = true;

    /// <summary>
    /// Straight segments per quarter turn of a grown, rounded corner (1..16, default 4). The
    /// segments lie outside the true circle, so the clearance is never less than the radius.
    /// </summary>
    public int CornerSegmentsPerQuarterTurn
    {
        get => _cornerSegments;
        set => _cornerSegments = value is >= 1 and <= 16
            ? value
            : throw new ArgumentOutOfRangeException(nameof(CornerSegmentsPerQuarterTurn), value, "Corner segments per quarter turn must be from 1 to 16.");
    }

    /// <summary>
    /// The physics layers whose solid colliders are baked as obstacles (all by default). A wall
    /// meant to stop only the worker, on a layer left out, does not cut the walkers' paths.
    /// </summary>
    public LayerMask ObstacleLayers { get; set; } = LayerMask.Everything;

    /// <summary>Number of floor areas added so far.</summary>
    public int FloorCount => Floors.Count;

    /// <summary>Number of obstacle footprints added so far (those above the agent are skipped).</summary>
    public int ObstacleCount => Obstacles.Count;

    /// <summary>Removes every floor area and obstacle; keeps the settings.</summary>
    public void Clear()
    {
        Floors.Clear();
        Obstacles.Clear();
    }

    // ---- Floor ----------------------------------------------------------------------------

    /// <summary>Adds an axis-aligned floor rectangle spanning <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public void AddFloorRectangle(Vector2 min, Vector2 max)
    {
        CheckFinite(min, nameof(min));
        CheckFinite(max, nameof(max));
        if (!(max.X > min.X) || !(max.Y > min.Y))
            throw new ArgumentException($"The floor rectangle {min}..{max} is empty: max must exceed min on both axes.", nameof(max));
        Floors.Add(new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) });
    }

    /// <summary>Adds a convex floor polygon (x, z points, either winding).</summary>
    public void AddFloorPolygon(ReadOnlySpan<Vector2> points) =>
        Floors.Add(ConvexPolygon(points, nameof(points), "floor polygon"));

    // ---- Obstacles ------------------------------------------------------------------------

    /// <summary>Adds a box footprint turned by <paramref name="yawDegrees"/> about Y (x, z centre and half-extents).</summary>
    public void AddBoxFootprint(Vector2 centre, Vector2 halfExtents, float yawDegrees)
    {
        CheckFinite(centre, nameof(centre));
        CheckFinite(halfExtents, nameof(halfExtents));
        if (!float.IsFinite(yawDegrees)) throw new ArgumentException($"The box yaw {yawDegrees} is not a finite number.", nameof(yawDegrees));
        if (halfExtents.X < 0 || halfExtents.Y < 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Box half-extents must be 0 or more.");
        // Yaw +90° turns +Z (forward) to +X: local (x, z) maps to (x cos + z sin, -x sin + z cos).
        var yaw = yawDegrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(yaw);
        var ax = new Vector2(c, -s) * halfExtents.X;
        var az = new Vector2(s, c) * halfExtents.Y;
        Obstacles.Add(new Footprint(Hull(new[] { centre - ax - az, centre + ax - az, centre + ax + az, centre - ax + az }), 0f));
    }

    /// <summary>Adds a box with a world centre, half-extents and any rotation; skipped when it lies wholly above or below the agent.</summary>
    public void AddBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        CheckFinite(centre, nameof(centre));
        CheckFinite(halfExtents, nameof(halfExtents));
        if (halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Box half-extents must be 0 or more.");
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
            throw new ArgumentException($"The box rotation {rotation} is not finite.", nameof(rotation));
        rotation = rotation.LengthSquared() > 0 ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var corners = new Vector2[8];
        float minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -halfExtents.X : halfExtents.X,
                (i & 2) == 0 ? -halfExtents.Y : halfExtents.Y,
                (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);
            var p = centre + Vector3.Transform(local, rotation);
            corners[i] = new Vector2(p.X, p.Z);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (!BlocksAgent(minY, maxY)) return;
        Obstacles.Add(new Footprint(Hull(corners), 0f));
    }

    /// <summary>Adds a round footprint (x, z centre).</summary>
    public void AddCircleFootprint(Vector2 centre, float radius)
    {
        CheckFinite(centre, nameof(centre));
        CheckRadius(radius, nameof(radius));
        Obstacles.Add(new Footprint(new[] { centre }, radius));
    }

    /// <summary>Adds a sphere; skipped when it lies wholly above or below the agent.</summary>
    public void AddSphere(Vector3 centre, float radius)
    {
        CheckFinite(centre, nameof(centre));
        CheckRadius(radius, nameof(radius));
        if (!BlocksAgent(centre.Y - radius, centre.Y + radius)) return;
        Obstacles.Add(new Footprint(new[] { new Vector2(centre.X, centre.Z) }, radius));
    }

    /// <summary>Adds a capsule between two world points; its footprint is the rounded shadow of the whole capsule.</summary>
    public void AddCapsule(Vector3 pointA, Vector3 pointB, float radius)
    {
        CheckFinite(pointA, nameof(pointA));
        CheckFinite(pointB, nameof(pointB));
        CheckRadius(radius, nameof(radius));
        if (!BlocksAgent(MathF.Min(pointA.Y, pointB.Y) - radius, MathF.Max(pointA.Y, pointB.Y) + radius)) return;
        Obstacles.Add(new Footprint(Hull(new[] { new Vector2(pointA.X, pointA.Z), new Vector2(pointB.X, pointB.Z) }), radius));
    }

    /// <summary>Adds a convex polygon footprint (x, z points, either winding).</summary>
    public void AddPolygonFootprint(ReadOnlySpan<Vector2> points) =>
        Obstacles.Add(new Footprint(ConvexPolygon(points, nameof(points), "obstacle polygon"), 0f));

    // ---- Helpers --------------------------------------------------------------------------

    /// <summary>True when something spanning <paramref name="minY"/>..<paramref name="maxY"/> is in the agent's way.</summary>
    public bool BlocksAgent(float minY, float maxY) => maxY > FloorY + 1e-4f && minY < FloorY + AgentHeight;

    private static void CheckFinite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"The point {v} is not finite.", name);
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"The point {v} is not finite.", name);
    }

    private static void CheckRadius(float radius, string name)
    {
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(name, radius, "A radius must be a finite number of 0 or more.");
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Checks a polygon is convex with an area, and returns it anticlockwise without repeated or collinear points.</summary>
    private static Vector2[] ConvexPolygon(ReadOnlySpan<Vector2> points, string name, string what)
    {
        if (points.Length < 3) throw new ArgumentException($"A {what} needs at least 3 points; it has {points.Length}.", name);
        var list = new List<Vector2>(points.Length);
        foreach (var p in points)
        {
            CheckFinite(p, name);
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        }
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        double area = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var b = list[(i + 1) % list.Count];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (Math.Abs(area) < 1e-8) throw new ArgumentException($"The {what} has no area.", name);
        if (area < 0) list.Reverse();
        // Drop collinear points, then every turn must be to the left.
        for (var i = 0; i < list.Count && list.Count > 3;)
        {
            var prev = list[(i + list.Count - 1) % list.Count];
            var next = list[(i + 1) % list.Count];
            if (MathF.Abs(Cross(prev, list[i], next)) < 1e-7f) list.RemoveAt(i);
            else i++;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var prev = list[(i + list.Count - 1) % list.Count];
            var next = list[(i + 1) % list.Count];
            if (Cross(prev, list[i], next) < 0)
                throw new ArgumentException($"The {what} is not convex at point {i} {list[i]}; split it into convex parts.", name);
        }
        // A convex winding may still loop around twice; the hull of a simple convex polygon is itself.
        var hull = Hull(list.ToArray());
        if (hull.Length != list.Count) throw new ArgumentException($"The {what} crosses itself; give a simple convex outline.", name);
        return hull;
    }

    /// <summary>Anticlockwise convex hull (monotone chain); one or two points for degenerate input.</summary>
    internal static Vector2[] Hull(Vector2[] points)
    {
        var pts = (Vector2[])points.Clone();
        Array.Sort(pts, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[pts.Length * 2];
        var k = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        if (k > 1) k--; // the last point repeats the first
        var result = new List<Vector2>(k);
        for (var i = 0; i < k; i++)
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], hull[i]) > 1e-12f) result.Add(hull[i]);
        if (result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) <= 1e-12f) result.RemoveAt(result.Count - 1);
        if (result.Count == 0) result.Add(pts[0]);
        return result.ToArray();
    }
}
