namespace Quorvel.Engine;

/// <summary>
/// A text that can be shown and faded: the interface label and the world text alike, so a
/// component that writes a caption works with either (a price over a zone, a tooltip's number).
/// </summary>
public interface ITextElement : IHasAlpha
{
    /// <summary>The text, rich-text markup included; never null.</summary>
    string Text { get; set; }
}
