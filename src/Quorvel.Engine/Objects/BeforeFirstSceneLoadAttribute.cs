namespace Quorvel.Engine;

/// <summary>Marks a static parameterless method to run once before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute
{
}
