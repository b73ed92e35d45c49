using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;

namespace Quorvel.Engine.Storage;

/// <summary>
/// The key-value store in an embedded SQLite file. Every write outside a batch is its own committed,
/// fully synced transaction; a batch is one transaction. A damaged file is moved aside with a logged
/// warning when the store opens, and the store starts empty. Keys and values always travel as
/// parameters. One store per file: the store is not meant to share its file with another writer.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The file name used in the data folder.</summary>
    public const string FileName = "progress.db";

    private const int _IntKind = 1;
    private const int _StringKind = 2;

    internal static readonly SqliteSchema Schema = new(
        "progress database",
        ApplicationId: 0x51525631, // "QRV1"
        Version: 1,
        CreateSql: "CREATE TABLE entries (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL CHECK (kind IN (1, 2)), value ANY NOT NULL) STRICT, WITHOUT ROWID;",
        Tables: [("entries", ["key", "kind", "value"])]);

    private readonly SqliteConnection _connection;
    private readonly DebugLog _log;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteKey;
    private bool _inBatch;
    private bool _disposed;

    private SqliteKeyValueStore(string path, SqliteConnection connection, DebugLog log)
    {
        FilePath = path;
        _connection = connection;
        _log = log;

        _select = connection.CreateCommand();
        _select.CommandText = "SELECT kind, value FROM entries WHERE key = $key;";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM entries WHERE key = $key;";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="path"/>. A damaged file is renamed to
    /// "<c>path</c>.damaged-yyyyMMdd-HHmmss" (time from <paramref name="clock"/>), a warning naming
    /// both paths goes to <paramref name="log"/>, and the store starts empty.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file can neither be opened nor moved aside.</exception>
    public static SqliteKeyValueStore Open(string path, DebugLog log, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var fullPath = Path.GetFullPath(path);
        var connection = SqliteDatabaseFile.OpenForWriting(fullPath, Schema, log, clock ?? SystemClock.Instance);
        return new SqliteKeyValueStore(fullPath, connection, log);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryRead(key, out var kind, out var value)) return defaultValue;
        if (kind == StoredKind.Int)
        {
            var number = (long)value!;
            if (number is >= int.MinValue and <= int.MaxValue) return (int)number;
            _log.Warning($"Stored key '{key}' in '{FilePath}' holds {number}, which does not fit an int; the default {defaultValue} is used and the stored value is kept.");
            return defaultValue;
        }
        KeyRules.LogMismatch(_log, key, kind, StoredKind.Int, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryRead(key, out var kind, out var value)) return defaultValue;
        if (kind == StoredKind.String) return (string)value!;
        KeyRules.LogMismatch(_log, key, kind, StoredKind.String, KeyRules.Quote(defaultValue));
        return defaultValue;
    }

    public bool HasKey(string key) => TryRead(key, out _, out _);

    public void SetInt(string key, int value)
    {
        KeyRules.Check(key);
        BeginWrite();
        Apply(new PendingWrite(key, false, StoredKind.Int, value, null), key);
    }

    public void SetString(string key, string value)
    {
        KeyRules.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        BeginWrite();
        Apply(new PendingWrite(key, false, StoredKind.String, 0, value), key);
    }

    public void DeleteKey(string key)
    {
        KeyRules.Check(key);
        BeginWrite();
        Apply(new PendingWrite(key, true, StoredKind.Int, 0, null), key);
    }

    public void RunBatch(Action<IKeyValueWriter> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var writer = BatchWriter.Collect(writes, ref _inBatch);
        if (writer.Writes.Count == 0) return;

        using var transaction = _connection.BeginTransaction();
        _upsert.Transaction = transaction;
        _delete.Transaction = transaction;
        try
        {
            foreach (var w in writer.Writes) Execute(w);
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"A batch of {writer.Writes.Count} writes to '{FilePath}' failed and none of it was stored: {e.Message}", e);
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private bool TryRead(string key, out StoredKind kind, out object? value)
    {
        KeyRules.Check(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _selectKey.Value = key;
        using var reader = _select.ExecuteReader();
        if (!reader.Read())
        {
            kind = default;
            value = null;
            return false;
        }
        // The table's constraints keep kind and value in step; reading by the value's own type
        // keeps a hand-edited row from being misread.
        var storedKind = reader.GetInt64(0);
        if (storedKind == _IntKind && reader.GetFieldType(1) == typeof(long))
        {
            kind = StoredKind.Int;
            value = reader.GetInt64(1);
        }
        else
        {
            kind = StoredKind.String;
            value = reader.GetValue(1) is string s ? s : Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture);
        }
        return true;
    }

    private void BeginWrite()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        KeyRules.ThrowIfInBatch(_inBatch);
    }

    private void Apply(PendingWrite write, string key)
    {
        try
        {
            Execute(write);
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"Writing key '{key}' to '{FilePath}' failed: {e.Message}", e);
        }
    }

    private void Execute(in PendingWrite write)
    {
        if (write.Delete)
        {
            _deleteKey.Value = write.Key;
            _delete.ExecuteNonQuery();
            return;
        }
        _upsertKey.Value = write.Key;
        if (write.Kind == StoredKind.Int)
        {
            _upsertKind.Value = _IntKind;
            _upsertValue.SqliteType = SqliteType.Integer;
            _upsertValue.Value = write.IntValue;
        }
        else
        {
            _upsertKind.Value = _StringKind;
            _upsertValue.SqliteType = SqliteType.Text;
            _upsertValue.Value = write.StringValue;
        }
        _upsert.ExecuteNonQuery();
    }
}
