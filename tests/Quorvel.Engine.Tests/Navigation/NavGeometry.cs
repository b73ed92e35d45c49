using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Engine.Tests.Navigation;

/// <summary>An obstacle as the tests know it, to measure clearance independently of the mesh.</summary>
public abstract record Obstacle
{
    public abstract float Distance(Vector2 a, Vector2 b);
    public abstract void AddTo(NavMeshBuildInput input);
}

/// <summary>A box footprint (x, z centre and half-extents) turned by a yaw in degrees.</summary>
public sealed record BoxObstacle(Vector2 Centre, Vector2 Half, float Yaw = 0) : Obstacle
{
    public static BoxObstacle FromMinMax(float x0, float z0, float x1, float z1) =>
        new(new Vector2((x0 + x1) / 2, (z0 + z1) / 2), new Vector2((x1 - x0) / 2, (z1 - z0) / 2));

    public override void AddTo(NavMeshBuildInput input) => input.AddBoxFootprint(Centre, Half, Yaw);

    public override float Distance(Vector2 a, Vector2 b)
    {
        // Into the box's frame: yaw +90° turns local +Z to +X.
        var (s, c) = MathF.SinCos(Yaw * MathF.PI / 180f);
        var ax = new Vector2(c, -s);
        var az = new Vector2(s, c);
        Vector2 Local(Vector2 p) => new(Vector2.Dot(p - Centre, ax), Vector2.Dot(p - Centre, az));
        return NavGeometry.SegmentToBox(Local(a), Local(b), -Half, Half);
    }
}

public sealed record CircleObstacle(Vector2 Centre, float Radius) : Obstacle
{
    public override void AddTo(NavMeshBuildInput input) => input.AddCircleFootprint(Centre, Radius);

    public override float Distance(Vector2 a, Vector2 b) => NavGeometry.PointToSegment(Centre, a, b) - Radius;
}

public static class NavGeometry
{
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PointToBox(Vector2 p, Vector2 min, Vector2 max)
    {
        var d = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero);
        return d.Length();
    }

    /// <summary>Distance between a segment and an axis-aligned box (0 when they touch or overlap).</summary>
    public static float SegmentToBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Clip the segment against the box's slabs: any part left means they overlap.
        float t0 = 0, t1 = 1;
        var d = b - a;
        var overlaps = Clip(-d.X, a.X - min.X, ref t0, ref t1) && Clip(d.X, max.X - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y - min.Y, ref t0, ref t1) && Clip(d.Y, max.Y - a.Y, ref t0, ref t1);
        if (overlaps) return 0;
        var best = MathF.Min(PointToBox(a, min, max), PointToBox(b, min, max));
        best = MathF.Min(best, PointToSegment(min, a, b));
        best = MathF.Min(best, PointToSegment(max, a, b));
        best = MathF.Min(best, PointToSegment(new Vector2(min.X, max.Y), a, b));
        best = MathF.Min(best, PointToSegment(new Vector2(max.X, min.Y), a, b));
        return best;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        var t = q / p;
        if (p < 0)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }

    /// <summary>
    /// Length of the taut way from <paramref name="s"/> over the top (+Z side) of two corners
    /// <paramref name="c1"/> and <paramref name="c2"/> of equal height to <paramref name="e"/>,
    /// keeping <paramref name="r"/> from them: tangent, arc, straight run, arc, tangent. With
    /// <paramref name="below"/> the way passes under them instead.
    /// </summary>
    public static double WrapLength(Vector2 s, Vector2 c1, Vector2 c2, Vector2 e, double r, bool below)
    {
        if (below)
        {
            s.Y = -s.Y;
            c1.Y = -c1.Y;
            c2.Y = -c2.Y;
            e.Y = -e.Y;
        }
        static double Norm(double a) => ((a % (2 * Math.PI)) + 2 * Math.PI) % (2 * Math.PI);
        var d1 = Vector2.Distance(s, c1);
        var d2 = Vector2.Distance(e, c2);
        var theta1 = Math.Atan2(s.Y - c1.Y, s.X - c1.X) - Math.Acos(r / d1);
        var theta2 = Math.Atan2(e.Y - c2.Y, e.X - c2.X) + Math.Acos(r / d2);
        var arc1 = Norm(theta1 - Math.PI / 2);
        var arc2 = Norm(Math.PI / 2 - theta2);
        return Math.Sqrt(d1 * d1 - r * r) + r * arc1 + Vector2.Distance(c1, c2) + r * arc2 + Math.Sqrt(d2 * d2 - r * r);
    }

    /// <summary>Smallest clearance between the path's segments and the obstacles.</summary>
    public static float Clearance(NavPath path, IEnumerable<Obstacle> obstacles)
    {
        var best = float.MaxValue;
        foreach (var o in obstacles)
        {
            if (path.CornerCount == 1) best = MathF.Min(best, o.Distance(Flat(path.Corners[0]), Flat(path.Corners[0])));
            for (var i = 1; i < path.CornerCount; i++)
                best = MathF.Min(best, o.Distance(Flat(path.Corners[i - 1]), Flat(path.Corners[i])));
        }
        return best;
    }

    public static NavMesh Bake(float size, float radius, IEnumerable<Obstacle> obstacles, float floorY = 0)
    {
        var input = new NavMeshBuildInput { AgentRadius = radius, FloorY = floorY };
        input.AddFloorRectangle(Vector2.Zero, new Vector2(size, size));
        foreach (var o in obstacles) o.AddTo(input);
        return NavMesh.Build(input);
    }
}
