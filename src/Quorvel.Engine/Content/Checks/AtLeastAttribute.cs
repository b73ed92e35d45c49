namespace Quorvel.Engine.Content;

/// <summary>A number field (or each number of an array or list) that content must give at <see cref="Minimum"/> or above.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AtLeastAttribute : Attribute
{
    public AtLeastAttribute(double minimum) => Minimum = minimum;
    public double Minimum { get; }
}
