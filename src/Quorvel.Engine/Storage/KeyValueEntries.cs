namespace Quorvel.Engine.Storage;

/// <summary>What a stored key holds.</summary>
internal enum StoredKind : byte { Int, String }

/// <summary>One queued write of a batch.</summary>
internal readonly record struct PendingWrite(string Key, bool Delete, StoredKind Kind, long IntValue, string? StringValue);

/// <summary>
/// Collects a batch's writes; it is closed once the batch ends, so a writer kept past its batch
/// cannot write behind the store's back.
/// </summary>
internal sealed class BatchWriter : IKeyValueWriter
{
    private readonly List<PendingWrite> _writes = new();
    private bool _closed;

    public List<PendingWrite> Writes => _writes;

    /// <summary>Runs a batch's action with the store marked as inside a batch, and returns its closed writer.</summary>
    public static BatchWriter Collect(Action<IKeyValueWriter> writes, ref bool inBatch)
    {
        ArgumentNullException.ThrowIfNull(writes);
        KeyRules.ThrowIfInBatch(inBatch);
        var writer = new BatchWriter();
        inBatch = true;
        try
        {
            writes(writer);
        }
        finally
        {
            inBatch = false;
            writer.Close();
        }
        return writer;
    }

    public void SetInt(string key, int value) => Add(new PendingWrite(KeyRules.Check(key), false, StoredKind.Int, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Add(new PendingWrite(KeyRules.Check(key), false, StoredKind.String, 0, value));
    }

    public void DeleteKey(string key) => Add(new PendingWrite(KeyRules.Check(key), true, StoredKind.Int, 0, null));

    public void Close() => _closed = true;

    private void Add(PendingWrite write)
    {
        if (_closed) throw new InvalidOperationException("This batch has ended; its writer can no longer be used.");
        _writes.Add(write);
    }
}

/// <summary>Argument rules and messages shared by the stores.</summary>
internal static class KeyRules
{
    public static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("A stored key must not be empty.", nameof(key));
        return key;
    }

    public static string KindName(StoredKind kind) => kind == StoredKind.Int ? "an int" : "a string";

    public static void LogMismatch(DebugLog log, string key, StoredKind stored, StoredKind asked, string defaultText, string keptAs) =>
        log.Warning($"Stored key '{key}' holds {KindName(stored)}, not {KindName(asked)}; the default {defaultText} is used, and the stored value is kept under '{keptAs}' so that no later write loses it.");

    /// <summary>The backup key for <paramref name="key"/>: "key.kept", else "key.kept-2", ... skipping keys that hold something else.</summary>
    public static string BackupKey(string key, Func<string, bool?> holdsSame)
    {
        var candidate = key + KeptSuffix;
        for (var n = 2; holdsSame(candidate) == false; n++) candidate = $"{key}{KeptSuffix}-{n}";
        return candidate;
    }

    /// <summary>What backup keys add to the key they keep.</summary>
    public const string KeptSuffix = ".kept";

    public static string Quote(string text) => "\"" + text + "\"";

    public static void ThrowIfInBatch(bool inBatch)
    {
        if (inBatch) throw new InvalidOperationException("A batch is running on this store; write through the batch's writer.");
    }
}
