using System.Numerics;

namespace Quorvel.Engine.Physics;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>An axis-aligned box in world space.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Intersects(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public Aabb Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public Aabb Translated(Vector3 offset) => new(Min + offset, Max + offset);
}

/// <summary>
/// A collider's shape placed in the world. Spheres and capsules are a segment with a radius
/// (a sphere's segment has zero length); a box is a centre, three unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Capsule: from the centre to the centre of the top cap. Zero for a sphere.</summary>
    public Vector3 HalfSegment;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius };

    public static WorldShape Capsule(Vector3 center, Vector3 halfSegment, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = center, HalfSegment = halfSegment, Radius = radius };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        HalfExtents = halfExtents,
    };

    public readonly bool IsBox => Kind == ShapeKind.Box;

    /// <summary>The smallest distance from the centre to the surface across the ground plane (how far it may move per substep).</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)) : Radius;

    public readonly Aabb ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var e = new Vector3(
                    MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
                    MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
                    MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);
                return new Aabb(Center - e, Center + e);
            }
            default:
            {
                var h = Vector3.Abs(HalfSegment) + new Vector3(Radius);
                return new Aabb(Center - h, Center + h);
            }
        }
    }

    public void Translate(Vector3 offset) => Center += offset;
}

/// <summary>Exact overlap and penetration between two placed shapes.</summary>
internal static class Narrowphase
{
    private const float _Epsilon = 1e-7f;

    /// <summary>
    /// How deep <paramref name="a"/> reaches into <paramref name="b"/> (negative: how far apart they
    /// are, a lower bound for two boxes), and the direction that pushes <paramref name="a"/> out.
    /// Touching shapes have depth 0 and count as overlapping.
    /// </summary>
    public static float Depth(in WorldShape a, in WorldShape b, out Vector3 normal)
    {
        if (!a.IsBox && !b.IsBox) return RoundRound(a, b, out normal);
        if (a.IsBox && b.IsBox) return BoxBox(a, b, out normal);
        if (b.IsBox) return RoundBox(a, b, out normal);
        var d = RoundBox(b, a, out normal);
        normal = -normal;
        return d;
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b) => Depth(a, b, out _) >= 0f;

    private static float RoundRound(in WorldShape a, in WorldShape b, out Vector3 normal)
    {
        var a0 = a.Center - a.HalfSegment;
        var b0 = b.Center - b.HalfSegment;
        ClosestPointsOnSegments(a0, a.HalfSegment * 2f, b0, b.HalfSegment * 2f, out var pa, out var pb);
        var diff = pa - pb;
        var dist = diff.Length();
        if (dist > _Epsilon) normal = diff / dist;
        else
        {
            var centres = a.Center - b.Center;
            normal = centres.LengthSquared() > _Epsilon ? Vector3.Normalize(centres) : Vector3.UnitX;
        }
        return a.Radius + b.Radius - dist;
    }

    /// <summary>A sphere or capsule against a box.</summary>
    private static float RoundBox(in WorldShape round, in WorldShape box, out Vector3 normal)
    {
        // Work in the box's frame, where it is an axis-aligned box around the origin.
        var rel = round.Center - round.HalfSegment - box.Center;
        var p0 = new Vector3(Vector3.Dot(rel, box.AxisX), Vector3.Dot(rel, box.AxisY), Vector3.Dot(rel, box.AxisZ));
        var seg = round.HalfSegment * 2f;
        var d = new Vector3(Vector3.Dot(seg, box.AxisX), Vector3.Dot(seg, box.AxisY), Vector3.Dot(seg, box.AxisZ));
        var h = box.HalfExtents;
        var t = d.LengthSquared() < _Epsilon ? 0f : ClosestOnSegmentToBox(p0, d, h);
        var q = p0 + d * t;
        var c = Vector3.Clamp(q, -h, h);
        var diff = q - c;
        var dist2 = diff.LengthSquared();
        Vector3 local;
        float depth;
        if (dist2 > _Epsilon * _Epsilon)
        {
            var dist = MathF.Sqrt(dist2);
            local = diff / dist;
            depth = round.Radius - dist;
        }
        else
        {
            // The segment reaches inside the box: leave through the nearest face.
            var px = h.X - MathF.Abs(q.X);
            var py = h.Y - MathF.Abs(q.Y);
            var pz = h.Z - MathF.Abs(q.Z);
            if (px <= py && px <= pz) { local = new Vector3(q.X < 0 ? -1 : 1, 0, 0); depth = px + round.Radius; }
            else if (pz <= py) { local = new Vector3(0, 0, q.Z < 0 ? -1 : 1); depth = pz + round.Radius; }
            else { local = new Vector3(0, q.Y < 0 ? -1 : 1, 0); depth = py + round.Radius; }
        }
        normal = box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z;
        return depth;
    }

