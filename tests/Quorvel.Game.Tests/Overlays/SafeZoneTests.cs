using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Overlays;

public class SafeZoneTests
{
    private static (OverlayWorld World, RectTransform Container) Fitted(int width, int height, Rect? safeArea)
    {
        var w = new OverlayWorld(width, height);
        if (safeArea is { } area) w.Host.SetSafeArea(area);
        var container = w.World.CreateUiObject("Wallets", w.Canvas.Transform, active: false).RectTransform();
        container.Stretch();
        container.SceneObject.AddComponent<SafeZone>();
        container.SceneObject.SetActive(true);
        return (w, container);
    }

    public static TheoryData<int, int, Rect?, Vector2, Vector2> Screens => new()
    {
        // The whole screen is safe.
        { 1280, 720, null, Vector2.Zero, Vector2.One },
        // A phone held upright with a notch at the top and a bar at the bottom.
        { 1080, 2400, new Rect(0, 48, 1080, 2262), new Vector2(0, 0.02f), new Vector2(1, 0.9625f) },
        // The same phone on its side: the notch on the left.
        { 2400, 1080, new Rect(90, 0, 2310, 1080), new Vector2(0.0375f, 0), Vector2.One },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_container_is_anchored_over_the_safe_area(int width, int height, Rect? safeArea, Vector2 min, Vector2 max)
    {
        var (w, container) = Fitted(width, height, safeArea);
        Assert.Equal(min.X, container.AnchorMin.X, 4);
        Assert.Equal(min.Y, container.AnchorMin.Y, 4);
        Assert.Equal(max.X, container.AnchorMax.X, 4);
        Assert.Equal(max.Y, container.AnchorMax.Y, 4);
        // With no offsets of its own the container covers the safe area's pixels exactly.
        var rect = container.GetScreenRect();
        var area = safeArea ?? new Rect(0, 0, width, height);
        Assert.Equal(area.X, rect.X, 2);
        Assert.Equal(area.Y, rect.Y, 2);
        Assert.Equal(area.Width, rect.Width, 2);
        Assert.Equal(area.Height, rect.Height, 2);
        Assert.Equal(area, container.SceneObject.GetComponent<SafeZone>()!.LastSafeArea);
    }

    [Fact]
    public void It_fits_again_when_the_safe_area_or_the_size_changes_and_keeps_its_fit_on_a_screen_of_no_size()
    {
        var (w, container) = Fitted(1080, 2400, new Rect(0, 48, 1080, 2262));

        w.Host.SetSafeArea(new Rect(0, 0, 1080, 2310)); // the bottom bar hidden
        Assert.Equal(0f, container.AnchorMin.Y, 4);
        Assert.Equal(0.9625f, container.AnchorMax.Y, 4);

        // Turned on its side with the same pixels safe: the shares of the new screen.
        w.Host.SetScreenSize(2400, 1080);
        w.Host.SetSafeArea(new Rect(90, 0, 2310, 1080));
        Assert.Equal(new Vector2(0.0375f, 0), container.AnchorMin);
        Assert.Equal(Vector2.One, container.AnchorMax);

        // Minimised: nothing to divide by, the last fit stays.
        w.Host.SetScreenSize(0, 0);
        w.Host.SetSafeArea(new Rect(0, 0, 0, 0));
        Assert.Equal(new Vector2(0.0375f, 0), container.AnchorMin);
        Assert.Equal(Vector2.One, container.AnchorMax);
        Assert.True(float.IsFinite(container.Rect.Width));

        w.Host.SetScreenSize(2400, 1080);
        w.Host.SetSafeArea(new Rect(90, 0, 2310, 1080));
        Assert.Equal(new Vector2(0.0375f, 0), container.AnchorMin);
        Assert.False(SafeZone.TryGetAnchors(new Rect(0, 0, 10, 10), 0, 0, out _, out _));
    }
}
