namespace Quorvel.Engine.UI;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageDrawMode
{
    /// <summary>The whole sprite over the rectangle.</summary>
    Whole,
    /// <summary>Only the part given by <see cref="Image.FillAmount"/>, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
