namespace Quorvel.Engine;

/// <summary>Declares a companion component that content must place on the same object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    public RequiresComponentAttribute(Type type) => Type = type;
    public Type Type { get; }
}
