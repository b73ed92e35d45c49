/*
 * Turns authored hex text into a colour vector, two digits per channel, and returns false when the
 * length, the leading '#' or a digit is wrong.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvel.Engine.Content;

/// <summary>Colours as authored: "#RRGGBB" or "#RRGGBBAA", into (r, g, b, a) from 0 to 1.</summary>
public static class ContentColors
{
    public static bool TryParse(string text, out Vector4 colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<float> c = stackalloc float[4];
        // Six digits leave this channel untouched, so "#FF0000" gives (1, 0, 0, 1).
        c[3] = 1f;
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
            c[i] = b / 255f;
        }
        colour = new Vector4(c[0], c[1], c[2], c[3]);
        return true;
    }
}
