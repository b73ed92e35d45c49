using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public class LabelLayoutTests
{
    /// <summary>Every character advances half its size, a bold one 0.6 of it.</summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.5f);
    }

    // The label's box in screen pixels: left 100, bottom 200, 300 wide, 100 tall (top edge at 300).
    private static readonly Rect _Box = new(100, 200, 300, 100);

    private static Label MakeLabel(string text, LabelAlignment alignment = LabelAlignment.TopLeft, float fontSize = 20)
    {
        var world = new WorldBuilder(1).Build();
        world.Services.Get<SpriteLibrary>().Add(new Sprite("coin"));
        var label = world.CreateUiObject("Label").AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    private static (float X, float Top)[] Boxes(ReadOnlySpan<PlacedLabelRun> runs)
    {
        var result = new (float, float)[runs.Length];
        for (var i = 0; i < runs.Length; i++) result[i] = (runs[i].X, runs[i].Top);
        return result;
    }

    // "ab" at 20 px is 20 wide; its line is 23 tall with the run 1.5 below the line's top.
    [Theory]
    [InlineData(LabelAlignment.TopLeft, 100f, 298.5f)]
    [InlineData(LabelAlignment.Top, 240f, 298.5f)]
    [InlineData(LabelAlignment.TopRight, 380f, 298.5f)]
    [InlineData(LabelAlignment.Left, 100f, 260f)]
    [InlineData(LabelAlignment.Center, 240f, 260f)]
    [InlineData(LabelAlignment.Right, 380f, 260f)]
    [InlineData(LabelAlignment.BottomLeft, 100f, 221.5f)]
    [InlineData(LabelAlignment.Bottom, 240f, 221.5f)]
    [InlineData(LabelAlignment.BottomRight, 380f, 221.5f)]
    public void A_line_sits_in_its_box_by_the_alignment(LabelAlignment alignment, float x, float top)
    {
        var placed = new LabelLayout(new FixedMetrics()).Layout(MakeLabel("ab", alignment), _Box, 1f);

        var run = Assert.Single(placed.ToArray());
        Assert.Equal(new PlacedLabelRun(0, x, top, 20f, 20f), run);
    }

    [Theory]
    // Each line is placed on its own: the short second line is centred under the longer first.
    [InlineData("abcd\nab", LabelAlignment.Top, new[] { 230f, 298.5f, 240f, 275.5f }, 2)]
    // An empty line is as tall as its break.
    [InlineData("a\n\nb", LabelAlignment.TopLeft, new[] { 100f, 298.5f, 100f, 252.5f }, 3)]
    // The block of lines, not each line, is centred in the box: two lines of 23 leave 27 above.
    [InlineData("a\nb", LabelAlignment.Left, new[] { 100f, 271.5f, 100f, 248.5f }, 2)]
    // A break at the end starts an empty last line that counts towards the block's height.
    [InlineData("a\n", LabelAlignment.BottomLeft, new[] { 100f, 244.5f }, 2)]
    public void Lines_break_at_line_breaks_and_stack_downwards(string text, LabelAlignment alignment, float[] xTop, int lines)
    {
        var layout = new LabelLayout(new FixedMetrics());
        var placed = Boxes(layout.Layout(MakeLabel(text, alignment), _Box, 1f));

        var expected = new (float, float)[xTop.Length / 2];
        for (var i = 0; i < expected.Length; i++) expected[i] = (xTop[2 * i], xTop[2 * i + 1]);
        Assert.Equal(expected, placed);
        Assert.Equal(lines, layout.LineCount);
    }

    [Fact]
    public void Inline_sprites_advance_by_their_size_and_smaller_runs_share_the_baseline()
    {
        var label = MakeLabel("<sprite=\"coin\" index=0/>x<size=10>y</size><b>z</b>", LabelAlignment.TopRight);

        var placed = new LabelLayout(new FixedMetrics()).Layout(label, _Box, 1f).ToArray();

        // Widths: the coin 22, x 10, y at 10 px 5, bold z 12: 49 in all, ending at the box's right edge.
        Assert.Equal(
            new[]
            {
                new PlacedLabelRun(0, 351f, 298.5f, 22f, 20f),
                new PlacedLabelRun(1, 373f, 298.5f, 10f, 20f),
                new PlacedLabelRun(2, 383f, 290.5f, 5f, 10f),
                new PlacedLabelRun(3, 388f, 298.5f, 12f, 20f),
            },
            placed);
        Assert.Equal(LabelRunKind.Sprite, label.Runs[placed[0].Run].Kind);
    }

    [Fact]
    public void The_canvas_scale_multiplies_every_size_and_advance()
    {
        var placed = new LabelLayout(new FixedMetrics()).Layout(MakeLabel("ab\n<sprite=\"coin\" index=0/>"), _Box, 2f).ToArray();

        Assert.Equal(
            new[] { new PlacedLabelRun(0, 100f, 297f, 40f, 40f), new PlacedLabelRun(2, 100f, 251f, 44f, 40f) },
            placed);
    }

    [Fact]
    public void A_label_on_a_canvas_lays_out_in_its_screen_rectangle_at_the_canvas_scale()
    {
        var ui = new UiFixture(960, 540);
        var canvas = ui.MakeCanvas();
        var rt = ui.MakeElement("Label", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Alignment = LabelAlignment.TopLeft;
        label.Text = "ab";

        var placed = Assert.Single(new LabelLayout(new FixedMetrics()).Layout(label).ToArray());

        // Half the 1920×1080 reference: a 200×100 box centred on the 960×540 screen, text at 20 px.
        Assert.Equal(new PlacedLabelRun(0, 380f, 318.5f, 20f, 20f), placed);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0f, 0f)]
    public void A_label_shrinks_with_the_element_it_sits_on(float parentScale, float size)
    {
        var ui = new UiFixture(960, 540);
        var canvas = ui.MakeCanvas();
        var panel = ui.MakeElement("Panel", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var rt = ui.MakeElement("Label", panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "ab";
        panel.LocalScale = new Vector3(parentScale, parentScale, 1f);

        var placed = Assert.Single(new LabelLayout(new FixedMetrics()).Layout(label).ToArray());

        Assert.Equal(size, placed.Size, 3);
    }

    [Fact]
    public void An_empty_label_places_nothing()
    {
        var layout = new LabelLayout(new FixedMetrics());
        Assert.True(layout.Layout(MakeLabel(""), _Box, 1f).IsEmpty);
        Assert.Equal(0, layout.LineCount);
    }

    [Fact]
    public void Laying_out_again_allocates_nothing()
    {
        var layout = new LabelLayout(new FixedMetrics());
        var label = MakeLabel("<b>Cash</b> <sprite=\"coin\" index=0/>\n<size=12>x25</size>", LabelAlignment.Center);
        layout.Layout(label, _Box, 1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) layout.Layout(label, _Box, 1f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
