namespace Quorvel.Engine;

/// <summary>
/// Marks a class whose instances are shared, never copied, when an object tree is copied
/// (data assets, meshes, sprites, templates).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute
{
}
