namespace Quorvel.Engine.Content;

/// <summary>A reference to a scene file; it yields the scene's content path.</summary>
public readonly record struct SceneReference(string Path)
{
    public bool IsEmpty => string.IsNullOrEmpty(Path);

    public static implicit operator string(SceneReference reference) => reference.Path;

    public override string ToString() => Path;
}
