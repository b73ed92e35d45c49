using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Analytics;

/// <summary>
/// The local stand-in for both analytics services: every call is committed to an SQLite file
/// (<see cref="FileName"/> in the data folder) before it returns, with parameters as JSON that keeps
/// int, double and string apart. Profiles are also merged per identifier the way a profile service
/// would: set attributes replace, attributes applied only-if-absent keep the first value ever recorded.
/// Calls are committed in order by a writer thread, so a frame never waits for the disk; reads wait
/// for what is queued. Bad arguments throw; a file that cannot be written is reported once and the
/// writes are tried again while play goes on. A damaged file is moved aside when opened, as for the
/// progress database.
/// </summary>
public sealed class LocalAnalytics : IEventAnalytics, IProgressionAnalytics, IDisposable
{
    /// <summary>The file name used in the data folder.</summary>
    public const string FileName = "analytics.db";

    private const string _TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    internal static readonly SqliteSchema Schema = new(
        "analytics database",
        ApplicationId: 0x51525641, // "QRVA"
        Version: 1,
        CreateSql: """
            CREATE TABLE calls (seq INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, service TEXT NOT NULL, operation TEXT NOT NULL) STRICT;
            CREATE TABLE events (seq INTEGER PRIMARY KEY REFERENCES calls (seq), name TEXT NOT NULL, parameters TEXT NOT NULL) STRICT;
            CREATE TABLE progression_events (seq INTEGER PRIMARY KEY REFERENCES calls (seq), status TEXT NOT NULL, name TEXT NOT NULL, fields TEXT NOT NULL, merge INTEGER NOT NULL) STRICT;
            CREATE TABLE profile_reports (seq INTEGER PRIMARY KEY REFERENCES calls (seq), profile_id TEXT, attributes TEXT NOT NULL) STRICT;
            CREATE TABLE profile_attributes (profile_id TEXT NOT NULL, name TEXT NOT NULL, value ANY NOT NULL, PRIMARY KEY (profile_id, name)) STRICT;
            """,
        Tables:
        [
            ("calls", ["seq", "time", "service", "operation"]),
            ("events", ["seq", "name", "parameters"]),
            ("progression_events", ["seq", "status", "name", "fields", "merge"]),
            ("profile_reports", ["seq", "profile_id", "attributes"]),
            ("profile_attributes", ["profile_id", "name", "value"]),
        ]);

    private static readonly TimeSpan _RetryInterval = TimeSpan.FromSeconds(2);

    private readonly SqliteWriter _writer;
    private readonly DebugLog _log;
    private readonly IClock _clock;
    private bool _warnedUninitialized;
    private bool _disposed;

    private LocalAnalytics(string path, SqliteWriter writer, DebugLog log, IClock clock)
    {
        FilePath = path;
        _writer = writer;
        _log = log;
        _clock = clock;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Whether <see cref="Initialize"/> has been called on this instance.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Opens (or creates) the record in <paramref name="path"/>; call times come from <paramref name="clock"/>.</summary>
    public static LocalAnalytics Open(string path, DebugLog log, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var fullPath = Path.GetFullPath(path);
        clock ??= SystemClock.Instance;
        var opened = SqliteDatabaseFile.OpenForWriting(fullPath, Schema, log, clock);
        if (opened.Readable != opened.Writable) opened.Readable?.Dispose();
        var writer = new SqliteWriter(fullPath, Schema.Description, opened.Writable, opened.WriteProblem,
            () => SqliteDatabaseFile.ReopenForWriting(fullPath, Schema), _RetryInterval);
        var analytics = new LocalAnalytics(fullPath, writer, log, clock);
        analytics.ReportProblems();
        return analytics;
    }

    /// <summary>Why the file cannot be written at the moment, or none while it can.</summary>
    public string? WriteProblem => _writer.Problem;

    /// <summary>Waits until every call so far is committed (true) or a try made after this call failed (false).</summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var done = _writer.Flush();
        ReportProblems();
        return done;
    }

    /// <summary>Hands what the writer found to the log; call on the thread that owns the log.</summary>
    public void ReportProblems() => _writer.ReportTo(_log);

