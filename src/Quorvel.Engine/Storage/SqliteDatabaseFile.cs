using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Opens the game's SQLite files so that every commit is durable when it returns, moves a damaged
/// file (not a database, cut short, corrupt pages, another layout, unreadable records) aside
/// instead of dropping it, and finds out before play starts whether the file can be written, and
/// if not, why.
/// </summary>
internal static partial class SqliteDatabaseFile
{
    /// <summary>How long a statement waits for another program's lock before it fails.</summary>
    public const int BusyTimeoutSeconds = 1;

    private const int _SqliteBusy = 5;
    private const int _SqliteLocked = 6;
    private const int _SqliteReadOnly = 8;
    private const int _SqliteIoError = 10;
    private const int _SqliteCorrupt = 11;
    private const int _SqliteFull = 13;
    private const int _SqliteCantOpen = 14;
    private const int _SqliteNotADatabase = 26;
    private const int _HeaderSize = 100;
    private static readonly byte[] _Magic = "SQLite format 3\0"u8.ToArray();
    private static readonly string[] _Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Opens <paramref name="path"/> for a store: a damaged file is moved aside (a warning names
    /// both paths) and a fresh one is started; a new or empty file gets the schema. <paramref name="load"/>
    /// reads the records (null when they are sound, else what is wrong with them, which counts as damage).
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// The file cannot be read at all (locked for reading, no permission) or is damaged and cannot
    /// be moved aside; nothing was changed.
    /// </exception>
    public static OpenedDatabase OpenForWriting(string path, SqliteSchema schema, DebugLog log, IClock clock, Func<SqliteConnection, string?>? load = null)
    {
        path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot create the folder of the {schema.Description} '{path}': {e.Message}", e);
        }

        var opened = TryOpen(path, schema, load, forWriting: true);
        if (opened.Damage != null)
        {
            var aside = MoveAside(path, schema, opened.Damage, clock);
            log.Warning($"The {schema.Description} '{path}' is damaged ({opened.Damage}); it was moved to '{aside}' and play goes on with a fresh, empty file.");
            opened = TryOpen(path, schema, load, forWriting: true);
            if (opened.Damage != null)
                throw new InvalidOperationException($"The {schema.Description} '{path}' could not be started afresh: {opened.Damage}.");
        }
        if (opened.Unreadable != null)
            throw new InvalidOperationException($"The {schema.Description} '{path}' cannot be read: {opened.Unreadable}. Nothing was changed; try again once that is mended.");
        return opened;
    }

    /// <summary>
    /// Opens <paramref name="path"/> again for writing, after writing failed; never moves anything.
    /// Either a writable connection or why there is none.
    /// </summary>
    public static (SqliteConnection? Connection, string? Problem) ReopenForWriting(string path, SqliteSchema schema)
    {
        var opened = TryOpen(path, schema, load: null, forWriting: true);
        if (opened.Writable != null) return (opened.Writable, null);
        opened.Readable?.Dispose();
        return (null, opened.WriteProblem ?? opened.Unreadable ?? (opened.Damage == null ? "it cannot be opened" : $"it has been damaged since the game started ({opened.Damage})"));
    }

