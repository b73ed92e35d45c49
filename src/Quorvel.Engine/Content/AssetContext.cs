using System.Text.Json;

namespace Quorvel.Engine.Content;

/// <summary>
/// What a registered asset-kind loader or value reader gets: the file being read, the world,
/// a way to report errors at the right place, and the content value rules for nested values.
/// </summary>
public sealed class AssetContext
{
    private readonly ContentLoader _loader;
    private readonly IdScope? _scope;

    internal AssetContext(ContentLoader loader, string path, string where, IdScope? scope)
    {
        _loader = loader;
        Path = path;
        Where = where;
        _scope = scope;
    }

    public ContentDatabase Database => _loader.Database;
    public World World => _loader.World;

    /// <summary>The content path of the file being read.</summary>
    public string Path { get; }

    /// <summary>Where in the file the value is ("Room/Chair (MeshFilter)._mesh"), or empty.</summary>
    public string Where { get; }

    /// <summary>Reports a problem; the load fails at its end with every problem found.</summary>
    public void Error(string message, string? where = null) =>
        _loader.Report(_loader.Database.DisplayPath(Path), where ?? Where, message);

    /// <summary>Reads a nested value with the content rules (numbers, vectors, references, assets...).</summary>
    public T? Read<T>(JsonElement value, string where) =>
        _loader.ReadValue(typeof(T), value, null, new ValueSite(Path, _scope, where), out var result) ? (T?)result : default;

    public object? Read(Type type, JsonElement value, string where) =>
        _loader.ReadValue(type, value, null, new ValueSite(Path, _scope, where), out var result) ? result : null;

    /// <summary>The full path of another file the asset needs (an image); none, with an error, when it is outside or missing.</summary>
    public string? ResolveFile(string contentPath, string? where = null)
    {
        if (!Database.TryNormalize(contentPath, out var normal, out var error))
        {
            Error(error, where);
            return null;
        }
        var full = Database.FullPathOf(normal);
        if (File.Exists(full)) return full;
        Error($"file \"{normal}\" does not exist", where);
        return null;
    }
}
