using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvel.Engine.Device;

namespace Quorvel.Engine.Storage;

/// <summary>The layout one kind of database file must have.</summary>
/// <param name="Description">Words for the file in messages ("progress database").</param>
/// <param name="ApplicationId">Marks the file as ours; a file with another mark is not read as ours.</param>
/// <param name="Version">Schema version the code reads and writes.</param>
/// <param name="CreateSql">Statements that make the tables in an empty file.</param>
/// <param name="Tables">Tables (and their columns, in order) a valid file has.</param>
internal sealed record SqliteSchema(string Description, int ApplicationId, int Version, string CreateSql, (string Table, string[] Columns)[] Tables);

/// <summary>
/// Opens the game's SQLite files so that every commit is durable when it returns, and moves a
/// damaged file (not a database, corrupt pages, another layout) aside instead of dropping it.
/// </summary>
internal static class SqliteDatabaseFile
{
    private const int _SqliteCorrupt = 11;
    private const int _SqliteNotADatabase = 26;

    /// <summary>Opens <paramref name="path"/> read-write, creating the schema in a new file.</summary>
    public static SqliteConnection OpenForWriting(string path, SqliteSchema schema, DebugLog log, IClock clock)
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

        var (connection, damage) = TryOpen(path, schema);
        if (connection != null) return connection;

        var aside = MoveAside(path, schema, damage!, clock);
        log.Warning($"The {schema.Description} '{path}' is damaged ({damage}); it was moved to '{aside}' and play goes on with a fresh, empty file.");
        (connection, damage) = TryOpen(path, schema);
        return connection ?? throw new InvalidOperationException($"The {schema.Description} '{path}' could not be started afresh: {damage}");
    }

    /// <summary>Opens an existing file read-only, for reports; damage is an error, never a repair.</summary>
    public static SqliteConnection OpenForReading(string path, SqliteSchema schema)
    {
        path = Path.GetFullPath(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var problem = Check(connection, schema, forWriting: false);
            if (problem != null) throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: {problem}.");
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidDataException($"The {schema.Description} '{path}' cannot be read: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static (SqliteConnection? Connection, string? Damage) TryOpen(string path, SqliteSchema schema)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing the store really closes the file.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Checked before anything is written, so a damaged file is moved aside byte for byte.
            var damage = Check(connection, schema, forWriting: true);
            if (damage == null) return (connection, null);
            connection.Dispose();
            return (null, damage);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is _SqliteCorrupt or _SqliteNotADatabase)
        {
            connection.Dispose();
            return (null, e.Message.TrimEnd('.'));
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new InvalidOperationException($"Cannot open the {schema.Description} '{path}': {e.Message}", e);
        }
    }

    /// <summary>Null when the file is ours and sound (or was empty and now has the schema); otherwise what is wrong.</summary>
    private static string? Check(SqliteConnection connection, SqliteSchema schema, bool forWriting)
    {
        var applicationId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt32(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);

        if (applicationId == 0 && version == 0 && objects == 0)
        {
            if (!forWriting) return "it holds no tables";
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
        }

        var integrity = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture);
        if (integrity != "ok") return $"integrity check: {integrity}";
        if (forWriting) UseDurableCommits(connection);
        return null;
    }

    // Write-ahead log with full sync: a commit has reached the disk when it returns.
    private static void UseDurableCommits(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = FULL;");
    }

    private static string MoveAside(string path, SqliteSchema schema, string damage, IClock clock)
    {
        var stem = $"{path}.damaged-{clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(path, aside);
            // The log and journal belong with their file; moved together they can still be examined as one.
            foreach (var suffix in new[] { "-wal", "-journal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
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