    /// <summary>Opens an existing file read-only, for reports; damage is an error, never a repair, and nothing is left beside it.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable database of this kind.</exception>
    public static SqliteConnection OpenForReading(string path, SqliteSchema schema)
    {
        path = Path.GetFullPath(path);
        var kind = FileKinds.Of(path);
        if (kind != FileKind.Regular)
            throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: it is {FileKinds.Describe(kind)}, not a database file.");
        var damage = CheckHeader(path, HasLogData(path));
        if (damage != null) throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: {damage}.");
        // Without a write-ahead log there is nothing beside the file to read, so it is opened as
        // unchanging and the reader leaves no files of its own behind.
        var connection = NewConnection(path, SqliteOpenMode.ReadOnly, immutable: !File.Exists(path + "-wal"));
        try
        {
            connection.Open();
            var problem = Check(connection, schema, create: false);
            if (problem != null) throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: {problem}.");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: {Describe(e, path)}.", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Why writing to <paramref name="path"/> failed, in words a player can act on: what is in the
    /// way on disk if anything, else what the database reported.
    /// </summary>
    public static string Describe(SqliteException e, string path)
    {
        var inTheWay = Blockers(path);
        if (inTheWay != null) return inTheWay;
        if (IsMarkedReadOnly(path)) return "the file is marked read-only";
        return e.SqliteErrorCode switch
        {
            _SqliteBusy or _SqliteLocked => "another program is holding it locked",
            _SqliteReadOnly => "it or its folder is read-only",
            _SqliteFull => "the disk is full",
            _SqliteIoError => "the disk reported an error while reading or writing it",
            _SqliteCantOpen => "it cannot be opened (its folder may be missing or not writable)",
            _SqliteCorrupt or _SqliteNotADatabase => "it is damaged",
            _ => Plain(e.Message),
        };
    }

    // Tries once: what can be read, whether it can be written (and why not), and whether it is damaged.
    private static OpenedDatabase TryOpen(string path, SqliteSchema schema, Func<SqliteConnection, string?>? load, bool forWriting)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Directory)
            return new OpenedDatabase { WriteProblem = $"a folder named '{path}' is in the way" };
        if (kind == FileKind.Other)
            return new OpenedDatabase { Damage = $"it is {FileKinds.Describe(kind)}, not a database file" };

        var logData = HasLogData(path);
        if (kind == FileKind.Regular)
        {
            var damage = CheckHeader(path, logData);
            if (damage != null) return new OpenedDatabase { Damage = damage };
        }

        var writeProblem = Blockers(path) ?? (IsMarkedReadOnly(path) ? "the file is marked read-only" : null);
        if (writeProblem != null && kind == FileKind.Missing) return new OpenedDatabase { WriteProblem = writeProblem };

        var writable = forWriting && writeProblem == null;
        var connection = NewConnection(path, writable ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadOnly, immutable: false);
        try
        {
            try
            {
                connection.Open();
                return Finish(connection, path, schema, load, writable, writeProblem);
            }
            catch (SqliteException e) when (!logData && e.SqliteErrorCode is _SqliteCantOpen or _SqliteReadOnly or _SqliteIoError)
            {
                // Something beside the file stops the library from reading it the usual way; with no
                // log holding newer pages, the file alone is the whole truth and can be read as it is.
                connection.Dispose();
                writeProblem ??= Describe(e, path);
                connection = NewConnection(path, SqliteOpenMode.ReadOnly, immutable: true);
                connection.Open();
                return Finish(connection, path, schema, load, writable: false, writeProblem);
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is _SqliteCorrupt or _SqliteNotADatabase)
        {
            connection.Dispose();
            return new OpenedDatabase { Damage = Plain(e.Message) };
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            return new OpenedDatabase { Unreadable = Describe(e, path) };
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static OpenedDatabase Finish(SqliteConnection connection, string path, SqliteSchema schema, Func<SqliteConnection, string?>? load, bool writable, string? writeProblem)
    {
        // Checked before anything is written, so a damaged file is moved aside byte for byte.
        var state = Check(connection, schema, create: writable);
        if (state == _Empty)
        {
            // An empty file that cannot be written yet holds nothing to read.
            connection.Dispose();
            return new OpenedDatabase { WriteProblem = writeProblem };
        }
        if (state != null)
        {
            connection.Dispose();
            return new OpenedDatabase { Damage = state };
        }
        var damage = load?.Invoke(connection);
        if (damage != null)
        {
            connection.Dispose();
            return new OpenedDatabase { Damage = damage };
        }
        if (!writable) return new OpenedDatabase { Readable = connection, WriteProblem = writeProblem };
        try
        {
            UseDurableCommits(connection);
            // A write that changes nothing: it finds out now, not at the first purchase, whether writing works.
            var version = Scalar(connection, "PRAGMA user_version;");
            Execute(connection, $"PRAGMA user_version = {Convert.ToInt32(version, CultureInfo.InvariantCulture)};");
            return new OpenedDatabase { Readable = connection, Writable = connection };
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (_SqliteCorrupt or _SqliteNotADatabase))
        {
            return new OpenedDatabase { Readable = connection, WriteProblem = Describe(e, path) };
        }
    }

    private const string _Empty = "\0empty";

    /// <summary>Null when the file is ours and sound (or was empty and now has the schema); <see cref="_Empty"/> for an empty file left as it is; otherwise what is wrong.</summary>
    private static string? Check(SqliteConnection connection, SqliteSchema schema, bool create)
    {
        var applicationId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt32(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);

        if (applicationId == 0 && version == 0 && objects == 0)
        {
            if (!create) return _Empty;
            UseDurableCommits(connection);
            using var transaction = connection.BeginTransaction();
            Execute(connection, schema.CreateSql, transaction);
            Execute(connection, $"PRAGMA application_id = {schema.ApplicationId};", transaction);
            Execute(connection, $"PRAGMA user_version = {schema.Version};", transaction);
            transaction.Commit();
            return null;
        }
        if (applicationId != schema.ApplicationId)
            return $"it is a database of another kind (application id {applicationId}, expected {schema.ApplicationId})";
        if (version != schema.Version)
            return $"its layout version is {version}, expected {schema.Version}";

        var made = MadeTables(schema);
        foreach (var (table, columns) in schema.Tables)
        {
            var found = new List<string>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name FROM pragma_table_info($table);";
                command.Parameters.AddWithValue("$table", table);
                using var reader = command.ExecuteReader();
                while (reader.Read()) found.Add(reader.GetString(0));
            }
            if (found.Count == 0) return $"table '{table}' is missing";
            if (!found.SequenceEqual(columns))
                return $"table '{table}' has columns ({string.Join(", ", found)}), expected ({string.Join(", ", columns)})";
            // The names alone can be matched by hand; the types and rules come only from the game's own statement.
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = $table;";
                command.Parameters.AddWithValue("$table", table);
                var sql = Normalize(Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "");
                if (made.TryGetValue(table, out var expected) && sql != expected)
                    return $"table '{table}' has the right column names but not the types and rules this game gives them";
            }
        }

        var integrity = Convert.ToString(Scalar(connection, "PRAGMA integrity_check;"), CultureInfo.InvariantCulture);
        if (integrity != "ok") return $"integrity check: {integrity}";
        return null;
    }

    /// <summary>What the first bytes and the size of the file say, before the library reads it.</summary>
    private static string? CheckHeader(string path, bool logData)
    {
        long length;
        var header = new byte[_HeaderSize];
        int read;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = stream.Length;
            if (length == 0) return null;
            read = stream.ReadAtLeast(header, _HeaderSize, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The library's own open reports what stops the reading.
            return null;
        }
        if (read < _HeaderSize || !header.AsSpan(0, _Magic.Length).SequenceEqual(_Magic))
            return length < _HeaderSize ? $"it is {length} byte{(length == 1 ? "" : "s")} long, too short to be a database" : "it is not a database file";
        var pageSize = (int)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return $"its header gives an impossible page size ({pageSize})";
        if (length % pageSize != 0) return $"it is {length} bytes long, not a whole number of {pageSize}-byte pages: it has been cut short or added to";
        var changes = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24));
        var pages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        var validFor = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(92));
        // A log with newer pages may legitimately hold what the file itself does not have yet.
        if (!logData && pages != 0 && changes == validFor && length < (long)pages * pageSize)
            return $"it is {length} bytes long but its header counts {pages} pages of {pageSize} bytes: it has been cut short";
        return null;
    }

    /// <summary>What stands where the file's companions (its log, index and journal) belong, if anything.</summary>
    private static string? Blockers(string path)
    {
        if (FileKinds.Of(path) == FileKind.Directory) return $"a folder named '{path}' is in the way";
        foreach (var suffix in _Companions)
        {
            var kind = FileKinds.Of(path + suffix);
            if (kind is FileKind.Directory or FileKind.Other)
                return $"{FileKinds.Describe(kind)} named '{path + suffix}' is in the way, where the database keeps its {CompanionRole(suffix)}";
        }
        return null;
    }

    private static string CompanionRole(string suffix) => suffix switch
    {
        "-wal" => "write-ahead log",
        "-shm" => "log index",
        _ => "journal",
    };

    private static bool HasLogData(string path)
    {
        var wal = path + "-wal";
        return FileKinds.Of(wal) == FileKind.Regular && new FileInfo(wal).Length > 0;
    }

    /// <summary>Whether the player marked the file read-only; the mark is kept even where the system would let the game write.</summary>
    private static bool IsMarkedReadOnly(string path)
    {
        try
        {
            if (FileKinds.Of(path) != FileKind.Regular) return false;
            if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static SqliteConnection NewConnection(string path, SqliteOpenMode mode, bool immutable)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path,
            Mode = mode,
            // Without pooling, disposing the store really closes the file.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        return new SqliteConnection(builder.ToString());
    }

    // Write-ahead log with full sync: a commit has reached the disk when it returns.
    private static void UseDurableCommits(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = FULL;");
    }

    private static Dictionary<string, string> MadeTables(SqliteSchema schema)
    {
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var statement in schema.CreateSql.Split(';'))
        {
            var m = CreateTable().Match(statement);
            if (m.Success) tables[m.Groups[1].Value] = Normalize(statement);
        }
        return tables;
    }

    private static string Normalize(string sql) => Whitespace().Replace(sql, " ").Trim().TrimEnd(';').Trim();

    [GeneratedRegex(@"CREATE\s+TABLE\s+(\w+)", RegexOptions.IgnoreCase)]
    private static partial Regex CreateTable();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    // "SQLite Error 19: 'constraint failed'." → "constraint failed".
    private static string Plain(string message)
    {
        var m = Regex.Match(message, @"^SQLite Error \d+: '(.*)'\.?$", RegexOptions.Singleline);
        return (m.Success ? m.Groups[1].Value : message).TrimEnd('.');
    }

    private static string MoveAside(string path, SqliteSchema schema, string damage, IClock clock)
    {
        var stem = $"{path}.damaged-{clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (var n = 2; FileKinds.Of(aside) != FileKind.Missing || FileKinds.Of(aside + "-wal") != FileKind.Missing; n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(path, aside);
            // The log and journal belong with their file; moved together they can still be examined as one.
            foreach (var suffix in _Companions)
                if (FileKinds.Of(path + suffix) == FileKind.Regular) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException(
                $"The {schema.Description} '{path}' is damaged ({damage}) and could not be moved aside to '{aside}': {e.Message}. Nothing was changed; move or repair the file by hand.", e);
        }
        return aside;
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
