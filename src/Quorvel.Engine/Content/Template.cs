using System.Numerics;

namespace Quorvel.Engine.Content;

/// <summary>
/// A loaded template (<c>*.template.json</c>): a prototype object tree that never wakes and is
/// only copied. Copies redirect references inside the tree and keep references outside it.
/// </summary>
[SharedAsset]
public sealed class Template
{
    internal Template(string path, SceneObject root, IdScope ids)
    {
        Path = path;
        Root = root;
        Ids = ids;
    }

    /// <summary>The content path of the template file.</summary>
    public string Path { get; }

    /// <summary>The prototype's root object (never active).</summary>
    public SceneObject Root { get; }

    internal IdScope Ids { get; }

    /// <summary>Copies the template; a copy given only a parent keeps the template's local pose.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Root.World.Instantiate(Root, parent);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Root.World.Instantiate(Root, position, rotation, parent);

    /// <summary>Copies the template and returns the copy's counterpart of the root's first <typeparamref name="T"/>.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        (T)(object)Root.World.Instantiate(RootComponent<T>(), parent);

    public T Instantiate<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        (T)(object)Root.World.Instantiate(RootComponent<T>(), position, rotation, parent);

    /// <summary>The prototype's object or component authored with this id, or none.</summary>
    public object? FindById(string id) => Ids.Find(id);

    private Component RootComponent<T>() where T : class =>
        Root.GetComponent<T>() as Component
        ?? throw new InvalidOperationException($"Template '{Path}' has no {typeof(T).Name} on its root object '{Root.Name}'.");

    public override string ToString() => Path;
}
