using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;

namespace Quorvel.Engine.Storage;

/// <summary>
/// The key-value store in an embedded SQLite file. Everything stored is read into memory when the
/// store opens, so reads never wait for the disk; writes change that copy at once and are committed
/// in order by a writer thread (a batch as one transaction, each commit fully synced), so a frame
/// never waits for the disk either. <see cref="Flush"/> waits for the writer; disposing the store
/// writes everything still waiting before it closes the file.
/// <para>
/// A damaged file is moved aside with a logged warning when the store opens, and the store starts
/// empty. A file that cannot be written (read-only, locked, a folder in the way, a full disk) is
/// reported once with its cause, play goes on from memory, and the writes are tried again until they
/// succeed. Keys and values always travel as parameters. One store per file: a second writer on the
/// same file is kept out by the data folder's lock, not by the store.
/// </para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The file name used in the data folder.</summary>
    public const string FileName = "progress.db";

    private const int _IntKind = 1;
    private const int _StringKind = 2;
    private static readonly TimeSpan _RetryInterval = TimeSpan.FromSeconds(2);

    internal static readonly SqliteSchema Schema = new(
        "progress database",
        ApplicationId: 0x51525631, // "QRV1"
        Version: 1,
        CreateSql: "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL CHECK (kind IN (1, 2)), value ANY NOT NULL) STRICT, WITHOUT ROWID;",
        Tables: [("entries", ["key", "kind", "value"])]);

    private readonly Dictionary<string, Stored> _entries;
    private readonly SqliteWriter _writer;
    private readonly DebugLog _log;
    private bool _inBatch;
    private bool _disposed;

    /// <summary>A stored value as the file holds it: an int kind with its number (which may not fit an int), or text.</summary>
    private readonly record struct Stored(StoredKind Kind, long Number, string? Text);

    private SqliteKeyValueStore(string path, Dictionary<string, Stored> entries, SqliteWriter writer, DebugLog log)
    {
        FilePath = path;
        _entries = entries;
        _writer = writer;
        _log = log;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Why the file cannot be written at the moment (for a notice on screen), or none while it can.</summary>
    public string? WriteProblem => _writer.Problem;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="path"/>. A damaged file is renamed to
    /// "<c>path</c>.damaged-yyyyMMdd-HHmmss" (time from <paramref name="clock"/>), a warning naming
    /// both paths goes to <paramref name="log"/>, and the store starts empty. A file that can be read
    /// but not written opens with its values and an error in the log saying why it cannot be written.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file can neither be read nor moved aside; nothing was changed.</exception>
    public static SqliteKeyValueStore Open(string path, DebugLog log, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var fullPath = Path.GetFullPath(path);
        var entries = new Dictionary<string, Stored>(StringComparer.Ordinal);
        var opened = SqliteDatabaseFile.OpenForWriting(fullPath, Schema, log, clock ?? SystemClock.Instance, connection => Load(connection, entries));
        if (opened.Readable != opened.Writable) opened.Readable?.Dispose();
        var writer = new SqliteWriter(fullPath, Schema.Description, opened.Writable, opened.WriteProblem,
            () => SqliteDatabaseFile.ReopenForWriting(fullPath, Schema), _RetryInterval);
        var store = new SqliteKeyValueStore(fullPath, entries, writer, log);
        store.ReportProblems();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryRead(key, out var stored)) return defaultValue;
        if (stored.Kind == StoredKind.Int)
        {
            if (stored.Number is >= int.MinValue and <= int.MaxValue) return (int)stored.Number;
            var kept = KeepAside(key);
            _log.Warning($"Stored key '{key}' in '{FilePath}' holds {stored.Number}, which does not fit an int; the default {defaultValue} is used, and the stored value is kept under '{kept}' so that no later write loses it.");
            return defaultValue;
        }
        KeyRules.LogMismatch(_log, key, stored.Kind, StoredKind.Int, defaultValue.ToString(CultureInfo.InvariantCulture), KeepAside(key)!);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryRead(key, out var stored)) return defaultValue;
        if (stored.Kind == StoredKind.String) return stored.Text!;
        KeyRules.LogMismatch(_log, key, stored.Kind, StoredKind.String, KeyRules.Quote(defaultValue), KeepAside(key)!);
        return defaultValue;
    }

    public bool HasKey(string key) => TryRead(key, out _);

    public string? KeepAside(string key)
    {
        // A copy changes nothing a running batch reads, so it is allowed while one runs.
        if (!TryRead(key, out var stored)) return null;
        var backup = KeyRules.BackupKey(key, k => _entries.TryGetValue(k, out var held) ? held == stored : null);
        if (_entries.TryGetValue(backup, out var existing) && existing == stored) return backup;
        Commit([new PendingWrite(backup, false, stored.Kind, stored.Number, stored.Text)]);
        return backup;
    }

    public void SetInt(string key, int value)
    {
        KeyRules.Check(key);
        BeginWrite();
        Commit([new PendingWrite(key, false, StoredKind.Int, value, null)]);
    }

    public void SetString(string key, string value)
    {
        KeyRules.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        BeginWrite();
        Commit([new PendingWrite(key, false, StoredKind.String, 0, value)]);
    }

    public void DeleteKey(string key)
    {
        KeyRules.Check(key);
        BeginWrite();
        Commit([new PendingWrite(key, true, StoredKind.Int, 0, null)]);
    }

    public void RunBatch(Action<IKeyValueWriter> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var writer = BatchWriter.Collect(writes, ref _inBatch);
        if (writer.Writes.Count == 0) return;
        Commit(writer.Writes.ToArray());
    }

    /// <summary>
    /// Waits until every write made so far is on disk (true), or until a try made after this call
    /// failed (false; the writes stay queued, are tried again, and the failure is in the log).
    /// </summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var done = _writer.Flush();
        ReportProblems();
        return done;
    }

    /// <summary>Hands what the writer found (a failure and its cause, a recovery) to the log; call on the thread that owns the log.</summary>
    public void ReportProblems() => _writer.ReportTo(_log);

    /// <summary>Writes everything still waiting (trying once more if writing fails), then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose();
        ReportProblems();
    }

    private bool TryRead(string key, out Stored stored)
    {
        KeyRules.Check(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ReportProblems();
        return _entries.TryGetValue(key, out stored);
    }

    private void BeginWrite()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        KeyRules.ThrowIfInBatch(_inBatch);
        ReportProblems();
    }

    // The copy in memory changes now, the file when the writer gets to it, in the same order.
    private void Commit(PendingWrite[] writes)
    {
        foreach (var w in writes)
        {
            if (w.Delete) _entries.Remove(w.Key);
            else _entries[w.Key] = new Stored(w.Kind, w.IntValue, w.StringValue);
        }
        _writer.Enqueue((connection, transaction) =>
        {
            foreach (var w in writes) Execute(connection, transaction, w);
        });
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, in PendingWrite write)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.Parameters.AddWithValue("$key", write.Key);
        if (write.Delete)
        {
            command.CommandText = "DELETE FROM entries WHERE key = $key;";
        }
        else
        {
            command.CommandText = "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            command.Parameters.AddWithValue("$kind", write.Kind == StoredKind.Int ? _IntKind : _StringKind);
            command.Parameters.Add("$value", write.Kind == StoredKind.Int ? SqliteType.Integer : SqliteType.Text).Value =
                write.Kind == StoredKind.Int ? write.IntValue : write.StringValue;
        }
        command.ExecuteNonQuery();
    }

    // Reads every record; a record whose value is neither a number nor text cannot be read, and makes the file damaged.
    private static string? Load(SqliteConnection connection, Dictionary<string, Stored> entries)
    {
        entries.Clear();
        try
        {
            return LoadRecords(connection, entries);
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or FormatException or OverflowException)
        {
            return $"a record cannot be read ({e.Message.TrimEnd('.')})";
        }
    }

    private static string? LoadRecords(SqliteConnection connection, Dictionary<string, Stored> entries)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value, typeof(value) FROM entries;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var type = reader.GetString(3);
            // The table's rules keep kind and value in step; reading by the value's own type keeps a
            // hand-edited row from being misread.
            if (kind == _IntKind && type == "integer") entries[key] = new Stored(StoredKind.Int, reader.GetInt64(2), null);
            else if (type is "text" or "integer" or "real")
                entries[key] = new Stored(StoredKind.String, 0, reader.GetValue(2) is string s ? s : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture));
            else return $"the record '{key}' holds {type} data, which is neither a number nor text";
        }
        return null;
    }
}
