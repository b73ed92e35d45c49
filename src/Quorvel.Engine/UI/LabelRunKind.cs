namespace Quorvel.Engine.UI;

/// <summary>What a <see cref="LabelRun"/> is.</summary>
public enum LabelRunKind
{
    /// <summary>Characters <c>Text[Start..Start+Length]</c> in one style.</summary>
    Text,
    /// <summary>An inline sprite; Start and Length cover its tag in the source text.</summary>
    Sprite,
    /// <summary>The end of a line.</summary>
    LineBreak,
}
