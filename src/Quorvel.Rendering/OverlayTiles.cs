using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// Where an overlay pass changes the picture: it multiplies the picture by its colour, so where that
/// colour is white it changes nothing. Given the overlay's colours over the whole screen, finds the
/// squares of <see cref="TileSize"/> pixels holding any pixel that is not white, joined into runs
/// along each row of squares; drawing the overlay over those alone gives the same picture.
/// </summary>
internal static class OverlayTiles
{
    public const int TileSize = 32;

    /// <summary>
    /// Fills <paramref name="into"/> with the rectangles to draw (pixels, origin top-left) from
    /// <paramref name="rgba"/>: 4 bytes a pixel, rows from the top.
    /// </summary>
    public static void Find(ReadOnlySpan<byte> rgba, int width, int height, List<Rectangle> into)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not hold {width} x {height} pixels.", nameof(rgba));
        into.Clear();
        for (var y0 = 0; y0 < height; y0 += TileSize)
        {
            var y1 = Math.Min(height, y0 + TileSize);
            var runStart = -1;
            for (var x0 = 0; ; x0 += TileSize)
            {
                var needed = x0 < width && Changes(rgba, width, x0, Math.Min(width, x0 + TileSize), y0, y1);
                if (needed && runStart < 0) runStart = x0;
                else if (!needed && runStart >= 0)
                {
                    into.Add(new Rectangle(runStart, y0, Math.Min(width, x0) - runStart, y1 - y0));
                    runStart = -1;
                }
                if (x0 >= width) break;
            }
        }
    }

    private static bool Changes(ReadOnlySpan<byte> rgba, int width, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            var row = rgba.Slice((y * width + x0) * 4, (x1 - x0) * 4);
            for (var i = 0; i < row.Length; i += 4)
                if (row[i] != 255 || row[i + 1] != 255 || row[i + 2] != 255) return true;
        }
        return false;
    }
}
