namespace Quorvel.Engine.UI;

/// <summary>
/// What text layout needs to know about the fonts and cannot know itself: how far a piece of
/// text advances. Whoever draws the text supplies it from the fonts it draws with.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The advance of <paramref name="text"/> at <paramref name="size"/> pixels, in the bold face or the regular one.</summary>
    float Measure(ReadOnlySpan<char> text, float size, bool bold);
}
