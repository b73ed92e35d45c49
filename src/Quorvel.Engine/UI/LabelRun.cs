using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// One piece of a parsed label, in reading order. Text runs point into the label's source text
/// (no copies). Colour applies only when <see cref="HasColor"/>; otherwise the label's colour.
/// </summary>
public readonly record struct LabelRun(
    LabelRunKind Kind,
    int Start,
    int Length,
    float FontSize,
    bool Bold,
    bool Italic,
    bool HasColor,
    Vector4 Color,
    Sprite? Sprite = null,
    int SpriteIndex = 0);
