namespace Quorvel.Engine.Storage;

/// <summary>The layout one kind of database file must have.</summary>
/// <param name="Description">Words for the file in messages ("progress database").</param>
/// <param name="ApplicationId">Marks the file as ours; a file with another mark is not read as ours.</param>
/// <param name="Version">Schema version the code reads and writes.</param>
/// <param name="CreateSql">Statements that make the tables in an empty file.</param>
/// <param name="Tables">Tables (and their columns, in order) a valid file has.</param>
internal sealed record SqliteSchema(string Description, int ApplicationId, int Version, string CreateSql, (string Table, string[] Columns)[] Tables);
