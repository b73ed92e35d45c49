namespace Quorvel.Engine.Content;

/// <summary>A number field (or each number of an array or list) that content must give strictly above <see cref="Minimum"/>, such as a duration above 0.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AboveAttribute : Attribute
{
    public AboveAttribute(double minimum) => Minimum = minimum;
    public double Minimum { get; }
}
