/*
 * Checks the vector helpers: rotation in degrees, conversion between planar vectors and the ground
 * plane, and normalising that tolerates a zero vector. On the ground plane the planar y is stored
 * in z and the height is 0.
 */
using System.Numerics;
using Quorvel.Extensions;

namespace Quorvel.Game.Tests.Core.Extensions;

public class VectorExtensionsTests
{
    /// <summary>
    /// For example, (2, 0) turned by 30 degrees gives (2 cos 30, 2 sin 30), about (1.732, 1). A
    /// negative angle turns clockwise.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(0f, 1f, 90f, -1f, 0f)]
    [InlineData(1f, 0f, 180f, -1f, 0f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(3f, 4f, 0f, 3f, 4f)]
    [InlineData(3f, 4f, 360f, 3f, 4f)]
    [InlineData(1f, 1f, 45f, 0f, 1.4142135f)]
    [InlineData(2f, 0f, 30f, 1.7320508f, 1f)]
    public void Rotated_turns_counter_clockwise_by_degrees(float x, float y, float angle, float expectedX, float expectedY)
    {
        var result = new Vector2(x, y).Rotated(angle);

        // Sine and cosine in floats leave small errors, so the parts are compared to five
        // decimals.
        Assert.Equal(expectedX, result.X, 5);
        Assert.Equal(expectedY, result.Y, 5);
    }

    [Fact]
    public void GetXZ_drops_the_height()
    {
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).GetXZ());
    }

    [Fact]
    public void AsXZ_lifts_a_planar_vector_onto_the_ground_from_either_holder()
    {
        Assert.Equal(new Vector3(2, 0, 3), new Vector2(2, 3).AsXZ());
        // The 3D holder carries the planar pair in x and y; its z is ignored.
        Assert.Equal(new Vector3(2, 0, 3), new Vector3(2, 3, 4).AsXZ());
    }

    [Fact]
    public void Planar_vectors_survive_a_trip_to_the_ground_and_back()
    {
        var planar = new Vector2(-1.5f, 7.25f);

        Assert.Equal(planar, planar.AsXZ().GetXZ());
    }

    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, -2f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f)] // no direction: zero, not NaN
    public void A_vector_normalises_to_its_direction_and_zero_to_zero(float x, float y, float ex, float ey)
    {
        // (3, 4) has length 5 and becomes (0.6, 0.8). The 3D form gets the same pair on the ground
        // plane and must agree.
        Assert.Equal(new Vector2(ex, ey), new Vector2(x, y).NormalizedOrZero());
        Assert.Equal(new Vector3(ex, 0, ey), new Vector3(x, 0, y).NormalizedOrZero());
    }
}
