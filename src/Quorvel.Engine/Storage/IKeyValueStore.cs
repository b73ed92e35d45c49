namespace Quorvel.Engine.Storage;

/// <summary>
/// A persistent map from string keys to integers or strings. A read sees every write made before
/// it; writes reach the disk in the order they were made, a batch as one step. Reading a key stored
/// with the other type gives the default, keeps the stored value under a backup key (see
/// <see cref="KeepAside"/>) and logs a warning naming it.
/// </summary>
public interface IKeyValueStore : IKeyValueWriter
{
    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Whether a value of either type is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>
    /// Copies the value under <paramref name="key"/>, exactly as stored, to a backup key ("key.kept",
    /// or "key.kept-2" and so on when that holds something else) before the caller replaces a value it
    /// cannot use, and returns the backup key; returns null when nothing is stored under the key.
    /// A backup that already holds the same value is reused.
    /// </summary>
    string? KeepAside(string key);

    /// <summary>
    /// Runs <paramref name="writes"/> and applies everything it wrote as one atomic step: all of it or,
    /// if the action throws, none of it; a store on disk commits it as one transaction. Writes are applied in call order when the
    /// action returns, so reads during the action still see the values from before the batch. Writing
    /// to the store itself (not through the given writer) while a batch runs is an error.
    /// </summary>
    void RunBatch(Action<IKeyValueWriter> writes);
}
