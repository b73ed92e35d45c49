namespace Quorvel.Engine.Content;

/// <summary>An array, list, dictionary or string field that content must give with at least one entry.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NotEmptyAttribute : MinCountAttribute
{
    public NotEmptyAttribute() : base(1)
    {
    }
}
