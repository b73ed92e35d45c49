#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Extensions;

namespace Quorvel.Models;

/// <summary>
/// A polyline of points placed in the level, from the head of a line outwards. Places of the
/// line lie one unit apart along it, place 0 on the first point.
/// </summary>
public class Path : Component, ICheckedContent
{
    // Points closer than this would give a segment without a direction.
    private const float _MinSegment = 0.01f;

    [MinCount(2), NoneMissing]
    private List<Transform?> _points = new();

    /// <summary>The number of points.</summary>
    public int Count => _points.Count;

    /// <summary>
    /// The point of place <paramref name="index"/>: <paramref name="index"/> units along the path.
    /// On the path, <paramref name="forward"/> points back along it towards the first point;
    /// past the end every place is the last point, facing away from the path's start.
    /// </summary>
    public Vector3 GetVector(int index, out Vector3 forward)
    {
        var points = _points;
        if (points.Count < 2)
            throw new InvalidOperationException($"{this} has {points.Count} point(s) in _points; a path needs at least two.");

        var d = (float)index;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = Point(i);
            var b = Point(i + 1);
            var length = Vector3.Distance(a, b);
            if (d <= length && length > 0f)
            {
                forward = (a - b).NormalizedOrZero();
                return a + (b - a) * Math.Clamp(d / length, 0f, 1f);
            }
            d -= length;
        }

        var last = Point(points.Count - 1);
        forward = (last - Point(points.Count - 2)).NormalizedOrZero();
        return last;
    }

    public void CheckContent(ContentChecks checks)
    {
        for (var i = 0; i + 1 < _points.Count; i++)
        {
            if (_points[i] is not { } a || _points[i + 1] is not { } b) continue;
            if (Vector3.Distance(a.Position, b.Position) < _MinSegment)
                checks.Fail(nameof(_points), $"points {i} and {i + 1} are less than {_MinSegment} apart; a line needs a direction between neighbouring points");
        }
    }

    private Vector3 Point(int i) =>
        (_points[i] ?? throw new InvalidOperationException($"{this}: point {i} of _points is missing.")).Position;
}
