using System.Numerics;

namespace Quorvel.Engine.Content;

/// <summary>
/// Base of data assets (<c>*.asset.json</c>): shared records of level data, such as orders or
/// price tables. One instance per file and world; copies of objects share it.
/// </summary>
[SharedAsset]
public abstract class DataAsset
{
    /// <summary>The content path the asset was loaded from.</summary>
    public string ContentPath { get; internal set; } = "";

    /// <summary>The file name without its <c>.asset.json</c> suffix.</summary>
    public string Name
    {
        get
        {
            var file = ContentPath;
            var slash = file.LastIndexOf('/');
            if (slash >= 0) file = file[(slash + 1)..];
            return file.EndsWith(ContentDatabase.AssetSuffix, StringComparison.Ordinal) ? file[..^ContentDatabase.AssetSuffix.Length] : file;
        }
    }

    /// <summary>
    /// The world the asset was loaded for (assets load once per world), so it can draw on that
    /// world's services (its random source); none for an asset made in code until <see cref="AttachTo"/>.
    /// </summary>
    public World? World { get; private set; }

    /// <summary>Gives an asset made in code its world; the loader does this for loaded ones. An asset belongs to one world.</summary>
    public void AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (World != null && World != world)
            throw new InvalidOperationException($"{this} already belongs to another world; load or make one asset per world.");
        World = world;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A reference to a scene file; it yields the scene's content path.</summary>
public readonly record struct SceneReference(string Path)
{
    public bool IsEmpty => string.IsNullOrEmpty(Path);

    public static implicit operator string(SceneReference reference) => reference.Path;

    public override string ToString() => Path;
}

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

/// <summary>The ids authored in one file (or one placed copy of a template): objects and components.</summary>
internal sealed class IdScope
{
    private readonly Dictionary<string, (object Target, string Where)> _ids = new(StringComparer.Ordinal);

    public IdScope(string file) => File = file;

    public string File { get; }

    public IEnumerable<string> Names => _ids.Keys;

    /// <summary>Adds an id; returns where it was first used when it is already taken.</summary>
    public string? TryAdd(string id, object target, string where)
    {
        if (_ids.TryGetValue(id, out var existing)) return existing.Where;
        _ids[id] = (target, where);
        return null;
    }

    public object? Find(string id) => _ids.TryGetValue(id, out var e) ? e.Target : null;
}
