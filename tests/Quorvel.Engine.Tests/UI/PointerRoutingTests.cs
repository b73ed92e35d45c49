/*
 * Checks which element receives a pointer's press, drag and release, and in what order graphics
 * are listed. A test lays out canvases and images through a UiFixture, feeds positions to its
 * Pointers, then reads the shared Log, where recorders write entries such as "A:down". A press
 * picks its target by raycast; later moves and the release of that pointer go to the same target
 * wherever it has moved. The log's order and exact length matter, since an extra entry means that
 * an event reached something it should not have.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Lies inside the squares from 100 to 200 and the large ones from 0 to 400 that the
    /// arrangements use, so the elements compete for the same spot.
    /// </summary>
    private static readonly Vector2 _Point = new(150, 150);

    /// <summary>Builds overlapping elements under <see cref="_Point"/> in the named arrangement.</summary>
    private static UiFixture Arrange(string arrangement)
    {
        // In each arrangement the expected winner is named "Top" and its rivals are named
        // otherwise, so one assertion serves them all and a wrong route shows up by name.
        var f = new UiFixture();
        switch (arrangement)
        {
            case "higher sort order wins though enabled first":
            {
                // The winning canvas is made first, so it would lose if creation order decided
                // instead of sort order.
                var top = f.MakeCanvas("Top", sortOrder: 5);
                var low = f.MakeCanvas("Low", sortOrder: 0);
                f.MakeImage("Low", low.Transform, 100, 100, 100, 100);
                f.MakeImage("Top", top.Transform, 100, 100, 100, 100);
                break;
            }
            case "equal sort order: later canvas on top":
            {
                var a = f.MakeCanvas("A");
                var b = f.MakeCanvas("B");
                // The images are added in the opposite order to their canvases, so only the order
                // of the canvases can explain the result.
                f.MakeImage("Top", b.Transform, 100, 100, 100, 100);
                f.MakeImage("Low", a.Transform, 100, 100, 100, 100);
                break;
            }
            case "later sibling wins":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Low", c.Transform, 100, 100, 100, 100);
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                break;
            }
            case "child wins over parent":
            {
                var c = f.MakeCanvas();
                // The parent covers the point as well; the child wins because it is drawn after
                // its parent.
                var parent = f.MakeImage("Low", c.Transform, 0, 0, 400, 400);
                f.MakeImage("Top", parent.Transform, 100, 100, 100, 100);
                break;
            }
            case "raycast target off passes through":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                // As the later sibling, this larger image would take the press if it were still a
                // raycast target.
                f.MakeImage("Glass", c.Transform, 0, 0, 400, 400).RaycastTarget = false;
                break;
            }
            case "inactive object skipped":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                // The object is switched off only after its image was added, so the raycast must
                // respect the current state and not the one at creation.
                f.MakeImage("Hidden", c.Transform, 0, 0, 400, 400).SceneObject.SetActive(false);
                break;
            }
            case "disabled image skipped":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                f.MakeImage("Off", c.Transform, 0, 0, 400, 400).Enabled = false;
                break;
            }
            case "inactive canvas skipped":
            {
                var low = f.MakeCanvas("Low");
                // Order 9 would beat the other canvas if it were active, and its image is already
                // in place when the canvas is switched off.
                var top = f.MakeCanvas("Hidden", sortOrder: 9);
                f.MakeImage("Top", low.Transform, 100, 100, 100, 100);
                f.MakeImage("Hidden", top.Transform, 100, 100, 100, 100);
                top.SceneObject.SetActive(false);
                break;
            }
            case "group that blocks nothing passes through":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                var glass = f.MakeImage("Glass", c.Transform, 0, 0, 400, 400);
                // The image itself is still a raycast target; the group on the same object is what
                // takes it out of the raycast.
                glass.SceneObject.AddComponent<CanvasGroup>().CatchesInput = false;
                break;
            }
            case "masked child outside its mask passes through":
            {
                var c = f.MakeCanvas();
                f.MakeImage("Top", c.Transform, 100, 100, 100, 100);
                // The mask covers 500 to 550 on both axes. The child's offset of -500 puts it at 0
                // to 400 on screen, so its own rectangle contains the point but the clip does not.
                var window = f.MakeImage("Window", c.Transform, 500, 500, 50, 50, handler: false);
                window.SceneObject.AddComponent<Mask>();
                f.MakeImage("Clipped", window.Transform, -500, -500, 400, 400); // reaches the point, but outside the mask
                break;
            }
            case "nested canvas with its own order":
            {
                var low = f.MakeCanvas("Root", sortOrder: 0);
                var other = f.MakeCanvas("Other", sortOrder: 3);
                var nested = f.World.CreateUiObject("Nested", low.Transform);
                nested.RectTransform().Stretch();
                var nc = nested.AddComponent<Canvas>();
                // The nested canvas competes with its own 10 against Other's 3. If it took its
                // root's 0, Other would win.
                nc.OwnSortOrder = true;
                nc.SortOrder = 10;
                f.MakeImage("Top", nested.Transform, 100, 100, 100, 100);
                f.MakeImage("Low", other.Transform, 100, 100, 100, 100);
                break;
            }
            // A mistyped name fails here instead of leaving an empty fixture to be tested.
            default: throw new ArgumentException(arrangement);
        }
        return f;
    }

    [Theory]
    [InlineData("higher sort order wins though enabled first")]
    [InlineData("equal sort order: later canvas on top")]
    [InlineData("later sibling wins")]
    [InlineData("child wins over parent")]
    [InlineData("raycast target off passes through")]
    [InlineData("inactive object skipped")]
    [InlineData("disabled image skipped")]
    [InlineData("inactive canvas skipped")]
    [InlineData("group that blocks nothing passes through")]
    [InlineData("masked child outside its mask passes through")]
    [InlineData("nested canvas with its own order")]
    public void A_press_goes_to_the_topmost_element_that_catches_input(string arrangement)
    {
        var f = Arrange(arrangement);

        f.Pointers.PointerDown(0, _Point);

        // Exactly one entry: the press is not passed on to the elements underneath.
        Assert.Equal(new[] { "Top:down" }, f.Log);
        // The direct raycast has to agree with the routed press, as both answer what is topmost at
        // the point.
        Assert.Equal("Top", f.Ui.Raycast(_Point)!.Name);
        Assert.True(f.Pointers.IsPointerOverUI(0));
    }

    [Fact]
    public void Drag_and_release_go_to_the_element_that_got_the_press()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        var a = f.MakeImage("A", c.Transform, 0, 0, 100, 100);
        f.MakeImage("B", c.Transform, 200, 0, 100, 100);
        // The recorder keeps the last event it was given, which lets the test read positions as
        // well as the log.
        var rec = a.GetComponent<PointerRecorder>()!;

        f.Pointers.PointerMove(0, new Vector2(10, 10)); // hover: nothing
        f.Pointers.PointerDown(0, new Vector2(50, 50));
        f.Pointers.PointerMove(0, new Vector2(80, 50));
        f.Pointers.PointerMove(0, new Vector2(250, 50)); // over B now
        // Delta is measured from the previous move and not from the press: 250 - 80 is 170, where
        // the press point would give 200.
        Assert.Equal(new Vector2(170, 0), rec.Last!.Delta);
        Assert.Equal(new Vector2(50, 50), rec.Last.PressPosition);
        // A move to the same position sends nothing, which is why the log below holds two drags
        // and not three.
        f.Pointers.PointerMove(0, new Vector2(250, 50)); // no movement: no drag
        // The pointer is over B now, yet the release still goes to A, which took the press.
        f.Pointers.PointerUp(0, new Vector2(260, 40));

        Assert.Equal(new[] { "A:down", "A:drag", "A:drag", "A:up" }, f.Log);
        Assert.Equal(new Vector2(260, 40), rec.Last.Position);
        Assert.False(rec.LastWasSynthetic);
        Assert.Same(a.SceneObject, rec.Last.PressTarget);

        f.Pointers.PointerMove(0, new Vector2(10, 10)); // released: moves are not drags
        Assert.Equal(4, f.Log.Count);
    }

    [Fact]
    public void Pointers_are_tracked_separately()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        f.MakeImage("A", c.Transform, 0, 0, 100, 100);
        f.MakeImage("B", c.Transform, 200, 0, 100, 100);

        f.Pointers.PointerDown(0, new Vector2(50, 50));
        f.Pointers.PointerDown(1, new Vector2(250, 50));
        // Pointer 1 is over A here but was pressed on B, so B gets the drag although pointer 0 is
        // holding A at the same time.
        f.Pointers.PointerMove(1, new Vector2(10, 10));
        f.Pointers.PointerUp(0, new Vector2(50, 50));
        f.Pointers.PointerUp(1, new Vector2(10, 10));

        Assert.Equal(new[] { "A:down", "B:down", "B:drag", "A:up", "B:up" }, f.Log);
    }

    [Fact]
    public void A_graphic_without_a_handler_sends_the_press_to_its_nearest_handling_parent_or_swallows_it()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        // Fills the screen behind the others, so any press that slipped past them would appear in
        // the log as "Below:down".
        f.MakeFullScreenImage("Below", c.Transform);
        var button = f.MakeImage("Button", c.Transform, 0, 0, 100, 100);
        f.MakeImage("Label", button.Transform, 10, 10, 50, 50, handler: false);
        f.MakeImage("Blocker", c.Transform, 200, 0, 100, 100, handler: false);

        // This hits the label, which has no handler, so the search climbs to the button that holds
        // it.
        f.Pointers.PointerDown(0, new Vector2(30, 30));
        f.Pointers.PointerUp(0, new Vector2(30, 30));
        // The blocker has no handler on itself or above it. It still stops the press, so neither
        // this nor the release is logged.
        f.Pointers.PointerDown(0, new Vector2(250, 50));
        f.Pointers.PointerUp(0, new Vector2(250, 50));
        f.Pointers.PointerDown(0, new Vector2(1000, 500));

        Assert.Equal(new[] { "Button:down", "Button:up", "Below:down" }, f.Log);
    }

    [Fact]
    public void A_synthetic_release_ends_the_press_as_if_the_finger_lifted()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        var a = f.MakeImage("A", c.Transform, 0, 0, 100, 100);
        var rec = a.GetComponent<PointerRecorder>()!;
        // Releasing a pointer that is not pressed does nothing and says so by returning false.
        Assert.False(f.Pointers.ReleasePointer(3));

        f.Pointers.PointerDown(3, new Vector2(50, 50));
        f.Pointers.PointerMove(3, new Vector2(60, 50));
        Assert.True(f.Pointers.ReleasePointer(3));
        // The real finger may still be moving after a synthetic release. This move and the lift
        // that follows must add nothing to the log.
        f.Pointers.PointerMove(3, new Vector2(70, 50));
        f.Pointers.PointerUp(3, new Vector2(70, 50));

        Assert.Equal(new[] { "A:down", "A:drag", "A:up" }, f.Log);
        Assert.True(rec.LastWasSynthetic);
        // The release carries the last position seen before it, 60, and not the later 70.
        Assert.Equal(new Vector2(60, 50), rec.UpPosition); // where the finger was
        Assert.False(f.Pointers.IsPressed(3));
    }

    [Fact]
    public void A_press_is_over_the_interface_only_where_something_catches_input()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        f.MakeImage("A", c.Transform, 0, 0, 100, 100);
        f.MakeImage("Glass", c.Transform, 500, 500, 100, 100).RaycastTarget = false;

        Assert.False(f.Pointers.IsPointerOverUI()); // no pointer seen yet
        f.Pointers.PointerMove(0, new Vector2(550, 550));
        Assert.False(f.Pointers.IsPointerOverUI(0));
        f.Pointers.PointerDown(0, new Vector2(50, 50));
        // While a press is held on an element the pointer counts as over the interface, even at a
        // spot where nothing catches input. After the release the position alone decides, so the
        // same spot gives false.
        f.Pointers.PointerMove(0, new Vector2(550, 550)); // still held on A
        Assert.True(f.Pointers.IsPointerOverUI(0));
        f.Pointers.PointerUp(0, new Vector2(550, 550));
        Assert.False(f.Pointers.IsPointerOverUI(0));
        Assert.Empty(f.Log.FindAll(s => s.StartsWith("Glass")));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_still_hear()
    {
        var f = new UiFixture();
        var c = f.MakeCanvas();
        var a = f.MakeImage("A", c.Transform, 0, 0, 100, 100);
        // MakeImage has already put a recorder on the object, so the thrower sits between two
        // recorders. Two "A:down" entries then show that the handler after the exception was still
        // called.
        a.SceneObject.AddComponent<ThrowingHandler>();
        a.SceneObject.AddComponent<PointerRecorder>().Log = f.Log;

        f.Pointers.PointerDown(0, new Vector2(50, 50));

        Assert.Equal(new[] { "A:down", "A:down" }, f.Log);
        var error = Assert.Single(f.World.Errors);
        Assert.IsType<ThrowingHandler>(error.Component);
    }

    [Fact]
    public void The_current_event_system_is_the_most_recently_enabled()
    {
        var f = new UiFixture();
        var boot = f.World.CreateObject("Boot").AddComponent<EventSystem>();
        var level = f.World.CreateObject("Level").AddComponent<EventSystem>();
        Assert.Same(level, f.Ui.CurrentEventSystem);
        Assert.True(level.IsCurrent);

        // Switching off the current system falls back to the one still enabled; with both off
        // there is none, and enabling one again makes it current.
        level.SceneObject.SetActive(false);
        Assert.Same(boot, f.Ui.CurrentEventSystem);
        boot.SceneObject.SetActive(false);
        Assert.Null(f.Ui.CurrentEventSystem);
        level.SceneObject.SetActive(true);
        Assert.Same(level, f.Ui.CurrentEventSystem);
        Assert.Same(level, f.Pointers.CreateEventData().EventSystem);
    }

    [Fact]
    public void Graphics_are_listed_in_drawing_order()
    {
        var f = new UiFixture();
        var top = f.MakeCanvas("Top", sortOrder: 2);
        var low = f.MakeCanvas("Low", sortOrder: 1);
        var back = f.MakeImage("Back", low.Transform, 0, 0, 10, 10);
        var front = f.MakeImage("Front", back.Transform, 0, 0, 10, 10);
        var side = f.MakeImage("Side", low.Transform, 0, 0, 10, 10);
        var hud = f.MakeImage("Hud", top.Transform, 0, 0, 10, 10);
        f.MakeImage("Hidden", low.Transform, 0, 0, 10, 10).SceneObject.SetActive(false);

        var list = new List<Graphic>();
        f.Ui.CollectGraphics(list);

        // Canvases come by sort order, so Low precedes Top although it was made later. Within a
        // canvas a parent comes first, then its children, then its next sibling; the inactive
        // image is left out.
        Assert.Equal(new Graphic[] { back, front, side, hud }, list);
    }

    private sealed class ThrowingHandler : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("broken button");
    }
}
