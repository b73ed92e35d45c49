namespace Quorvel.Engine.Content;

/// <summary>
/// An array, list, dictionary or string field that content must give with at least
/// <see cref="Count"/> entries (a missing field counts as none).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public class MinCountAttribute : Attribute
{
    public MinCountAttribute(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        Count = count;
    }

    public int Count { get; }
}