    /// <summary>
    /// The parameter in 0..1 of the point of segment p0 + t·d closest to the box [-h, h]. The
    /// squared distance is a convex piecewise quadratic whose pieces change where the segment
    /// crosses a face plane; each piece is minimised in closed form.
    /// </summary>
    private static float ClosestOnSegmentToBox(Vector3 p0, Vector3 d, Vector3 h)
    {
        Span<float> ts = stackalloc float[8];
        var n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var di = d[axis];
            if (MathF.Abs(di) < _Epsilon) continue;
            var pi = p0[axis];
            var t1 = (-h[axis] - pi) / di;
            var t2 = (h[axis] - pi) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        for (var i = 1; i < n; i++)
        {
            var v = ts[i];
            var j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        var bestT = 0f;
        var best = float.MaxValue;
        for (var k = 0; k + 1 < n; k++)
        {
            var a = ts[k];
            var b = ts[k + 1];
            var m = (a + b) * 0.5f;
            float num = 0, den = 0;
            for (var axis = 0; axis < 3; axis++)
            {
                var x = p0[axis] + d[axis] * m;
                float bound;
                if (x < -h[axis]) bound = -h[axis];
                else if (x > h[axis]) bound = h[axis];
                else continue;
                num += (p0[axis] - bound) * d[axis];
                den += d[axis] * d[axis];
            }
            var t = den > _Epsilon ? Math.Clamp(-num / den, a, b) : a;
            var q = p0 + d * t;
            var f = Vector3.DistanceSquared(q, Vector3.Clamp(q, -h, h));
            if (f < best) { best = f; bestT = t; }
        }
        return bestT;
    }

    /// <summary>Separating-axis test of two oriented boxes; the least overlapping axis gives the push.</summary>
    private static float BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal)
    {
        var bestScore = float.MaxValue;
        var best = float.MaxValue;
        normal = Vector3.UnitX;
        var between = b.Center - a.Center;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        var k = 6;
        for (var i = 0; i < 3; i++)
            for (var j = 3; j < 6; j++)
                axes[k++] = Vector3.Cross(axes[i], axes[j]);
        for (var i = 0; i < 15; i++)
        {
            var axis = axes[i];
            var len2 = axis.LengthSquared();
            if (len2 < 1e-6f) continue; // parallel edges: covered by the face axes
            axis /= MathF.Sqrt(len2);
            var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
            var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
            var dist = Vector3.Dot(between, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            // Prefer face axes over edge axes of nearly equal overlap: pushes along faces look right.
            var score = i < 6 ? overlap : overlap + 1e-4f;
            if (score < bestScore)
            {
                bestScore = score;
                best = overlap;
                normal = dist > 0 ? -axis : axis;
            }
        }
        return best;
    }

    /// <summary>Closest points of segments p1 + s·d1 and p2 + t·d2, s and t in 0..1.</summary>
    public static void ClosestPointsOnSegments(Vector3 p1, Vector3 d1, Vector3 p2, Vector3 d2, out Vector3 c1, out Vector3 c2)
    {
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= _Epsilon && e <= _Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= _Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= _Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > _Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
