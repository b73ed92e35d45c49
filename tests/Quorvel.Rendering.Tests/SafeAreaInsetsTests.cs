using Quorvel.Engine;

namespace Quorvel.Rendering.Tests;

public class SafeAreaInsetsTests
{
    [Theory]
    [InlineData("0,0,0,0", 1280, 720, 0, 0, 1280, 720)]
    [InlineData("0,48,0,90", 1080, 2400, 0, 48, 1080, 2262)]     // a phone upright: a bar below, a notch above
    [InlineData("90, 0, 0, 0", 2400, 1080, 90, 0, 2310, 1080)]  // on its side, the notch on the left
    [InlineData("0,500,0,500", 1280, 720, 0, 500, 1280, 0)]     // more inset than screen: no height, never negative
    [InlineData("0,48,0,90", 0, 0, 0, 0, 0, 0)]                 // a minimised window
    public void Insets_leave_the_safe_area_of_the_screen(string text, int width, int height, float x, float y, float w, float h)
    {
        Assert.True(SafeAreaInsets.TryParse(text, out var insets));
        Assert.Equal(new Rect(x, y, w, h), insets.Apply(width, height));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,3,4,5")]
    [InlineData("a,0,0,0")]
    [InlineData("-1,0,0,0")]
    [InlineData("0,0,0,99999")]
    public void Anything_but_four_whole_pixel_counts_is_refused(string text) => Assert.False(SafeAreaInsets.TryParse(text, out _));
}
