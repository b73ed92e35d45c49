/*
 * Paints icons by name with IconPainter and checks the resulting images. The first class holds the
 * painter to the PaintedIcons list, in size and in refusing other names. The second reduces each
 * speech bubble icon to a mean colour, a coverage mask and its pixels through Look, then compares
 * the icons pair by pair.
 */
using Quorvel.Engine.UI;
using Raylib_cs;

namespace Quorvel.Rendering.Tests;

/// <summary>The icons content may name without a file are the ones the painter draws.</summary>
public class IconPainterTests
{
    [Fact]
    public void Every_name_content_may_use_as_a_painted_icon_is_painted()
    {
        foreach (var name in PaintedIcons.Names)
        {
            var image = IconPainter.Paint(name);
            try
            {
                Assert.True(image.Width == IconPainter.Size && image.Height == IconPainter.Size, name);
            }
            finally
            {
                // The image's pixels live in native memory that the garbage collector does not
                // free, so they are released even when the assertion throws.
                Raylib.UnloadImage(image);
            }
        }
    }

    [Theory]
    [InlineData("Happy")]
    [InlineData("sparkle")]
    public void A_name_outside_the_list_is_neither_known_nor_painted(string name)
    {
        // "Happy" differs from the painted "happy" only in its capital, so names must match by
        // case.
        Assert.False(IconPainter.Knows(name));
        Assert.Throws<ArgumentException>(() => IconPainter.Paint(name));
    }
}

/// <summary>The ten pictures a speech bubble shows must tell apart at a glance.</summary>
public class EmojiIconTests
{
    private static readonly string[] _Emojis =
        ["smile", "big_smile", "happy", "angry", "devil", "scissors", "broom", "trimmer", "hair_dryer", "comb"];

    /// <summary>
    /// Averages only pixels with alpha above 128, so an icon's transparent surround does not pull
    /// its mean towards the background.
    /// </summary>
    private static unsafe (System.Numerics.Vector3 Mean, bool[] Mask, Color[] Pixels) Look(string name)
    {
        var image = IconPainter.Paint(name);
        try
        {
            var count = image.Width * image.Height;
            var colours = Raylib.LoadImageColors(image);
            var pixels = new Color[count];
            var mask = new bool[count];
            var sum = System.Numerics.Vector3.Zero;
            var opaque = 0;
            for (var i = 0; i < count; i++)
            {
                var c = colours[i];
                // Copied into a managed array because the native colour buffer is released before
                // the method returns.
                pixels[i] = c;
                mask[i] = c.A > 128;
                if (!mask[i]) continue;
                sum += new System.Numerics.Vector3(c.R, c.G, c.B);
                opaque++;
            }
            Raylib.UnloadImageColors(colours);
            // An icon with no opaque pixel would divide by zero; the floor of 1 gives it a zero
            // mean instead of NaN.
            return (sum / Math.Max(1, opaque), mask, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Every_emoji_icon_has_its_own_colour_and_its_own_picture()
    {
        var looks = _Emojis.ToDictionary(n => n, Look);
        for (var a = 0; a < _Emojis.Length; a++)
        for (var b = a + 1; b < _Emojis.Length; b++)
        {
            var (x, y) = (looks[_Emojis[a]], looks[_Emojis[b]]);
            var colour = System.Numerics.Vector3.Distance(x.Mean, y.Mean);
            // Distance in 0 to 255 RGB: means 20 apart in each channel are about 34.6 apart and
            // pass, 17 apart about 29.4 and fail.
            Assert.True(colour > 30, $"{_Emojis[a]} and {_Emojis[b]} are nearly the same colour ({x.Mean} and {y.Mean})");
            var differing = 0;
            for (var i = 0; i < x.Pixels.Length; i++)
            {
                var p = x.Pixels[i];
                var q = y.Pixels[i];
                // A pixel differs when only one icon covers it, or when its channel differences
                // sum above 120: 41 in each channel counts, 40 does not.
                if (x.Mask[i] != y.Mask[i] || Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 120) differing++;
            }
            // More than a twentieth of the image, 5%, must differ.
            Assert.True(differing > x.Pixels.Length / 20, $"{_Emojis[a]} and {_Emojis[b]} differ in only {differing} pixels");
        }
    }
}
