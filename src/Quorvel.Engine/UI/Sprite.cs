namespace Quorvel.Engine.UI;

/// <summary>A named picture, loaded from content (a PNG file or a procedural icon the renderer draws).</summary>
[SharedAsset]
public sealed class Sprite
{
    public Sprite(string name, string? path = null, float width = 64, float height = 64)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>The sprite's name; inline sprite tags in rich text refer to it.</summary>
    public string Name { get; }

    /// <summary>Content path of the image file, or none for a procedural icon.</summary>
    public string? Path { get; }

    public float Width { get; }
    public float Height { get; }

    public override string ToString() => Name;
}
