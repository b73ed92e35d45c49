namespace Quorvel.Engine.Content;

/// <summary>An array or list of references in which every entry must be set (an empty list passes; add <see cref="NotEmptyAttribute"/> to refuse it).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NoneMissingAttribute : Attribute
{
}
