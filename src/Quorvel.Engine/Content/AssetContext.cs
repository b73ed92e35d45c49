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
        _loader.Values.ReadValue(typeof(T), value, null, new ValueSite(Path, _scope, where), out var result) ? (T?)result : default;

    public object? Read(Type type, JsonElement value, string where) =>
        _loader.Values.ReadValue(type, value, null, new ValueSite(Path, _scope, where), out var result) ? result : null;

    /// <summary>Reads a nested value; false (with the problem reported) when it does not fit <typeparamref name="T"/>.</summary>
    public bool TryRead<T>(JsonElement value, string where, out T result)
    {
        if (_loader.Values.ReadValue(typeof(T), value, null, new ValueSite(Path, _scope, where), out var read) && read is T t)
        {
            result = t;
            return true;
        }
        result = default!;
        return false;
    }

    /// <summary>"where.key" (just "key" at the top of a file): the place of a value inside the one being read.</summary>
    public string At(string key, string? where = null)
    {
        where ??= Where;
        return where.Length == 0 ? key : key.StartsWith('[') ? where + key : where + "." + key;
    }

    /// <summary>
    /// Loads an asset file of a registered kind (or a data asset) once per world, as <c>{"asset": path}</c>
    /// would; none, with the problem reported, when it is missing, broken or of another type.
    /// </summary>
    public T? LoadAsset<T>(string path, string? where = null) where T : class =>
        _loader.GetAsset(path, typeof(T), Path, where ?? Where) as T;

    /// <summary>Reports every key of <paramref name="obj"/> not in <paramref name="allowed"/> (and keys given twice), naming close ones.</summary>
    public bool CheckKeys(JsonElement obj, string what, string? where, params string[] allowed)
    {
        var ok = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) ok = Fail($"\"{p.Name}\" is given twice", where);
            else if (Array.IndexOf(allowed, p.Name) < 0) ok = Fail($"unknown key \"{p.Name}\" in {what}{NearMatches.Hint(p.Name, allowed)}", where);
        }
        return ok;
    }

    /// <summary>The content path with its folder and the given suffix cut ("meshes/chair.mesh.json" → "chair").</summary>
    public string FileStem(string suffix)
    {
        var file = Path;
        var slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        return file.EndsWith(suffix, StringComparison.Ordinal) ? file[..^suffix.Length] : file;
    }

    /// <summary>"expected X, got Y" at a place.</summary>
    public bool Expected(string what, JsonElement got, string? where = null) => Fail($"expected {what}, got {NearMatches.Describe(got)}", where);

    private bool Fail(string message, string? where)
    {
        Error(message, where);
        return false;
    }

    /// <summary>The full path of another file the asset needs (an image); none, with an error, when it is outside or missing.</summary>
    public string? ResolveFile(string contentPath, string? where = null) =>
        ResolveContentPath(contentPath, where) is { } normal ? Database.FullPathOf(normal) : null;

    /// <summary>The normalised content path of another file the asset needs; none, with an error, when it is outside or missing.</summary>
    public string? ResolveContentPath(string contentPath, string? where = null)
    {
        if (!Database.TryNormalize(contentPath, out var normal, out var error))
        {
            Error(error, where);
            return null;
        }
        if (File.Exists(Database.FullPathOf(normal))) return normal;
        Error($"file \"{normal}\" does not exist", where);
        return null;
    }
}
