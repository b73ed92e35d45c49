namespace Quorvel.Engine.Storage;

/// <summary>The writes a key-value store accepts, alone or inside a batch.</summary>
public interface IKeyValueWriter
{
    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of either type.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of either type.</summary>
    void SetString(string key, string value);

    /// <summary>Removes <paramref name="key"/>; removing an absent key does nothing.</summary>
    void DeleteKey(string key);
}
