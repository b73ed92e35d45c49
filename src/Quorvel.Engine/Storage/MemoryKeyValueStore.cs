/*
 * Keeps each entry in a dictionary with its type, so a read can tell when the key holds the other
 * type; it then copies the entry to a backup key, logs a warning and returns the default. Direct
 * writes throw while a batch action runs, and the batch's queued writes reach the dictionary only
 * after that action returns. Nothing here locks.
 */
namespace Quorvel.Engine.Storage;

/// <summary>A key-value store kept in memory only, with the same rules as the file store; for tests.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    /// <summary>
    /// The half an entry does not use is 0 or null, so comparing whole tuples compares kind and
    /// value. Keys differ by case.
    /// </summary>
    private readonly Dictionary<string, (StoredKind Kind, int Int, string? Text)> _entries = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private bool _inBatch;

    public MemoryKeyValueStore(DebugLog log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>Number of stored keys.</summary>
    public int Count => _entries.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_entries.TryGetValue(KeyRules.Check(key), out var entry)) return defaultValue;
        if (entry.Kind == StoredKind.Int) return entry.Int;
        // The backup is made before the warning is logged, as its key is an argument; it cannot be
        // null, since the entry was just found.
        KeyRules.LogMismatch(_log, key, entry.Kind, StoredKind.Int, defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture), KeepAside(key)!);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_entries.TryGetValue(KeyRules.Check(key), out var entry)) return defaultValue;
        if (entry.Kind == StoredKind.String) return entry.Text!;
        KeyRules.LogMismatch(_log, key, entry.Kind, StoredKind.String, KeyRules.Quote(defaultValue), KeepAside(key)!);
        return defaultValue;
    }

    public bool HasKey(string key) => _entries.ContainsKey(KeyRules.Check(key));

    public string? KeepAside(string key)
    {
        // A copy changes nothing the batch reads, so it is allowed while one runs.
        if (!_entries.TryGetValue(KeyRules.Check(key), out var entry)) return null;
        // Only false moves the search on; a free key (null) or an equal entry (true) ends it. With
        // 7 under "a" and 5 under "a.kept", the copy goes to "a.kept-2".
        var backup = KeyRules.BackupKey(key, k => _entries.TryGetValue(k, out var held) ? held == entry : null);
        _entries[backup] = entry;
        return backup;
    }

    public void SetInt(string key, int value)
    {
        KeyRules.ThrowIfInBatch(_inBatch);
        _entries[KeyRules.Check(key)] = (StoredKind.Int, value, null);
    }

    public void SetString(string key, string value)
    {
        KeyRules.ThrowIfInBatch(_inBatch);
        KeyRules.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        _entries[key] = (StoredKind.String, 0, value);
    }

    public void DeleteKey(string key)
    {
        KeyRules.ThrowIfInBatch(_inBatch);
        _entries.Remove(KeyRules.Check(key));
    }

    public void RunBatch(Action<IKeyValueWriter> writes)
    {
        // If the action throws, the exception leaves here before the loop, so no entry changes.
        var writer = BatchWriter.Collect(writes, ref _inBatch);
        foreach (var w in writer.Writes)
        {
            // The cast loses nothing, because the batch writer takes only int values.
            if (w.Delete) _entries.Remove(w.Key);
            else _entries[w.Key] = (w.Kind, (int)w.IntValue, w.StringValue);
        }
    }
}
