namespace Quorvel.Engine.Content;

/// <summary>
/// What a <see cref="ICheckedContent.CheckContent"/> call may see and report: the other
/// components and assets of the same load (a scene with its placed templates, a template, an
/// asset), and a sink for errors about its own fields.
/// </summary>
public sealed class ContentChecks
{
    private readonly IReadOnlyList<object> _loaded;
    private readonly Action<string, string> _report;

    /// <param name="loaded">Every component and data asset of the load, in load order.</param>
    /// <param name="report">Receives (field, message) for the object being checked; the field is empty for the whole object.</param>
    public ContentChecks(IReadOnlyList<object> loaded, Action<string, string> report)
    {
        _loaded = loaded ?? throw new ArgumentNullException(nameof(loaded));
        _report = report ?? throw new ArgumentNullException(nameof(report));
    }

    /// <summary>Reports a problem with <paramref name="field"/> (a field name such as "_price", or "" for the whole object).</summary>
    public void Fail(string field, string message)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentException.ThrowIfNullOrWhiteSpace(message);
        ErrorCount++;
        _report(field, message);
    }

    /// <summary>How many problems were reported through this instance.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Every component or asset of the load that is a <typeparamref name="T"/>, in load order.</summary>
    public IEnumerable<T> Loaded<T>() where T : class
    {
        foreach (var o in _loaded)
            if (o is T t) yield return t;
    }
}
