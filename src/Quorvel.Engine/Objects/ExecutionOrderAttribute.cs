namespace Quorvel.Engine;

/// <summary>
/// Orders a component class in every lifecycle phase. Lower runs first; components of equal
/// order run in hierarchy order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>Declares a companion component that content must place on the same object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    public RequiresComponentAttribute(Type type) => Type = type;
    public Type Type { get; }
}

/// <summary>Marks a static parameterless method to run once before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute
{
}
