using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Rendering;

/// <summary>
/// How far a screen's notches, rounded corners and bars reach in from each edge, in pixels: what a
/// phone reports, and what a desktop window stands in for when asked to look like one.
/// </summary>
public readonly record struct SafeAreaInsets(int Left, int Bottom, int Right, int Top)
{
    /// <summary>The safe area of a screen of the given size (origin bottom-left); never wider or higher than the screen, never negative.</summary>
    public Rect Apply(int width, int height)
    {
        var left = Math.Clamp(Left, 0, Math.Max(0, width));
        var bottom = Math.Clamp(Bottom, 0, Math.Max(0, height));
        var w = Math.Max(0, width - left - Math.Max(0, Right));
        var h = Math.Max(0, height - bottom - Math.Max(0, Top));
        return new Rect(left, bottom, w, h);
    }

    /// <summary>Reads "LEFT,BOTTOM,RIGHT,TOP" (whole pixels, 0 or more).</summary>
    public static bool TryParse(string? text, out SafeAreaInsets insets)
    {
        insets = default;
        if (text == null) return false;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        Span<int> v = stackalloc int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v[i]) || v[i] > 16384) return false;
        insets = new SafeAreaInsets(v[0], v[1], v[2], v[3]);
        return true;
    }
}
