using Raylib_cs;

namespace Quorvel.Rendering.Tests;

/// <summary>An overlay is drawn only over the squares where its colour is not white.</summary>
public class OverlayTilesTests
{
    [Fact]
    public void Squares_with_any_pixel_off_white_are_kept_and_joined_along_their_row_edge_squares_cut_to_the_screen()
    {
        const int w = 100, h = 70, t = OverlayTiles.TileSize; // 4 x 3 squares, the last column and row partial
        var rgba = Enumerable.Repeat((byte)255, w * h * 4).ToArray();
        void Tint(int x, int y, int channel) => rgba[(y * w + x) * 4 + channel] = 254;
        Tint(5, 5, 0);          // square (0, 0)
        Tint(t + 31, 10, 1);    // square (1, 0): joins the run
        Tint(3 * t + 1, 2 * t + 3, 2); // square (3, 2): the partial corner
        rgba[(40 * w + 40) * 4 + 3] = 0; // alpha does not count: square (1, 1) stays out

        var into = new List<Rectangle>();
        OverlayTiles.Find(rgba, w, h, into);

        Assert.Equal([new Rectangle(0, 0, 2 * t, t), new Rectangle(3 * t, 2 * t, w - 3 * t, h - 2 * t)], into);
    }

    [Fact]
    public void An_all_white_overlay_draws_nowhere_and_one_with_no_white_draws_everywhere()
    {
        var into = new List<Rectangle>();
        OverlayTiles.Find(Enumerable.Repeat((byte)255, 64 * 40 * 4).ToArray(), 64, 40, into);
        Assert.Empty(into);
        OverlayTiles.Find(new byte[64 * 40 * 4], 64, 40, into);
        Assert.Equal([new Rectangle(0, 0, 64, 32), new Rectangle(0, 32, 64, 8)], into);
    }
}
