namespace Quorvel.Engine.Content;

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
