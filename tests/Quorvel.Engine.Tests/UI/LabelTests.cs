/*
 * Checks how a label splits marked-up text into runs, and how graphics clamp their fill and alpha,
 * fit a sprite and take a mask's clip. The label tests set Text, then read Runs, mostly through
 * Shape, which flattens them into one string that a test row can spell out. Sprite tags are looked
 * up in the world's SpriteLibrary, so a name has to be registered there before its tag becomes a
 * sprite run. No state is shared between tests: those that need a world build their own.
 */
using Quorvel.Engine;
using System.Numerics;
using System.Text;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Registers the sprites before the label exists, so its first parse already finds them. Names
    /// must differ within one world, because the library throws on a second sprite of the same
    /// name.
    /// </summary>
    private static Label MakeLabel(World world, params string[] sprites)
    {
        var lib = world.Services.Get<SpriteLibrary>();
        foreach (var s in sprites) lib.Add(new Sprite(s));
        return world.CreateUiObject("Label").AddComponent<Label>();
    }

    /// <summary>Runs as "text|[sprite#index]|/" (/ = line break).</summary>
    private static string Shape(Label label)
    {
        var sb = new StringBuilder();
        foreach (var r in label.Runs)
        {
            // The bar is written only once the builder holds something, so the string never starts
            // with one.
            if (sb.Length > 0) sb.Append('|');
            switch (r.Kind)
            {
                case LabelRunKind.Text: sb.Append(label.GetRunText(r)); break;
                // A sprite run has its Sprite set; a tag with an unknown name stays a text run and
                // never gets here.
                case LabelRunKind.Sprite: sb.Append('[').Append(r.Sprite!.Name).Append('#').Append(r.SpriteIndex).Append(']'); break;
                case LabelRunKind.LineBreak: sb.Append('/'); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A style tag leaves no run of its own but splits the text around it, so
    /// "a&lt;b&gt;b&lt;/b&gt;c" gives three runs. In "&lt;&lt;b&gt;x" the first bracket is plain
    /// text and the second opens the tag. The missing count rises only for a well-formed sprite tag
    /// whose name is unknown; a tag with no name or a negative index is plain text and counts 0.
    /// </summary>
    [Theory]
    [InlineData("<sprite=\"coin\" index=0/>x25", "[coin#0]|x25", 0)]
    [InlineData("<sprite=\"star\" index=0/>\n12", "[star#0]|/|12", 0)]
    [InlineData("<sprite=\"coin\" index=3>", "[coin#3]", 0)]
    [InlineData("<sprite name=\"coin\">", "[coin#0]", 0)]
    [InlineData("<sprite=coin>5", "[coin#0]|5", 0)]
    [InlineData("a<br>b<br/>", "a|/|b|/", 0)]
    [InlineData("line1\r\nline2", "line1|/|line2", 0)]
    [InlineData("\n\n", "/|/", 0)]
    [InlineData("", "", 0)]
    [InlineData("<sprite=\"ghost\" index=0/>x5", "<sprite=\"ghost\" index=0/>x5", 1)] // unknown name: kept as written
    [InlineData("<sprite index=1>", "<sprite index=1>", 0)]                            // no name: not a sprite tag
    [InlineData("<sprite=\"coin\" index=-1/>", "<sprite=\"coin\" index=-1/>", 0)]      // bad index
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 0)]
    [InlineData("</b>x<wave>y", "</b>x<wave>y", 0)]
    [InlineData("a<b>b</b>c", "a|b|c", 0)]
    [InlineData("<<b>x", "<|x", 0)]
    [InlineData("<color=#zzz>x", "<color=#zzz>x", 0)]
    [InlineData("x<sprite=\"coin\" index=0/><sprite=\"star\" index=0/>y", "x|[coin#0]|[star#0]|y", 0)]
    public void Markup_parses_into_runs(string text, string expected, int missing)
    {
        var world = new WorldBuilder(1).Build();
        var label = MakeLabel(world, "coin", "star");
        label.Text = text;

        Assert.Equal(expected, Shape(label));
        Assert.Equal(missing, label.MissingSpriteCount);
    }

    [Fact]
    public void Styles_nest_and_close()
    {
        var label = MakeLabel(new WorldBuilder(1).Build());
        label.FontSize = 40;
        // Sizes resolve against the enclosing style: 50% of 40 is 20, +4 on top of that is 24, and
        // closing both returns to 40. The last size tag is never closed and still applies to F.
        label.Text = "<color=#FF8000>A<b>B</b></color>C<size=50%>D<size=+4>E</size></size><size=12>F";

        var runs = label.Runs;
        Assert.Equal(6, runs.Count);
        Assert.True(runs[0].HasColor);
        // Hex 80 is 128, hence 128/255 for green. Six digits carry no alpha, which comes out as 1.
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 1), runs[0].Color);
        Assert.False(runs[0].Bold);
        Assert.True(runs[1].Bold && runs[1].HasColor);
        Assert.False(runs[2].HasColor || runs[2].Bold);
        Assert.Equal(40f, runs[2].FontSize);
        Assert.Equal(20f, runs[3].FontSize);
        Assert.Equal(24f, runs[4].FontSize);
        Assert.Equal(12f, runs[5].FontSize);
        Assert.Equal("ABCDEF", label.VisibleText);
    }

    [Fact]
    public void Sprites_registered_after_the_text_are_picked_up()
    {
        var world = new WorldBuilder(1).Build();
        var label = MakeLabel(world);
        label.Text = "<sprite=\"coin\" index=0/>x25";
        // Reading the count here forces a parse while the sprite is still unknown, so the checks
        // below show that this result is not kept once the library changes.
        Assert.Equal(1, label.MissingSpriteCount);

        world.Services.Get<SpriteLibrary>().Add(new Sprite("coin"));

        Assert.Equal("[coin#0]|x25", Shape(label));
        Assert.Equal(0, label.MissingSpriteCount);
        Assert.Equal("[sprite:coin]x25", label.VisibleText);
    }

    [Fact]
    public void Plain_text_mode_shows_markup_but_honours_line_breaks()
    {
        var label = MakeLabel(new WorldBuilder(1).Build(), "coin");
        // The coin sprite is registered, so its tag stays text because of this switch and not
        // because the name is missing.
        label.RichText = false;
        label.Text = "<b>x</b>\n<sprite=\"coin\" index=0/>";

        Assert.Equal("<b>x</b>|/|<sprite=\"coin\" index=0/>", Shape(label));
    }

    [Fact]
    public void A_label_built_before_it_sits_on_an_object_parses_without_sprites()
    {
        // With no object there is no world and no library to ask, so the tag counts as missing
        // instead of throwing.
        var label = new Label { Text = "<sprite=\"coin\" index=0/>" };
        Assert.Equal(1, label.MissingSpriteCount);
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void The_library_refuses_a_second_sprite_of_one_name()
    {
        var lib = new SpriteLibrary();
        var coin = new Sprite("coin");
        lib.Add(coin);
        // Adding the same instance again is accepted; only a different sprite under a taken name
        // throws, and the first one stays registered.
        lib.Add(coin);
        var ex = Assert.Throws<ArgumentException>(() => lib.Add(new Sprite("coin")));
        Assert.Contains("'coin'", ex.Message);
        Assert.True(lib.TryGet("coin".AsSpan(), out var found));
        Assert.Same(coin, found);
    }
}

