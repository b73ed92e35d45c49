namespace Quorvel.Engine.Content;

/// <summary>A number field (or each number of an array or list) that content must give from <see cref="Minimum"/> to <see cref="Maximum"/>, both included.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class InRangeAttribute : Attribute
{
    public InRangeAttribute(double minimum, double maximum)
    {
        if (maximum < minimum) throw new ArgumentException("The maximum is below the minimum.", nameof(maximum));
        Minimum = minimum;
        Maximum = maximum;
    }

    public double Minimum { get; }
    public double Maximum { get; }
}
