/*
 * Checks the on-screen joystick from pointer events to its Direction output. Rig builds a 1280×720
 * screen with an invisible full-screen stick area, and the tests send presses, moves and releases
 * through its PointerRouter, then read Direction, IsHeld and the two visible parts. Pointer
 * positions are in screen pixels with Y growing upward, while the radius and the handle offset are
 * in canvas units. Pointer events take effect at once, but key input and a covering canvas are
 * seen only after the host has stepped a frame.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// Being a float, it selects the Assert.Equal overload that takes a tolerance, not the one that
    /// takes a number of decimals.
    /// </summary>
    private const float _Tol = 1e-3f;

    private static void AssertDirection(Vector2 expected, Joystick stick)
    {
        Assert.Equal(expected.X, stick.Direction.X, _Tol);
        Assert.Equal(expected.Y, stick.Direction.Y, _Tol);
    }

    /// <summary>1280×720 on a 1920×1080 reference: 2/3 pixel per canvas unit, so a 100-unit radius is 66.7 pixels.</summary>
    private sealed class Rig
    {
        public readonly UiFixture F = new(1280, 720);
        public readonly Canvas Canvas;
        public readonly Joystick Stick;
        public readonly RectTransform Background;
        public readonly RectTransform Handle;
        public const float PixelsPerUnit = 1280f / 1920f;

        public Rig()
        {
            Canvas = F.MakeCanvas();
            var area = F.MakeFullScreenImage("Area", Canvas.Transform, handler: false);
            // Fully transparent, yet it still catches presses across the whole screen.
            area.Alpha = 0;
            Background = F.MakeElement("Background", area.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
            // A child of the base, so its anchored position is the offset from the base in canvas
            // units and reads zero at rest.
            Handle = F.MakeElement("Handle", Background, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
            Background.SceneObject.AddComponent<Image>();
            Handle.SceneObject.AddComponent<Image>();
            Stick = area.SceneObject.AddComponent<Joystick>();
            Stick.Background = Background;
            Stick.Handle = Handle;
            Stick.Radius = 100;
            // Leaves pointers and SetExternalInput as the only sources; the tests for keys turn it
            // on themselves.
            Stick.ReadDeviceInput = false;
            F.Host.Step(); // enable: the floating base hides
        }

        public PointerRouter Pointers => F.Pointers;
    }

    /// <summary>
    /// Columns are the drag in pixels and the expected output. 33.3333 pixels are 50 units, which
    /// over the radius of 100 gives 0.5. The last row drags 400 pixels, or 600 units, and is cut to
    /// length one while keeping its heading: 240/400 = 0.6 and 320/400 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(33.3333f, 0f, 0.5f, 0f)]         // 50 units right
    [InlineData(0f, 66.6667f, 0f, 1f)]           // exactly the radius up
    [InlineData(0f, -33.3333f, 0f, -0.5f)]
    [InlineData(-200f, 0f, -1f, 0f)]              // beyond the radius: clamped
    [InlineData(240f, 320f, 0.6f, 0.8f)]          // far out on a diagonal: unit length, same heading
    public void The_output_is_the_handle_offset_over_the_radius_at_most_one_long(float dx, float dy, float x, float y)
    {
        var r = new Rig();
        var press = new Vector2(400, 300);

        r.Pointers.PointerDown(0, press);
        r.Pointers.PointerMove(0, press + new Vector2(dx, dy));

        Assert.True(r.Stick.IsHeld);
        Assert.Equal(x, r.Stick.Direction.X, _Tol);
        Assert.Equal(y, r.Stick.Direction.Y, _Tol);
        Assert.True(r.Stick.Direction.Length() <= 1f + 1e-6f);
        // The handle is held inside the radius as well, so its offset is the clamped output times
        // 100 and not the raw drag.
        Assert.Equal(x * 100, r.Handle.AnchoredPosition.X, 0.05f);
        Assert.Equal(y * 100, r.Handle.AnchoredPosition.Y, 0.05f);
    }

    [Fact]
    public void The_floating_base_appears_under_the_press_and_hides_on_release()
    {
        var r = new Rig();
        Assert.False(r.Background.SceneObject.ActiveSelf);

        r.Pointers.PointerDown(0, new Vector2(400, 300));
        Assert.True(r.Background.SceneObject.ActiveSelf);
        Assert.Equal(400f, r.Background.Position.X, _Tol);
        Assert.Equal(300f, r.Background.Position.Y, _Tol);
        r.Pointers.PointerMove(0, new Vector2(500, 300));
        // 100 pixels are 150 units, beyond the radius, so the output is a full 1.
        AssertDirection(new Vector2(1, 0), r.Stick);

        r.Pointers.PointerUp(0, new Vector2(500, 300));

        Assert.False(r.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
        Assert.Equal(Vector2.Zero, r.Handle.AnchoredPosition);
        Assert.False(r.Background.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Release ends the hold from code while the finger is still down. The router must forget the
    /// press as well, or later moves of that finger would steer again.
    /// </summary>
    [Fact]
    public void A_synthetic_release_springs_it_back_and_the_finger_no_longer_steers()
    {
        var r = new Rig();
        r.Pointers.PointerDown(0, new Vector2(400, 300));
        r.Pointers.PointerMove(0, new Vector2(400, 400));
        AssertDirection(new Vector2(0, 1), r.Stick);

        r.Stick.Release();

        Assert.False(r.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
        Assert.False(r.Pointers.IsPressed(0));
        r.Pointers.PointerMove(0, new Vector2(500, 400)); // the finger is still on the glass
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
        r.Stick.Release(); // again: nothing

        // A fresh press works as before.
        r.Pointers.PointerUp(0, new Vector2(500, 400));
        r.Pointers.PointerDown(0, new Vector2(400, 300));
        r.Pointers.PointerMove(0, new Vector2(300, 300));
        AssertDirection(new Vector2(-1, 0), r.Stick);
    }

    [Fact]
    public void A_pointer_up_built_by_code_releases_the_stick()
    {
        var r = new Rig();
        // Uses pointer 2, so that a release assuming pointer 0 would fail here.
        r.Pointers.PointerDown(2, new Vector2(400, 300));
        r.Pointers.PointerMove(2, new Vector2(450, 300));

        var release = r.Pointers.CreateEventData(); // no pointer named: matches the holder
        r.Stick.OnPointerUp(release);

        Assert.False(r.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
        // The event was given no position, yet it reads as the last point of the holding pointer.
        Assert.Equal(new Vector2(450, 300), release.Position);
        r.Pointers.PointerMove(2, new Vector2(500, 300));
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
    }

    [Fact]
    public void A_second_finger_neither_steals_nor_releases_the_stick()
    {
        var r = new Rig();
        r.Pointers.PointerDown(0, new Vector2(400, 300));
        // Lands inside the stick area too, so only the rule that the first finger keeps the stick
        // can turn it away.
        r.Pointers.PointerDown(1, new Vector2(900, 300));
        r.Pointers.PointerMove(1, new Vector2(1000, 300));
        r.Pointers.PointerUp(1, new Vector2(1000, 300));
        Assert.True(r.Stick.IsHeld);
        // The base stays under the first press; a second press that took over would have moved it
        // to 900.
        Assert.Equal(400f, r.Background.Position.X, _Tol);

        r.Pointers.PointerMove(0, new Vector2(400, 200));
        AssertDirection(new Vector2(0, -1), r.Stick);
    }

    [Fact]
    public void A_button_above_the_stick_area_gets_the_press_instead()
    {
        var r = new Rig();
        var button = r.F.MakeImage("Button", r.Canvas.Transform, 0, 0, 300, 300); // drawn after the area
        var fadeCanvas = r.F.MakeCanvas("Fade", sortOrder: 100);
        // Has no handler of its own, but as a raycast target on a higher canvas it still stops
        // presses from reaching what lies below.
        var fade = r.F.MakeFullScreenImage("FadeImage", fadeCanvas.Transform, handler: false);

        // A fade in progress swallows every press.
        r.Pointers.PointerDown(0, new Vector2(700, 400));
        r.Pointers.PointerUp(0, new Vector2(700, 400));
        Assert.False(r.Stick.IsHeld);

        // The fade stays in place but no longer takes part in raycasts, so presses reach the
        // canvas below again.
        fade.RaycastTarget = false;
        r.Pointers.PointerDown(0, new Vector2(100, 100)); // on the button
        Assert.False(r.Stick.IsHeld);
        Assert.Equal(new[] { "Button:down" }, r.F.Log);
        r.Pointers.PointerUp(0, new Vector2(100, 100));

        r.Pointers.PointerDown(0, new Vector2(700, 400)); // beside it
        Assert.True(r.Stick.IsHeld);
        // The log holds the button's own press alone: neither the swallowed press nor the one on
        // the stick area reached it.
        Assert.Equal(new[] { "Button:down", "Button:up" }, r.F.Log);
        Assert.Same(button.SceneObject, r.F.Ui.Raycast(new Vector2(100, 100))!.SceneObject);
    }

    [Fact]
    public void Keyboard_and_gamepad_feed_the_same_output_and_a_held_pointer_wins()
    {
        var r = new Rig();
        // Longer than one on purpose: external input is limited to unit length just like a drag.
        r.Stick.SetExternalInput(new Vector2(3, 0));
        AssertDirection(new Vector2(1, 0), r.Stick);

        r.Pointers.PointerDown(0, new Vector2(400, 300));
        r.Pointers.PointerMove(0, new Vector2(400, 200));
        AssertDirection(new Vector2(0, -1), r.Stick);
        r.Pointers.PointerUp(0, new Vector2(400, 200));
        // The external value was kept during the hold and shows again after the release without
        // being set anew.
        AssertDirection(new Vector2(1, 0), r.Stick);

        r.Stick.ReadDeviceInput = true;
        var input = r.F.World.Services.Get<InputState>();
        input.SetKey(Key.W, true);
        input.SetKey(Key.A, true);
        // Keys are read during a frame, so the output changes only after this step.
        r.F.Host.Step();
        // W and A together point up and left, and the diagonal is scaled to length one: √0.5 ≈
        // 0.707 on each axis. The external value set earlier no longer shows.
        Assert.Equal(-MathF.Sqrt(0.5f), r.Stick.Direction.X, _Tol);
        Assert.Equal(MathF.Sqrt(0.5f), r.Stick.Direction.Y, _Tol);
    }

    [Fact]
    public void While_a_canvas_above_catches_input_over_the_stick_neither_finger_nor_keys_reach_it()
    {
        var r = new Rig();
        r.Stick.ReadDeviceInput = true;
        var input = r.F.World.Services.Get<InputState>();
        input.SetKey(Key.D, true);
        r.F.Host.Step();
        AssertDirection(new Vector2(1, 0), r.Stick);
        r.Pointers.PointerDown(0, new Vector2(400, 300));
        r.Pointers.PointerMove(0, new Vector2(400, 200));
        Assert.True(r.Stick.IsHeld);

        // A fade made in another scene's canvas, sorted above, starts catching input.
        var fadeCanvas = r.F.MakeCanvas("Fade", sortOrder: 100);
        var fade = r.F.MakeFullScreenImage("FadeImage", fadeCanvas.Transform, handler: false);
        // The stick notices the cover during this frame, drops the finger that was holding it and
        // stops passing on the key.
        r.F.Host.Step();

        Assert.True(r.Stick.IsCovered());
        Assert.False(r.Stick.IsHeld);
        // D is still down here, so a zero output proves that keys are blocked and not only the
        // finger.
        AssertDirection(Vector2.Zero, r.Stick);
        r.Pointers.PointerMove(0, new Vector2(500, 200));
        r.F.Host.Step();
        AssertDirection(Vector2.Zero, r.Stick);

        // A small button above the stick's corner does not cover it; the lifted fade lets the keys through again.
        fade.RaycastTarget = false;
        r.F.MakeImage("Button", fadeCanvas.Transform, 0, 0, 100, 100);
        r.F.Host.Step();
        Assert.False(r.Stick.IsCovered());
        // D was held all along and counts again without a new press. The finger does not get the
        // stick back, although it has not been lifted either.
        AssertDirection(new Vector2(1, 0), r.Stick);
    }

    [Fact]
    public void Disabling_the_stick_while_held_zeroes_it()
    {
        var r = new Rig();
        r.Pointers.PointerDown(0, new Vector2(400, 300));
        r.Pointers.PointerMove(0, new Vector2(500, 300));

        // No frame is stepped after this line, so the output has to be cleared by the disabling
        // itself.
        r.Stick.Enabled = false;

        Assert.Equal(Vector2.Zero, r.Stick.Direction);
        // The finger is still down, so this checks that its moves no longer reach the disabled
        // stick.
        r.Pointers.PointerMove(0, new Vector2(600, 300));
        Assert.Equal(Vector2.Zero, r.Stick.Direction);
    }
}
