/*
 * Checks that navigation bake input refuses bad shapes and agent sizes as they are given, that a
 * bake needs a floor, and that the order of a floor's points does not matter.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Engine.Tests.Navigation;

public class NavMeshBuildInputTests
{
    /// <summary>
    /// Each row holds its call as a delegate, so that it runs inside the assertion. The concave
    /// floor fails because (1, 1) lies inside the line from (4, 0) to (0, 4), and the empty
    /// rectangle because both corners have x = 2.
    /// </summary>
    public static TheoryData<string, Action<NavMeshBuildInput>, Type> BadInputs => new()
    {
        { "concave floor", i => i.AddFloorPolygon(new Vector2[] { new(0, 0), new(4, 0), new(1, 1), new(0, 4) }), typeof(ArgumentException) },
        { "floor of two points", i => i.AddFloorPolygon(new Vector2[] { new(0, 0), new(4, 0) }), typeof(ArgumentException) },
        { "empty rectangle", i => i.AddFloorRectangle(new Vector2(2, 2), new Vector2(2, 5)), typeof(ArgumentException) },
        { "negative circle", i => i.AddCircleFootprint(Vector2.Zero, -1), typeof(ArgumentOutOfRangeException) },
        { "NaN box", i => i.AddBoxFootprint(new Vector2(float.NaN, 0), Vector2.One, 0), typeof(ArgumentException) },
        { "negative radius", i => i.AgentRadius = -0.1f, typeof(ArgumentOutOfRangeException) },
        { "zero height", i => i.AgentHeight = 0, typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_rejected_with_a_clear_error(string what, Action<NavMeshBuildInput> add, Type expected)
    {
        var input = new NavMeshBuildInput();
        // Throws matches the exact type, so an ArgumentOutOfRangeException would not pass where
        // ArgumentException is expected.
        var error = Assert.Throws(expected, () => add(input));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
        // A refused shape must leave nothing behind in the input.
        Assert.Equal(0, input.FloorCount + input.ObstacleCount);
    }

    [Fact]
    public void Baking_without_a_floor_fails()
    {
        var input = new NavMeshBuildInput();
        // An obstacle alone gives nothing to walk on, so the error comes from Build and not from
        // this call.
        input.AddCircleFootprint(Vector2.Zero, 1);
        var error = Assert.Throws<ArgumentException>(() => NavMesh.Build(input));
        Assert.Contains("no floor", error.Message);
    }

    [Fact]
    public void Floor_polygon_in_either_winding_bakes_the_same_region()
    {
        var square = new Vector2[] { new(0, 0), new(6, 0), new(6, 6), new(0, 6) };
        foreach (var points in new[] { square, square.Reverse().ToArray() })
        {
            var input = new NavMeshBuildInput { AgentRadius = 0.5f };
            input.AddFloorPolygon(points);
            var mesh = NavMesh.Build(input);
            // The walkable region is the floor drawn in by the agent's radius: 0 to 6 becomes 0.5
            // to 5.5 on both axes.
            Assert.Equal(new Vector2(0.5f, 0.5f), mesh.BoundsMin);
            Assert.Equal(new Vector2(5.5f, 5.5f), mesh.BoundsMax);
        }
    }
}
