namespace Quorvel.Engine.UI;

/// <summary>Where a label's lines sit in its rectangle.</summary>
public enum LabelAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
