/*
 * Checks the clients' speech bubbles and hair in a ClientWorld that the tests step by hand. Most
 * bubble tests start from BubbleOverTarget, set an emoji, let time pass and read the scale, icon
 * or screen rectangle; the edge tests place the target through the camera so that it shows at a
 * chosen spot. The hair tests draw new haircuts and compare style, colour and material. Some
 * private fields are reached by name, so renaming one breaks these tests when they run, not when
 * they compile.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Clients;

public class BubbleAndHairTests
{
    /// <summary>
    /// Steps once after making the bubble, so a test begins with a bubble that has already had a
    /// frame over its target. No emoji is set yet, which is why its scale is still 0.
    /// </summary>
    private static (ClientWorld World, Bubble Bubble, Transform Target) BubbleOverTarget()
    {
        var world = new ClientWorld();
        var target = world.World.CreateObject("Target").Transform;
        target.Position = new Vector3(1, 1, 2);
        var bubble = world.Bubbles.MakeBubble(target, true);
        world.Step();
        return (world, bubble, target);
    }

    private static float Scale(Bubble bubble) => bubble.Transform.LocalScale.X;

    // Times after the Set, in seconds, and the bubble's scale then.
    [Theory]
    [InlineData(false, new[] { 0.5f, 1.0f, 2.0f, 2.5f, 4.0f }, new[] { 1f, 1f, 1f, 0f, 0f })]
    [InlineData(true, new[] { 0.5f, 2.5f, 10f }, new[] { 1f, 1f, 1f })]
    public void A_shown_emoji_pops_in_and_a_timed_one_shrinks_away_after_its_hold(bool held, float[] times, float[] scales)
    {
        var (world, bubble, _) = BubbleOverTarget();
        Assert.Equal(0f, Scale(bubble));

        bubble.Set(Emoji.Scissors, held);
        // The icon has a scale of its own: 0 right after Set and 1 at the end, even in the timed
        // row where the bubble around it has shrunk to 0.
        Assert.Equal(0f, bubble.Icon!.Transform.LocalScale.X);
        var elapsed = 0f;
        for (var i = 0; i < times.Length; i++)
        {
            // Times are counted from the Set, so only the difference is played: the first row
            // advances 0.5, 0.5, 1, 0.5 and 1.5 s. A timed bubble is thus still full at 2 s and
            // gone by 2.5 s.
            world.Seconds(times[i] - elapsed);
            elapsed = times[i];
            Assert.True(MathF.Abs(scales[i] - Scale(bubble)) < 1e-4f, $"at {times[i]} s the bubble's scale is {Scale(bubble)}, expected {scales[i]}");
        }
        Assert.Equal(1f, bubble.Icon.Transform.LocalScale.X, 4);
        Assert.Same(world.Sprites[Emoji.Scissors], bubble.Icon.Sprite);
    }

    [Fact]
    public void A_new_emoji_during_a_timed_one_cancels_its_hold_and_shrinking()
    {
        var (world, bubble, _) = BubbleOverTarget();
        bubble.Set(Emoji.Smile, false);
        world.Seconds(2.25f); // shrinking

        bubble.Set(Emoji.Comb, true);
        world.Seconds(0.5f);
        Assert.Equal(1f, Scale(bubble), 4);
        // Now 3.5 s have passed since the comb and 5.75 s since the smile, so a hold or shrink
        // left over from the smile would show in the scale.
        world.Seconds(3f);
        Assert.Equal(1f, Scale(bubble), 4);
        Assert.Same(world.Sprites[Emoji.Comb], bubble.Icon!.Sprite);

        bubble.Hide();
        world.Seconds(0.5f);
        Assert.Equal(0f, Scale(bubble), 4);
    }

    [Fact]
    public void A_bubble_follows_its_target_on_screen_and_stays_where_it_was_once_the_target_is_gone()
    {
        var (world, bubble, target) = BubbleOverTarget();
        // A known offset replaces the bubble's own, so that the comparison below can take out
        // exactly 40.
        LevelData.SetField(bubble, "_offset", new Vector2(0, 40));
        var camera = Camera.FindMain(world.World)!;

        target.Position = new Vector3(-2, 1, 4);
        world.Step();
        var expected = camera.WorldToScreenPoint(target.Position);
        var rect = (RectTransform)bubble.Transform;
        // Takes the offset out for the comparison only, since the camera projects the bare target;
        // it is put back before the position is remembered for the second half.
        rect.AnchoredPosition -= new Vector2(0, 40);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(rect.Position.X, rect.Position.Y)) < 0.01f,
            $"the bubble is at {rect.Position}, the target on screen at {expected}");
        rect.AnchoredPosition += new Vector2(0, 40);
        var last = rect.Position;

        world.World.Destroy(target.SceneObject);
        // Several steps without a target: the bubble must neither fail nor drift, so the positions
        // are compared exactly.
        world.Step(3);

        Assert.Equal(last, rect.Position);
    }

    // Where the target shows on screen, as a fraction of its width and height (y up), and a safe area.
    [Theory]
    [InlineData(0.5f, 0.98f, false)] // a chair at the top of the view: the bubble would rise past the top edge
    [InlineData(0.01f, 0.5f, false)]
    [InlineData(0.99f, 0.5f, false)]
    [InlineData(0.5f, 1.2f, false)] // the target itself above the screen
    [InlineData(0.5f, 0.9f, true)]  // under a notch: the bubble stays below the safe area's top
    public void A_bubble_at_the_edge_of_the_view_is_pushed_inside_the_screen_by_its_full_size(float fx, float fy, bool notch)
    {
        var (world, bubble, target) = BubbleOverTarget();
        var display = world.World.Display;
        // With y up, lowering the height by 120 cuts a strip off the top and leaves the other
        // three edges where they were.
        if (notch) display.SafeArea = new Rect(0, 0, display.Width, display.Height - 120);
        var rect = (RectTransform)bubble.Transform;
        rect.SizeDelta = new Vector2(100, 100);
        // The pivot is at the bottom centre, so the bubble reaches 50 to each side of its position
        // and 100 above it. A target near the top or a side therefore has a bubble that would
        // cross the edge although the target itself is in view.
        rect.Pivot = new Vector2(0.5f, 0f);
        var camera = Camera.FindMain(world.World)!;
        var ray = camera.ScreenPointToRay(new Vector2(fx * display.Width, fy * display.Height));
        // Any point along the ray shows at the same spot on screen, so the 15 only sets how far
        // from the camera the target stands.
        target.Position = ray.Origin + ray.Direction * 15f;
        var onScreen = camera.WorldToScreenPoint(target.Position);
        bubble.Set(Emoji.Scissors, true);
        world.Step();

        // While it pops in, it already stands where it will stand at full size.
        var popping = rect.Position;
        world.Seconds(0.6f);
        // A clamp that used the current, still growing size would let the bubble slide during the
        // pop, and this exact comparison would fail.
        Assert.Equal(popping, rect.Position);
        Assert.Equal(1f, Scale(bubble), 4);

        var drawn = rect.GetScreenRect();
        var safe = display.SafeArea;
        Assert.True(drawn.X >= safe.X - 0.01f && drawn.XMax <= safe.XMax + 0.01f && drawn.Y >= safe.Y - 0.01f && drawn.YMax <= safe.YMax + 0.01f,
            $"the bubble at {drawn} is not inside the safe area {safe}");
        // Pushed no further than it must: it still touches the edge it was pushed from, and keeps the target's other coordinate.
        var touches = MathF.Abs(drawn.X - safe.X) < 0.01f || MathF.Abs(drawn.XMax - safe.XMax) < 0.01f || MathF.Abs(drawn.YMax - safe.YMax) < 0.01f;
        // The bottom edge is not among those compared, because no row places the target lower than
        // half the height.
        Assert.True(touches, $"the bubble at {drawn} was pushed away from the edge of {safe}");
        // One axis has to stay on the target: at (0.5, 0.98) only the height may change, at (0.01,
        // 0.5) only the horizontal position.
        Assert.True(MathF.Abs(rect.Position.X - onScreen.X) < 0.01f || MathF.Abs(rect.Position.Y - onScreen.Y) < 0.01f,
            $"the bubble at {rect.Position} moved off the target's line on both axes (target on screen at {onScreen})");
    }

    // Where the target shows on screen (fractions of the width and height, y up), with a wallet panel
    // in the top-left corner as the levels have it (300 by 104, 36 in and 30 down).
    [Theory]
    [InlineData(0.05f, 0.99f, true)]  // pushed into the corner, over the panel: it steps off it
    [InlineData(0.2f, 0.84f, true)]   // under the panel's right end
    [InlineData(0.5f, 0.99f, false)]  // along the top edge clear of the panel: only the edge pushes it
    public void A_bubble_pushed_inside_the_view_stays_off_the_wallet_panels_and_inside_the_safe_area(float fx, float fy, bool overPanel)
    {
        var world = new ClientWorld();
        var panel = world.World.CreateUiObject("CashWallet", world.Bubbles.Transform.Parent).RectTransform();
        // Anchored and pivoted at the top-left corner, the panel covers 36 to 336 across and 30 to
        // 134 down from the top.
        panel.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -30), new Vector2(300, 104));
        LevelData.SetField(world.Bubbles, "_keepClearOf", new List<RectTransform> { panel });
        var target = world.World.CreateObject("Target").Transform;
        var bubble = world.Bubbles.MakeBubble(target, false);
        var rect = (RectTransform)bubble.Transform;
        rect.SizeDelta = new Vector2(100, 100);
        rect.Pivot = new Vector2(0.5f, 0f);
        var display = world.World.Display;
        var camera = Camera.FindMain(world.World)!;
        var ray = camera.ScreenPointToRay(new Vector2(fx * display.Width, fy * display.Height));
        target.Position = ray.Origin + ray.Direction * 15f;
        bubble.Set(Emoji.Broom, true);
        world.Seconds(0.6f);

        var drawn = rect.GetScreenRect();
        var wallet = panel.GetScreenRect();
        var safe = display.SafeArea;
        // Rectangles overlap only if they do so on both axes. The 0.01 of slack lets a bubble that
        // just touches the panel count as clear of it.
        var overlaps = drawn.XMax > wallet.X + 0.01f && drawn.X < wallet.XMax - 0.01f && drawn.YMax > wallet.Y + 0.01f && drawn.Y < wallet.YMax - 0.01f;
        Assert.False(overlaps, $"the bubble at {drawn} lies over the wallet at {wallet}");
        Assert.True(drawn.X >= safe.X - 0.01f && drawn.XMax <= safe.XMax + 0.01f && drawn.Y >= safe.Y - 0.01f && drawn.YMax <= safe.YMax + 0.01f,
            $"the bubble at {drawn} is not inside the safe area {safe}");
        // Stepped off no further than it must: it touches the panel it was moved off, or, clear of it, the edge.
        var touchesPanel = MathF.Abs(drawn.YMax - wallet.Y) < 0.01f || MathF.Abs(drawn.X - wallet.XMax) < 0.01f;
        // Below the panel and to its right are the two ways off it: the gaps of 36 at its left and
        // 30 above it are too narrow for a bubble of 100 by 100.
        Assert.True(overPanel ? touchesPanel : MathF.Abs(drawn.YMax - safe.YMax) < 0.01f, $"the bubble at {drawn} moved further than it had to (wallet at {wallet})");

        // A panel switched off is no longer in the way.
        panel.SceneObject.SetActive(false);
        world.Step();
        // One step is enough for the bubble to move back to where the target and the edges alone
        // put it. The row that was clear of the panel has no such move to show, so it is left out.
        if (overPanel) Assert.NotEqual(drawn, rect.GetScreenRect());
    }

    [Fact]
    public void A_bubble_without_an_icon_for_an_emoji_says_which()
    {
        var (_, bubble, _) = BubbleOverTarget();
        ((EmojiDictionary)typeof(Bubble).GetField("_sprites", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(bubble)!).Remove(Emoji.Devil);

        // Set refuses an emoji without a sprite by throwing, and the message names the emoji so
        // that the missing entry can be found.
        var error = Assert.Throws<InvalidOperationException>(() => bubble.Set(Emoji.Devil, false));

        Assert.Contains("no icon for Devil", error.Message);
    }

    [Fact]
    public void A_handed_back_bubble_is_given_out_again_for_the_same_shape_only()
    {
        var (world, round, _) = BubbleOverTarget();
        round.Set(Emoji.Happy, true);
        round.Reset();
        Assert.Equal(new[] { round }, world.Bubbles.FreeBubbles);
        var other = world.World.CreateObject("Other").Transform;

        // The other shape is asked for first, while the round bubble is still free. In the reverse
        // order the free bubble would already be taken, and a pool that ignored the shape would
        // pass.
        var square = world.Bubbles.MakeBubble(other, false);
        var again = world.Bubbles.MakeBubble(other, true);

        Assert.NotSame(round, square);
        Assert.Same(round, again);
        Assert.Same(other, again.Target);
        // A reused bubble must start like a new one: hidden, without an emoji and on its new
        // target.
        Assert.Equal(0f, Scale(again));
        Assert.Null(again.Emoji);
        Assert.Empty(world.Bubbles.FreeBubbles);
    }

    [Fact]
    public void A_new_haircut_never_keeps_the_style_or_the_colour()
    {
        var world = new ClientWorld();
        var hair = world.NewClient().Hair;
        var material = hair.GetComponent<MeshRenderer>()!.Material;

        // Draws are random, so a single one could differ by luck; fifty in a row make a repeat of
        // the current style or colour very likely to show.
        for (var i = 0; i < 50; i++)
        {
            var style = hair.Style;
            var colour = hair.Color;
            hair.Randomize();
            Assert.NotSame(style, hair.Style);
            Assert.NotEqual(colour, hair.Color);
            Assert.Contains(hair.Style!, world.Styles);
            Assert.Contains(hair.Color, world.Colors);
            // The dim colour lies halfway to opaque black: (0.8, 0.4, 0.2, 1) gives (0.4, 0.2,
            // 0.1, 1), so an opaque colour stays opaque.
            Assert.Equal((hair.Color + new Vector4(0, 0, 0, 1)) * 0.5f, material.GetColor("_ColorDim"));
        }
    }

    [Fact]
    public void Every_client_has_its_own_hair_colour()
    {
        var world = new ClientWorld();
        var a = world.NewClient().Hair;
        var b = world.NewClient().Hair;
        var colourOfB = b.Color;

        for (var i = 0; i < 5; i++) a.Randomize();

        Assert.Equal(colourOfB, b.Color);
        // With one material between them, a new colour for one client would also recolour the
        // other.
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.Material, b.GetComponent<MeshRenderer>()!.Material);
    }

    [Theory]
    [InlineData(1, 2, "_styles")]
    [InlineData(2, 1, "_colors")]
    public void A_haircut_needs_two_styles_and_two_colours(int styles, int colours, string field)
    {
        var world = new ClientWorld();
        var hair = world.NewClient().Hair;
        // Each row cuts one list to a single entry and leaves two in the other, so the error has
        // to name the list that is too short.
        LevelData.SetField(hair, "_styles", world.Styles.Take(styles).Cast<Mesh?>().ToList());
        LevelData.SetField(hair, "_colors", world.Colors.Take(colours).ToList());

        var error = Assert.Throws<InvalidOperationException>(() => hair.Randomize());

        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void A_haircut_with_nothing_else_to_draw_keeps_what_it_has_and_returns()
    {
        var world = new ClientWorld();
        var hair = world.NewClient().Hair;
        var style = world.Styles[0];
        var colour = world.Colors[0];
        // Two equal entries satisfy the count but offer nothing different to draw. Drawing again
        // until the result changes would never end here.
        LevelData.SetField(hair, "_styles", new List<Mesh?> { style, style });
        LevelData.SetField(hair, "_colors", new List<Vector4> { colour, colour });
        // The first call moves the client from whatever hair it came with to the only style and
        // colour on offer; the second is the one that has nothing else to choose.
        hair.Randomize();

        hair.Randomize();

        Assert.Same(style, hair.Style);
        Assert.Equal(colour, hair.Color);
    }
}