    /// <summary>Starts the service; a second start of the same instance changes and records nothing.</summary>
    public void Initialize()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The game starts the service before any scene loads, and its start-up object asks again.
        if (IsInitialized) return;
        IsInitialized = true;
        Record(AnalyticsCall.ProgressionService, AnalyticsOperation.Initialize, null);
    }

    public void SendProgression(ProgressionStatus status, string name, IReadOnlyDictionary<string, object> fields, bool merge)
    {
        AnalyticsJson.CheckName(name, nameof(name));
        AnalyticsJson.CheckValues(fields, nameof(fields));
        if (!Enum.IsDefined(status)) throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown progression status.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsInitialized && !_warnedUninitialized)
        {
            _warnedUninitialized = true;
            _log.Warning($"Progression event '{name}' was sent before the progression service was initialised; it is recorded all the same.");
        }
        var json = AnalyticsJson.WriteValues(fields);
        Record(AnalyticsCall.ProgressionService, AnalyticsOperation.Progression, (seq, c, tx) =>
            Execute(c, tx, "INSERT INTO progression_events (seq, status, name, fields, merge) VALUES ($seq, $status, $name, $fields, $merge);",
                ("$seq", seq), ("$status", status.ToString()), ("$name", name), ("$fields", json), ("$merge", merge ? 1 : 0)));
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        AnalyticsJson.CheckName(name, nameof(name));
        AnalyticsJson.CheckValues(parameters, nameof(parameters));
        ObjectDisposedException.ThrowIf(_disposed, this);
        var json = AnalyticsJson.WriteValues(parameters);
        Record(AnalyticsCall.EventService, AnalyticsOperation.Event, (seq, c, tx) =>
            Execute(c, tx, "INSERT INTO events (seq, name, parameters) VALUES ($seq, $name, $parameters);",
                ("$seq", seq), ("$name", name), ("$parameters", json)));
    }

    public void SendProfile(UserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var snapshot = profile.Snapshot();
        var json = AnalyticsJson.WriteAttributes(snapshot.Attributes);
        Record(AnalyticsCall.EventService, AnalyticsOperation.Profile, (seq, c, tx) =>
        {
            Execute(c, tx, "INSERT INTO profile_reports (seq, profile_id, attributes) VALUES ($seq, $id, $attributes);",
                ("$seq", seq), ("$id", (object?)snapshot.Id ?? DBNull.Value), ("$attributes", json));
            foreach (var a in snapshot.Attributes)
            {
                var sql = a.OnlyIfAbsent
                    ? "INSERT INTO profile_attributes (profile_id, name, value) VALUES ($id, $name, $value) ON CONFLICT DO NOTHING;"
                    : "INSERT INTO profile_attributes (profile_id, name, value) VALUES ($id, $name, $value) ON CONFLICT DO UPDATE SET value = excluded.value;";
                Execute(c, tx, sql, ("$id", snapshot.Id ?? ""), ("$name", a.Name), ("$value", a.Number.HasValue ? a.Number.Value : a.Text!));
            }
        });
    }

    /// <summary>What is recorded, oldest first; only the last <paramref name="last"/> calls if given.</summary>
    public IReadOnlyList<AnalyticsCall> ReadCalls(int? last = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (last is <= 0) throw new ArgumentOutOfRangeException(nameof(last), last, "The number of calls to read must be at least 1.");
        var calls = _writer.Read(connection => ReadCalls(connection, FilePath, last));
        ReportProblems();
        return calls;
    }

    /// <summary>
    /// Reads what a file records without changing it (for reports while the game may be running).
    /// A missing file records nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a readable analytics record.</exception>
    public static IReadOnlyList<AnalyticsCall> ReadCalls(string path, int? last = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = Path.GetFullPath(path);
        if (!File.Exists(fullPath)) return [];
        using var connection = SqliteDatabaseFile.OpenForReading(fullPath, Schema);
        return ReadCalls(connection, fullPath, last);
    }

    /// <summary>The profile with identifier <paramref name="id"/> as merged from every report so far; null if never reported.</summary>
    public UserProfileSnapshot? ReadStoredProfile(string? id)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writer.Read(connection => ReadStoredProfile(connection, id));
    }

    private static UserProfileSnapshot? ReadStoredProfile(SqliteConnection connection, string? id)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM profile_attributes WHERE profile_id = $id ORDER BY rowid;";
        command.Parameters.AddWithValue("$id", id ?? "");
        using var reader = command.ExecuteReader();
        var attributes = new List<ProfileAttribute>();
        while (reader.Read())
        {
            var value = reader.GetValue(1);
            attributes.Add(value is string text
                ? new ProfileAttribute(reader.GetString(0), null, text, false)
                : new ProfileAttribute(reader.GetString(0), Convert.ToDouble(value, CultureInfo.InvariantCulture), null, false));
        }
        return attributes.Count == 0 ? null : new UserProfileSnapshot(id, attributes);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose();
        ReportProblems();
    }

    private void Record(string service, AnalyticsOperation operation, Action<long, SqliteConnection, SqliteTransaction>? details)
    {
        ReportProblems();
        var time = _clock.Now.ToString(_TimeFormat, CultureInfo.InvariantCulture);
        _writer.Enqueue((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO calls (time, service, operation) VALUES ($time, $service, $operation) RETURNING seq;";
            command.Parameters.AddWithValue("$time", time);
            command.Parameters.AddWithValue("$service", service);
            command.Parameters.AddWithValue("$operation", operation.ToString());
            var seq = (long)command.ExecuteScalar()!;
            details?.Invoke(seq, connection, transaction);
        });
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    private static List<AnalyticsCall> ReadCalls(SqliteConnection connection, string path, int? last)
    {
        if (last is <= 0) throw new ArgumentOutOfRangeException(nameof(last), last, "The number of calls to read must be at least 1.");
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT c.seq, c.time, c.operation, e.name, e.parameters, p.status, p.name, p.fields, p.merge, r.profile_id, r.attributes
            FROM calls c
            LEFT JOIN events e ON e.seq = c.seq
            LEFT JOIN progression_events p ON p.seq = c.seq
            LEFT JOIN profile_reports r ON r.seq = c.seq
            WHERE c.seq IN (SELECT seq FROM calls ORDER BY seq DESC LIMIT $limit)
            ORDER BY c.seq;
            """;
        command.Parameters.AddWithValue("$limit", last ?? -1);
        using var reader = command.ExecuteReader();
        var calls = new List<AnalyticsCall>();
        while (reader.Read())
        {
            var seq = reader.GetInt64(0);
            try
            {
                var time = DateTime.ParseExact(reader.GetString(1), _TimeFormat, CultureInfo.InvariantCulture);
                var operation = Enum.Parse<AnalyticsOperation>(reader.GetString(2));
                calls.Add(operation switch
                {
                    AnalyticsOperation.Initialize => new AnalyticsCall(seq, time, operation, ""),
                    AnalyticsOperation.Event => new AnalyticsCall(seq, time, operation, reader.GetString(3)) { Values = AnalyticsJson.ReadValues(reader.GetString(4)) },
                    AnalyticsOperation.Progression => new AnalyticsCall(seq, time, operation, reader.GetString(6))
                    {
                        Status = Enum.Parse<ProgressionStatus>(reader.GetString(5)),
                        Values = AnalyticsJson.ReadValues(reader.GetString(7)),
                        Merge = reader.GetInt64(8) != 0,
                    },
                    _ => ReadProfile(seq, time, reader.IsDBNull(9) ? null : reader.GetString(9), reader.GetString(10)),
                });
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or InvalidOperationException or System.Text.Json.JsonException or InvalidDataException)
            {
                throw new InvalidDataException($"The analytics record '{path}' has a damaged call #{seq}: {e.Message}", e);
            }
        }
        return calls;
    }

    private static AnalyticsCall ReadProfile(long seq, DateTime time, string? id, string attributes) =>
        new(seq, time, AnalyticsOperation.Profile, id ?? "") { Profile = new UserProfileSnapshot(id, AnalyticsJson.ReadAttributes(attributes)) };
}
