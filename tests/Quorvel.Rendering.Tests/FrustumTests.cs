using System.Numerics;
using Quorvel.Engine.Cameras;

namespace Quorvel.Rendering.Tests;

/// <summary>Boxes wholly outside what a camera sees are thrown away; any that may show are kept.</summary>
public class FrustumTests
{
    // A camera at the origin looking along +Z (the engine's forward), 60° high, 16:9, 0.5 to 50 ahead.
    private static readonly Frustum _ahead = new(Camera.CreateView(Vector3.Zero, Quaternion.Identity) * Camera.CreateProjection(60f, 16f / 9f, 0.5f, 50f));

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind
    [InlineData(0f, 0f, 0.1f, 0.2f, false)]   // between the camera and the near plane
    [InlineData(0f, 0f, 60f, 1f, false)]      // beyond the far plane
    [InlineData(0f, 0f, 49.5f, 1f, true)]     // reaching over the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]     // far off to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]    // far off to the left
    [InlineData(0f, 12f, 10f, 1f, false)]     // above the top
    [InlineData(0f, -12f, 10f, 1f, false)]    // below the bottom
    [InlineData(10.2f, 0f, 10f, 0.5f, true)]  // straddling the right edge (tan 30° · 16/9 · 10 ≈ 10.26)
    [InlineData(0f, 0f, 0f, 100f, true)]      // all around the camera
    public void A_box_is_kept_when_it_may_show(float x, float y, float z, float halfSize, bool kept)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(kept, _ahead.Intersects(centre - new Vector3(halfSize), centre + new Vector3(halfSize)));
    }
}
