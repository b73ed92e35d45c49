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
