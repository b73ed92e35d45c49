/*
 * Checks how anchors, pivot, offset and size become a rectangle in screen pixels, counted from the
 * bottom-left corner. A test builds a canvas in a UiFixture, places elements on it with
 * MakeElement and compares GetScreenRect or Position with numbers worked out by hand. Offsets and
 * sizes are in canvas units and are multiplied by the canvas scale and by the scale of the
 * parents. Several tests then change something, such as the screen size or the parent, and read
 * again without asking for a layout, so the values must follow by themselves.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// An absolute tolerance in pixels, needed because expected values such as 133.333 are rounded
    /// to three decimals.
    /// </summary>
    private const float _Tol = 0.01f;

    private static void AssertRect(Rect actual, float x, float y, float w, float h)
    {
        Assert.Equal(x, actual.X, _Tol);
        Assert.Equal(y, actual.Y, _Tol);
        Assert.Equal(w, actual.Width, _Tol);
        Assert.Equal(h, actual.Height, _Tol);
    }

    // A 200×100 badge pinned 20 units in from the top-right corner.
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 0f, 1133.333f, 640f, 133.333f, 66.667f)]
    [InlineData(1920, 1080, 1920, 1080, 0f, 1700f, 960f, 200f, 100f)]
    [InlineData(1280, 720, 1080, 1920, 1f, 1197.5f, 675f, 75f, 37.5f)]      // portrait reference, matched on height: 720/1920
    [InlineData(1920, 1080, 1080, 1920, 0.5f, 1700f, 960f, 200f, 100f)]     // geometric mean of 16/9 and 9/16 is 1
    [InlineData(1920, 1080, 1080, 1920, 0f, 1528.889f, 866.667f, 355.556f, 177.778f)] // matched on width: 1920/1080
    public void Corner_anchored_element_lands_on_the_right_pixels(int sw, int sh, float rw, float rh, float match,
        float x, float y, float w, float h)
    {
        var f = new UiFixture(sw, sh);
        var canvas = f.MakeCanvas(refW: rw, refH: rh, match: match);
        // In the first row the scale is 1280/1920, or 2/3. The right edge is 1280 - 20 × 2/3 =
        // 1266.667 and the width is 200 × 2/3 = 133.333, which puts the left edge at 1133.333.
        var badge = f.MakeElement("Badge", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));

        AssertRect(badge.GetScreenRect(), x, y, w, h);
        // The canvas fills the screen in pixels whatever scale its reference size leads to.
        AssertRect(canvas.RectTransform.GetScreenRect(), 0, 0, sw, sh);
    }

    [Fact]
    public void A_resize_lays_the_canvas_out_again()
    {
        var f = new UiFixture(1280, 720);
        var canvas = f.MakeCanvas();
        var badge = f.MakeElement("Badge", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        AssertRect(badge.GetScreenRect(), 1133.333f, 640f, 133.333f, 66.667f);

        // The scale goes from 2/3 to 1, so the left edge becomes 1920 - 20 - 200 = 1700. The
        // stored offset is in canvas units and must not change.
        f.World.Display.SetSize(1920, 1080);

        AssertRect(badge.GetScreenRect(), 1700, 960, 200, 100);
        Assert.Equal(new Vector2(-20, -20), badge.AnchoredPosition);
        Assert.Equal(1f, canvas.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_keep_children_pinned()
    {
        var f = new UiFixture(1280, 720);
        var canvas = f.MakeCanvas();
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.FixedPixelsPerUnit; // 1 pixel per unit
        // The bottom half of the screen with a 20×10 margin.
        var panel = f.MakeElement("Panel", canvas.Transform, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -20));
        // The panel spans 1280×360, less the 40×20 margin: 1240×340 starting at (20, 10). Its
        // top-right corner is at (1260, 350), and 5 in and 30 back from there gives (1225, 315).
        var corner = f.MakeElement("Corner", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(30, 30));
        AssertRect(panel.GetScreenRect(), 20, 10, 1240, 340);
        AssertRect(corner.GetScreenRect(), 1225, 315, 30, 30);

        f.World.Display.SetSize(1920, 1080);

        AssertRect(panel.GetScreenRect(), 20, 10, 1880, 520);
        AssertRect(corner.GetScreenRect(), 1865, 495, 30, 30);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Assert.Equal(new Vector2(1880, 520), panel.Size);
    }

    [Theory]
    [InlineData(0f, 0f, 960f, 540f)]
    [InlineData(0.5f, 0.5f, 910f, 515f)]
    [InlineData(1f, 1f, 860f, 490f)]
    [InlineData(1f, 0f, 860f, 540f)]
    public void The_pivot_is_the_point_that_sits_on_the_anchored_position(float px, float py, float x, float y)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        // Position reports the pivot, so it stays at the screen centre while the box moves around
        // it: with a pivot of 1, the left edge is 960 - 100 = 860.
        var e = f.MakeElement("E", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(px, py), Vector2.Zero, new Vector2(100, 50));

        AssertRect(e.GetScreenRect(), x, y, 100, 50);
        Assert.Equal(960f, e.Position.X, _Tol);
        Assert.Equal(540f, e.Position.Y, _Tol);
    }

    [Fact]
    public void Layout_setters_keep_the_anchored_position_and_z()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var e = f.MakeElement("E", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50));
        // Sets a depth that the two-dimensional setters below have no value for and must leave at
        // 7.
        e.AnchoredPosition3D = new Vector3(10, 20, 7);

        e.Pivot = new Vector2(1, 1);
        e.AnchorMin = new Vector2(0.5f, 0.5f);
        e.AnchorMax = new Vector2(0.5f, 0.5f);
        e.AnchoredPosition = new Vector2(30, 40);

        Assert.Equal(new Vector3(30, 40, 7), e.AnchoredPosition3D);
        // Pivot and anchors have both changed: the box's top-right corner now sits 30 right of and
        // 40 above the screen centre.
        AssertRect(e.GetScreenRect(), 960 + 30 - 100, 540 + 40 - 50, 100, 50);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(1920, 1080, 0.5f)]
    public void Setting_the_world_position_places_the_element_at_that_pixel(int sw, int sh, float parentScale)
    {
        var f = new UiFixture(sw, sh);
        var canvas = f.MakeCanvas();
        // The holder has its own anchor, offset and scale, which the position setter has to undo
        // to turn a screen pixel into an anchored offset.
        var holder = f.MakeElement("Holder", canvas.Transform, new Vector2(0.2f), new Vector2(0.2f), new Vector2(0.5f), new Vector2(15, -8), new Vector2(50, 50));
        holder.LocalScale = new Vector3(parentScale);
        var coin = f.MakeElement("Coin", holder, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));

        coin.Position = new Vector3(300, 200, 0);

        Assert.Equal(300f, coin.Position.X, _Tol);
        Assert.Equal(200f, coin.Position.Y, _Tol);
        // The coin's pivot is its middle, so the centre of its rectangle must match the position
        // that was set.
        var r = coin.GetScreenRect();
        Assert.Equal(300f, r.Center.X, _Tol);
        Assert.Equal(200f, r.Center.Y, _Tol);

        // Anchored offsets are canvas units: a shift of 10 units moves it 10 × scale pixels.
        var pixelsPerUnit = canvas.ScaleFactor * parentScale;
        // At 1280 wide the canvas scale is 2/3, so with a parent scale of 2 these 10 units move
        // the coin by 13.333 pixels.
        coin.AnchoredPosition += new Vector2(10, 0);
        Assert.Equal(300f + 10 * pixelsPerUnit, coin.Position.X, _Tol);
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_layout()
    {
        var f = new UiFixture(1280, 720);
        var canvas = f.MakeCanvas();
        var proto = f.World.CreatePrototype("Bubble", null, o => new RectTransform(o));
        var rt = (RectTransform)proto.Transform;
        rt.SetLayout(Vector2.One, Vector2.One, new Vector2(1, 0), new Vector2(-30, 12), new Vector2(80, 60));
        // Anchored to its parent's full area, the icon takes its size from the parent: 80×60 less
        // 10 each way is 70×50. The copy's child can only match that if it is laid out against the
        // copied bubble.
        var icon = f.World.CreatePrototype("Icon", proto.Transform, o => new RectTransform(o));
        ((RectTransform)icon.Transform).SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-10, -10));

        var copy = f.World.Instantiate(proto, canvas.Transform);

        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(new Vector2(-30, 12), crt.AnchoredPosition);
        Assert.Equal(Vector2.One, crt.AnchorMin);
        Assert.Equal(new Vector2(1, 0), crt.Pivot);
        Assert.Equal(new Vector2(80, 60), crt.SizeDelta);
        var s = 1280f / 1920f;
        // The pivot is the bottom-right corner, so the width is subtracted from x but no height
        // from y. The bubble lies just above the top of the screen.
        AssertRect(crt.GetScreenRect(), 1280 - 30 * s - 80 * s, 720 + 12 * s, 80 * s, 60 * s);
        var cicon = Assert.IsType<RectTransform>(copy.Transform.GetChild(0));
        Assert.Equal(new Vector2(70, 50), cicon.Size);
    }

    [Fact]
    public void Reparenting_keeps_the_pixel_or_the_anchored_position_as_asked()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var left = f.MakeElement("Left", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var right = f.MakeElement("Right", canvas.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-100, -100), new Vector2(400, 400));
        var e = f.MakeElement("E", left, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(5, 5), new Vector2(10, 10));
        // Taken before the move, since the element must be back on this pixel after it changes
        // parent.
        var pixel = e.Position;

        e.SetParent(right, worldPositionStays: true);
        Assert.Equal(pixel.X, e.Position.X, _Tol);
        Assert.Equal(pixel.Y, e.Position.Y, _Tol);

        var kept = f.MakeElement("Kept", left, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(5, 5), new Vector2(10, 10));
        kept.SetParent(right, worldPositionStays: false);
        // The offset is kept and now counts from the new parent's centre, so this element does
        // move on screen, unlike the one above.
        Assert.Equal(new Vector2(5, 5), kept.AnchoredPosition);
        var rightCentre = right.GetScreenRect().Center;
        Assert.Equal(rightCentre.X + 5, kept.Position.X, _Tol);
        Assert.Equal(rightCentre.Y + 5, kept.Position.Y, _Tol);
    }

    [Fact]
    public void A_canvas_without_a_rect_transform_is_reported()
    {
        var f = new UiFixture();
        // The error is expected here, so the host must not fail the test over it before the
        // assertion reads it.
        f.Host.FailOnErrors = false;
        // CreateObject gives the object no RectTransform. Adding the canvas does not throw to the
        // caller; the exception is recorded in the world's Errors.
        var o = f.World.CreateObject("Plain");
        o.AddComponent<Canvas>();
        Assert.Contains(f.World.Errors, e => e.Exception is InvalidOperationException ex && ex.Message.Contains("needs a RectTransform"));
    }
}
