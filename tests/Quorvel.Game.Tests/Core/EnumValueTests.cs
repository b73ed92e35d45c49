/*
 * Pins the integer behind each WorkAnimation and Emoji member. Two tables pair members with
 * numbers; the theories check them one row at a time, and the last test compares the tables with
 * the enums as a whole, so a new enum member needs a new row here.
 */
namespace Quorvel.Game.Tests.Core;

/// <summary>The numbers are a contract with the animation data and the bubble sprite table.</summary>
public class EnumValueTests
{
    public static TheoryData<WorkAnimation, int> WorkAnimations => new()
    {
        { WorkAnimation.None, 0 },
        { WorkAnimation.Working, 1 },
        { WorkAnimation.Sweeping, 2 },
    };

    public static TheoryData<Emoji, int> Emojis => new()
    {
        { Emoji.Smile, 0 },
        { Emoji.BigSmile, 1 },
        { Emoji.Happy, 2 },
        { Emoji.Angry, 3 },
        { Emoji.Devil, 4 },
        { Emoji.Scissors, 5 },
        { Emoji.Broom, 6 },
        { Emoji.Trimmer, 7 },
        { Emoji.HairDryer, 8 },
        { Emoji.Comb, 9 },
    };

    [Theory]
    [MemberData(nameof(WorkAnimations))]
    public void Work_animation_values_are_stable(WorkAnimation value, int expected) => Assert.Equal(expected, (int)value);

    [Theory]
    [MemberData(nameof(Emojis))]
    public void Emoji_values_are_stable(Emoji value, int expected) => Assert.Equal(expected, (int)value);

    [Fact]
    public void Every_value_is_pinned_and_none_is_extra()
    {
        // Both sides are sorted, so the order of rows is free, but a missing or repeated row
        // breaks the equality.
        Assert.Equal(WorkAnimations.Select(row => (WorkAnimation)row[0]).Order(), Enum.GetValues<WorkAnimation>().Order());
        Assert.Equal(Emojis.Select(row => (Emoji)row[0]).Order(), Enum.GetValues<Emoji>().Order());
    }
}
