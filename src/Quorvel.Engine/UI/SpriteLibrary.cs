namespace Quorvel.Engine.UI;

/// <summary>
/// Sprites by name, for inline sprite tags in labels. One per world, a service the
/// <see cref="WorldBuilder"/> installs; the content fills it.
/// Lookups by a span of characters allocate nothing.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public SpriteLibrary() => _bySpan = _sprites.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Rises with every change, so labels know to resolve their tags again.</summary>
    public int Version { get; private set; }

    public int Count => _sprites.Count;

    /// <summary>Adds a sprite under its name; a second sprite of the same name is an error.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (_sprites.TryGetValue(sprite.Name, out var existing))
        {
            if (ReferenceEquals(existing, sprite)) return;
            throw new ArgumentException($"A different sprite named '{sprite.Name}' is already registered.", nameof(sprite));
        }
        _sprites.Add(sprite.Name, sprite);
        Version++;
    }

    public bool Remove(string name)
    {
        if (!_sprites.Remove(name)) return false;
        Version++;
        return true;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) => _bySpan.TryGetValue(name, out sprite!);
}