public class GraphicTests
{
    /// <summary>
    /// NaN needs its own handling: comparisons with it are false, so a plain clamp would let it
    /// through, yet 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_and_alpha_are_clamped(float given, float expected)
    {
        var image = new WorldBuilder(1).Build().CreateUiObject("Bar").AddComponent<Image>();
        image.FillAmount = given;
        image.Alpha = given;
        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(expected, image.Alpha);
        // Alpha is the fourth component of the colour, so both must read the same.
        Assert.Equal(expected, image.Color.W);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var world = new WorldBuilder(1).Build();
        var panel = world.CreateUiObject("Panel");
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = world.CreateUiObject("Icon", panel.Transform).AddComponent<Image>();
        image.Alpha = 0.8f;
        // Writing through the interface has to reach the same alpha as the image's own property:
        // 0.5 × 0.8 gives 0.4, then 0.5 × 0.2 gives 0.1.
        IHasAlpha fade = image;

        Assert.Equal(0.4f, image.EffectiveAlpha, 1e-6f);
        fade.Alpha = 0.2f;
        Assert.Equal(0.1f, image.EffectiveAlpha, 1e-6f);
    }

    /// <summary>
    /// The shorter side of the box sets the scale. A square sprite in a 200×100 box is drawn
    /// 100×100, and the 100 left over is split into 50 on either side.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 50f, 0f, 100f, 100f)] // wide box, square sprite: centred horizontally
    [InlineData(100f, 200f, 0f, 50f, 100f, 100f)] // tall box: centred vertically
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle(float w, float h, float x, float y, float dw, float dh)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var image = f.MakeImage("Icon", canvas.Transform, 0, 0, w, h, handler: false);
        image.Sprite = new Sprite("coin", width: 32, height: 32);
        image.PreserveAspect = true;

        var r = image.GetDrawRect();

        Assert.Equal(new Rect(x, y, dw, dh), r);
    }

    [Fact]
    public void A_mask_clips_maskable_children_only()
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var window = f.MakeImage("Window", canvas.Transform, 100, 100, 200, 200, handler: false);
        window.SceneObject.AddComponent<Mask>();
        var inside = f.MakeImage("Inside", window.Transform, 0, 0, 500, 500, handler: false);
        var free = f.MakeImage("Free", window.Transform, 0, 0, 500, 500, handler: false);
        // Both children overflow the window by the same amount, so this flag alone decides whether
        // a clip is reported.
        free.Maskable = false;

        Assert.True(inside.TryGetClipRect(out var clip));
        Assert.Equal(new Rect(100, 100, 200, 200), clip);
        Assert.False(free.TryGetClipRect(out _));
    }
}
