namespace Quorvel.Engine.UI;

/// <summary>
/// A text or sprite run of a laid-out label: the index of the run in <see cref="Label.Runs"/>
/// and the box it takes in screen pixels (bottom-left origin, y up): from <see cref="X"/>
/// rightwards by <see cref="Width"/>, from <see cref="Top"/> downwards by <see cref="Size"/>, the
/// run's font size in pixels.
/// </summary>
public readonly record struct PlacedLabelRun(int Run, float X, float Top, float Width, float Size);
