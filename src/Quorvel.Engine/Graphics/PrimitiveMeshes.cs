namespace Quorvel.Engine.Graphics;

/// <summary>
/// The built-in primitive meshes of one world, made on first request and then shared: renderers
/// batch by mesh, so every cube of a world at one size is one mesh. A world service; worlds share
/// none of them, so one world's renderer cannot see another's meshes change.
/// </summary>
public sealed class PrimitiveMeshes
{
    private readonly Mesh?[] _standard = new Mesh?[Enum.GetValues<PrimitiveShape>().Length];
    private readonly Dictionary<string, Mesh> _sized = new(StringComparer.Ordinal);

    internal PrimitiveMeshes() { }

    /// <summary>The world's mesh of a primitive shape at its standard size (do not modify its arrays).</summary>
    public Mesh Get(PrimitiveShape shape)
    {
        var i = (int)shape;
        if ((uint)i >= (uint)_standard.Length) throw new ArgumentOutOfRangeException(nameof(shape), shape, "Not a primitive shape.");
        return _standard[i] ??= Mesh.Create(shape);
    }

    /// <summary>
    /// The world's mesh for a primitive of other dimensions, named by a key that says the shape
    /// and its dimensions; <paramref name="create"/> makes it on the first request for the key.
    /// </summary>
    public Mesh GetOrCreate(string key, Func<Mesh> create)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(create);
        if (_sized.TryGetValue(key, out var mesh)) return mesh;
        mesh = create();
        _sized[key] = mesh;
        return mesh;
    }
}
