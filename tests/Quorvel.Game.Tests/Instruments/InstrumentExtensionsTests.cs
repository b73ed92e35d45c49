/*
 * Checks that ToEmoji turns four tool classes into their bubble pictures and throws an
 * ArgumentException quoting the tool's text for the others tried. The lookup goes by exact class,
 * so a subclass of a pictured tool finds nothing, and neither does a stack that holds one.
 */
using System.Numerics;
using Quorvel.Extensions;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Instruments;

public class InstrumentExtensionsTests
{
    /// <summary>
    /// The number is listed beside the enum member so that renumbering the enum fails the test even
    /// though the names still match.
    /// </summary>
    public static TheoryData<Type, Emoji, int> Pictures => new()
    {
        { typeof(Scissors), Emoji.Scissors, 5 },
        { typeof(Trimmer), Emoji.Trimmer, 7 },
        { typeof(HairDryer), Emoji.HairDryer, 8 },
        { typeof(Comb), Emoji.Comb, 9 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_tool_a_client_can_ask_for_has_its_bubble_picture(Type kind, Emoji emoji, int value)
    {
        var w = new ToolWorld();

        Assert.Equal(emoji, w.Reference(kind).ToEmoji());
        Assert.Equal(value, (int)w.Reference(kind).ToEmoji());
    }

    [Theory]
    [InlineData(typeof(Broom), "RefBroom (Broom)")]
    [InlineData(typeof(Hand), "RefHand (Hand)")]
    [InlineData(typeof(LongScissors), "RefLongScissors (LongScissors)")]
    public void Tools_without_a_picture_fail_with_their_text_form(Type kind, string text)
    {
        var w = new ToolWorld();

        var error = Assert.Throws<ArgumentException>(() => w.Reference(kind).ToEmoji());

        Assert.Equal($"Can't find emoji for '{text}'", error.Message);
    }

    [Fact]
    public void A_stack_has_no_picture_even_when_it_holds_a_tool_that_has_one()
    {
        var w = new ToolWorld();
        var stack = new MultiInstrument(1);
        stack.Push(w.ToolOnStand<Comb>(Vector3.Zero).Instrument);

        var error = Assert.Throws<ArgumentException>(() => stack.ToEmoji());

        Assert.Equal($"Can't find emoji for '{stack}'", error.Message);
        // Assert.Throws demands the exact exception type, so null is kept apart from the plain
        // ArgumentException of a tool without a picture.
        Assert.Throws<ArgumentNullException>(() => InstrumentExtensions.ToEmoji(null!));
    }

    /// <summary>A kind of scissors: the picture goes by the exact class.</summary>
    private sealed class LongScissors : Scissors
    {
    }
}
