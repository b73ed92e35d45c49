namespace Quorvel.Engine.UI;

/// <summary>A component whose text may carry rich-text markup (a label, a world text), for the content checks of its sprite tags.</summary>
internal interface IRichTextHolder
{
    string Text { get; }
    bool RichText { get; }
    int MissingSpriteCount { get; }
}
