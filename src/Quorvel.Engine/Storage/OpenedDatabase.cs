using Microsoft.Data.Sqlite;

namespace Quorvel.Engine.Storage;

/// <summary>What opening a database file found: at most one of damage or unreadable, else what can be read and written.</summary>
internal sealed class OpenedDatabase
{
    /// <summary>A connection the records were read through, or none when there was nothing to read.</summary>
    public SqliteConnection? Readable { get; init; }

    /// <summary>The same connection when it can also write (a write was tried), or none.</summary>
    public SqliteConnection? Writable { get; init; }

    /// <summary>Why the file cannot be written now, or none.</summary>
    public string? WriteProblem { get; init; }

    /// <summary>What makes the file not a readable file of its kind, or none.</summary>
    public string? Damage { get; init; }

    /// <summary>Why the file, sound or not, cannot be read at all now (a lock, no permission), or none.</summary>
    public string? Unreadable { get; init; }
}
