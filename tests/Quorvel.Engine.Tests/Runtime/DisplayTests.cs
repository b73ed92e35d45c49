/*
 * Checks that screen size, safe area and focus set through a HeadlessHost reach the world's
 * display, and that listeners hear real changes but not repeats. Counters and lists filled by the
 * event handlers are compared after each group of calls. A second test covers a screen of no size
 * and the refusal of negative sizes.
 */
using System.Numerics;
using Quorvel.Engine.Cameras;

namespace Quorvel.Engine.Tests.Runtime;

public class DisplayTests
{
    [Fact]
    public void The_headless_host_sets_the_screen_the_safe_area_and_the_focus_and_listeners_hear_each_change()
    {
        var host = new HeadlessHost();
        var display = host.World.Display;
        var resized = 0;
        var safeChanged = new List<Rect>();
        display.Resized += _ => resized++;
        display.SafeAreaChanged += d => safeChanged.Add(d.SafeArea);
        var focus = host.World.CreateObject("Focus").AddComponent<FocusProbe>();
        host.Step();

        host.SetScreenSize(1080, 2400);
        Assert.Equal((1080, 2400), (display.Width, display.Height));
        Assert.Equal(1, resized);
        // Without a safe area of its own the whole screen is safe, and it follows the size.
        Assert.Equal(new Rect(0, 0, 1080, 2400), Assert.Single(safeChanged));

        host.SetSafeArea(new Rect(0, 96, 1080, 2208));
        host.SetSafeArea(new Rect(0, 96, 1080, 2208)); // the same again: no news
        Assert.Equal(new Rect(0, 96, 1080, 2208), display.SafeArea);
        // One notice came from the resize and one from the first safe area call; the identical
        // second call added none.
        Assert.Equal(2, safeChanged.Count);

        host.SetScreenSize(1080, 2400); // unchanged size: no news
        Assert.Equal(1, resized);

        host.SetFocus(false);
        host.SetFocus(false);
        Assert.False(display.HasFocus);
        host.SetFocus(true);
        Assert.True(display.HasFocus);
        Assert.Equal(new[] { false, true }, focus.Seen);

        // Dropping the explicit area brings back the whole screen, which differs from the inset
        // one and so counts as a third change.
        display.ResetSafeArea();
        Assert.Equal(new Rect(0, 0, 1080, 2400), display.SafeArea);
        Assert.Equal(3, safeChanged.Count);
    }

    [Fact]
    public void A_minimised_screen_of_no_size_keeps_projections_finite_and_a_negative_size_is_refused()
    {
        var host = new HeadlessHost();
        var camera = host.World.CreateObject("Camera").AddComponent<Camera>();
        host.SetScreenSize(0, 0);

        // An aspect ratio of 0 / 0 is NaN in floating point and would spread through the projected
        // point, hence the finite check.
        var p = camera.WorldToScreenPoint(new Vector3(1, 2, 5));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}");
        Assert.Equal(new Rect(0, 0, 0, 0), host.World.Display.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.SetScreenSize(-1, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.SetSafeArea(new Rect(0, 0, -5, 10)));
    }

    /// <summary>
    /// Keeps the values in arrival order, so a repeated notice would show up as an extra entry.
    /// </summary>
    private sealed class FocusProbe : Component
    {
        public readonly List<bool> Seen = new();

        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }
}
