namespace Quorvel.Engine.Storage;

/// <summary>
/// A persistent map from string keys to integers or strings. Each write outside a batch is durable
/// when the call returns. Reading a key stored with the other type gives the default, logs a warning
/// and leaves the stored value as it is.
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
    /// Runs <paramref name="writes"/> and applies everything it wrote as one atomic step: all of it or,
    /// if the action throws or the write fails, none of it. Writes are applied in call order when the
    /// action returns, so reads during the action still see the values from before the batch. Writing
    /// to the store itself (not through the given writer) while a batch runs is an error.
    /// </summary>
    void RunBatch(Action<IKeyValueWriter> writes);
}
