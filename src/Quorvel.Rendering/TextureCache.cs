/*
 * Answers texture requests from two tables, one keyed by sprite and one by content path, and fills
 * them as requests arrive. A sprite request ends either in a freshly painted icon, which the
 * sprite table alone holds, or in a path lookup, whose texture then sits in both tables. That
 * sharing decides how Dispose frees things. The constructor also builds three patterns in code and
 * uploads them, so raylib's window must be open before an instance is made and still open when it
 * is disposed.
 */
using Quorvel.Engine;
using Raylib_cs;
using Sprite = Quorvel.Engine.UI.Sprite;

namespace Quorvel.Rendering;

/// <summary>
/// Textures by sprite or content path, loaded on first use and unloaded together: procedural
/// icons (<see cref="IconPainter"/>) by sprite name, PNG files by content path. A missing file
/// is logged once and drawn as the plain colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// A null value means the lookup already failed, so the key's presence, not its value, says
    /// whether work remains.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D?> _bySprite = new();
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);
    private readonly string? _contentRoot;
    private readonly DebugLog _log;

    public TextureCache(string? contentRoot, DebugLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        Blob = MakeRadial(64, 1.0f, 0.0f);
        SoftDot = MakeRadial(32, 1.0f, 0.15f);
        Chevrons = MakeChevrons();
    }

    /// <summary>A round soft shadow: opaque white centre fading to nothing at the edge.</summary>
    public Texture2D Blob { get; }

    /// <summary>A soft round particle.</summary>
    public Texture2D SoftDot { get; }

    /// <summary>The default tiling pattern for lines (arrows pointing along +u).</summary>
    public Texture2D Chevrons { get; }

    public Texture2D? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var t)) return t;
        // An explicit path wins, then a name the painter knows, then the name as a PNG: "coin"
        // without a path or a painter entry becomes "coin.png".
        t = sprite.Path != null ? GetPath(sprite.Path) : IconPainter.Knows(sprite.Name) ? Paint(sprite.Name) : GetPath(sprite.Name + ".png");
        _bySprite[sprite] = t;
        return t;
    }

    public Texture2D? GetPath(string contentPath)
    {
        if (_byPath.TryGetValue(contentPath, out var t)) return t;
        t = null;
        var file = ContentFolder.Resolve(_contentRoot, contentPath);
        if (file != null && File.Exists(file))
        {
            var tex = Raylib.LoadTexture(file);
            // raylib reports a failed load as id 0, so an unreadable file ends like a missing one:
            // null, one warning, and no second try.
            if (tex.Id != 0)
            {
                // Mipmaps come first because trilinear filtering blends between them, and the call
                // updates the struct through ref, so the copy stored afterwards has the right
                // mipmap count.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                t = tex;
            }
        }
        if (t == null) _log.Warning($"Renderer: the texture '{contentPath}' was not found under the content folder; drawing its plain colour.");
        _byPath[contentPath] = t;
        return t;
    }

    private static Texture2D Paint(string name)
    {
        var image = IconPainter.Paint(name);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Alpha falls from the centre by a power of the distance, then is smoothed by 3a² − 2a³. At
    /// half the radius, hardness 0 gives 0.5, which stays 0.5; hardness 0.15 raises the power to
    /// 1.6 and gives 0.67, smoothed to about 0.75, so the middle looks fuller.
    /// </summary>
    private static unsafe Texture2D MakeRadial(int size, float centre, float hardness)
    {
        // The background is white with zero alpha, so filtering across the edge changes only alpha
        // and leaves no dark fringe.
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var c = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size * 0.5f);
                var a = d >= 1f ? 0f : centre * (1f - MathF.Pow(d, 1f + hardness * 4f));
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(a * 255f)));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static Texture2D MakeChevrons()
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // A ">" shape: distance from the two arms of the chevron.
                var v = MathF.Abs(y - size * 0.5f) / (size * 0.5f);
                var u = x / (float)size;
                // The arm's centre slides from u = 0.65 on the middle row (v = 0) back to 0.37
                // near v = 0.8, which makes the tip point along +u. Rows from v = 0.8 outwards
                // stay empty.
                var arm = MathF.Abs(u - (0.3f + 0.35f * (1f - v)));
                var a = arm < 0.12f && v < 0.8f ? 1f : 0f;
                if (a > 0) Raylib.ImageDrawPixel(ref image, x, y, Color.White);
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        // Runs while the path table is still full, because IsShared searches it; clearing that
        // table earlier would free shared textures twice.
        foreach (var t in _bySprite.Values) if (t is { } tex && !IsShared(tex)) Raylib.UnloadTexture(tex);
        foreach (var t in _byPath.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _bySprite.Clear();
        _byPath.Clear();
        Raylib.UnloadTexture(Blob);
        Raylib.UnloadTexture(SoftDot);
        Raylib.UnloadTexture(Chevrons);
    }

    // Sprites with a path share the path's texture, which the path table unloads.
    private bool IsShared(Texture2D tex)
    {
        // Compares GPU ids, since the structs are copies. Sprites resolved through their name plus
        // ".png" are found here too.
        foreach (var t in _byPath.Values) if (t is { } p && p.Id == tex.Id) return true;
        return false;
    }
}
