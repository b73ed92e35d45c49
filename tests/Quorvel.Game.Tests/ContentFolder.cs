namespace Quorvel.Game.Tests;

/// <summary>A throwaway content folder (its root named "content") for levels authored as data, removed afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string _parent;

    /// <param name="name">Part of the temporary folder's name, to tell the tests' folders apart.</param>
    public ContentFolder(string name)
    {
        _parent = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"quorvel-{name}-" + Guid.NewGuid().ToString("N"));
        Root = System.IO.Path.Combine(_parent, "content");
    }

    public string Root { get; }

    /// <summary>Writes a file at a content path, making its folders.</summary>
    public void Write(string path, string text)
    {
        var full = System.IO.Path.Combine(Root, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(_parent, recursive: true); }
        catch (IOException) { }
    }
}
