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
                Raylib.UnloadImage(image);
            }
        }
    }

    [Theory]
    [InlineData("Happy")]
    [InlineData("sparkle")]
    public void A_name_outside_the_list_is_neither_known_nor_painted(string name)
    {
        Assert.False(IconPainter.Knows(name));
        Assert.Throws<ArgumentException>(() => IconPainter.Paint(name));
    }
}
