namespace Quorvel.Engine.Content;

/// <summary>
/// A content field that must be set: a reference that is not none, a string that is not blank.
/// <see cref="Purpose"/> says what the field is for, and ends the error message.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class RequiredAttribute : Attribute
{
    public RequiredAttribute(string? purpose = null) => Purpose = purpose;
    public string? Purpose { get; }
}
