namespace Quorvel.Engine.Graphics;

/// <summary>How a world text sits relative to its object's position.</summary>
public enum TextAnchor
{
    Center,
    Left,
    Right,
}
