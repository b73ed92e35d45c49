namespace Quorvel.Game.Tests;

/// <summary>A throwaway content folder (its root named "content") for levels authored as data, removed afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _parent;

    /// <param name="name">Part of the temporary folder's name, to tell the tests' folders apart.</param>
    public ContentFolder(string name)
    {
        _parent = Path.Combine(Path.GetTempPath(), $"quorvel-{name}-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_parent, "content");
    }

    public string Root { get; }

    /// <summary>Writes a file at a content path, making its folders.</summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(_parent, recursive: true); }
        catch (IOException) { }
    }
}
