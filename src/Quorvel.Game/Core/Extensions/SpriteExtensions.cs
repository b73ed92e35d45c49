using System.Globalization;
using Quorvel.Engine.UI;

namespace Quorvel.Extensions;

public static class SpriteExtensions
{
    private const string _TagFormat = "<sprite=\"{0}\" index={1}/>";

    /// <summary>The rich-text inline picture tag for <paramref name="sprite"/>, e.g. <c>&lt;sprite="Coin" index=0/&gt;</c>.</summary>
    public static string ToRichTextSprite(this Sprite sprite, int index)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return string.Format(CultureInfo.InvariantCulture, _TagFormat, sprite.Name, index);
    }
}
