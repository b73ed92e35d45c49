namespace Quorvel.Engine.Animation;

/// <summary>How a transition condition compares a parameter with its threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    IsTrue,
    /// <summary>A bool parameter is false.</summary>
    IsFalse,
    /// <summary>An int parameter equals the threshold.</summary>
    Equals,
    /// <summary>An int parameter differs from the threshold.</summary>
    NotEquals,
    /// <summary>An int or float parameter is above the threshold.</summary>
    Greater,
    /// <summary>An int or float parameter is below the threshold.</summary>
    Less,
}
