/*
 * Pins the rich text tag that ToRichTextSprite builds from a sprite's name and an index, and the
 * exception it throws for a null sprite.
 */
using Quorvel.Engine.UI;
using Quorvel.Extensions;

namespace Quorvel.Game.Tests.Core.Extensions;

public class SpriteExtensionsTests
{
    [Theory]
    [InlineData("Coin", 0, "<sprite=\"Coin\" index=0/>")]
    [InlineData("Reputation Star", 12, "<sprite=\"Reputation Star\" index=12/>")]
    [InlineData("Coin", -1, "<sprite=\"Coin\" index=-1/>")]
    [InlineData("Coin", 1234567, "<sprite=\"Coin\" index=1234567/>")]
    public void The_tag_names_the_sprite_and_the_index_in_plain_decimal(string name, int index, string expected)
    {
        Assert.Equal(expected, new Sprite(name).ToRichTextSprite(index));
    }

    [Fact]
    public void A_missing_sprite_is_an_argument_error()
    {
        // The cast gives null a static type, so the extension method can be called on it and
        // raises the error itself, naming its own parameter.
        Assert.Equal("sprite", Assert.Throws<ArgumentNullException>(() => ((Sprite)null!).ToRichTextSprite(0)).ParamName);
    }
}
