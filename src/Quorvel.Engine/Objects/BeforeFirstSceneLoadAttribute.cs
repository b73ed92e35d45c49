namespace Quorvel.Engine;

/// <summary>Marks a static method, parameterless or taking the <see cref="World"/>, to run once per world before its first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute
{
}
