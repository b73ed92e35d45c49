namespace Quorvel.Engine.Animation;

/// <summary>A parameter of an animator graph and the value it starts with.</summary>
public sealed class AnimatorParameterDefinition
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }

    /// <summary>Starting value: 0/1 for a bool, a whole number for an int.</summary>
    public float Default { get; set; }
}
