namespace Quorvel.Engine;

/// <summary>
/// Anything with an opacity: interface images and labels, material instances, world texts, lines.
/// A fade's target is the implementing object; when it is a component, destroying its object kills the fade.
/// </summary>
public interface IHasAlpha
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
