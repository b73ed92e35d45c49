namespace Quorvel.Engine.Content;

/// <summary>
/// The key content uses for a field, when it is not the field's own name (a settings file's
/// <c>"fixedDeltaTime"</c> for the field <c>_fixedDeltaTime</c>). Messages name the field by this key.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ContentNameAttribute : Attribute
{
    public ContentNameAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
}
