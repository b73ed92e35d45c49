namespace Quorvel.Rendering.Tests;

/// <summary>The window's frame cap: the command line wins, then the game's target, then the display.</summary>
public class FrameRateCapTests
{
    [Theory]
    [InlineData(null, -1, 144, 144)]   // nothing chosen: the display's refresh rate
    [InlineData(null, -1, 0, 60)]      // a display that does not say: 60
    [InlineData(null, 60, 144, 60)]    // the game's (or its settings') target frame rate
    [InlineData(null, 30, 0, 30)]
    [InlineData(120, 60, 144, 120)]    // the command line over the game's choice
    [InlineData(0, 60, 144, 0)]        // 0 lifts the cap
    public void The_cap_comes_from_the_command_line_then_the_game_then_the_display(int? requested, int worldTarget, int refreshRate, int expected)
    {
        Assert.Equal(expected, FrameRateCap.Resolve(requested, worldTarget, refreshRate));
    }
}
