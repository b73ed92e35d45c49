using Quorvel.Engine.UI;
using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// The interface fonts (DejaVu Sans regular and bold from <c>content/fonts/</c>), rasterised once
/// at a large size with Latin-1 and the symbols the game shows, with a managed glyph table so
/// text layout asks raylib nothing per character. Falls back to raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable, IFontMetrics
{
    private const int _BaseSize = 64;

    public FontSet(string? contentRoot)
    {
        var codepoints = Codepoints();
        Regular = new FontFace(Load(contentRoot, "fonts/DejaVuSans.ttf", codepoints));
        Bold = new FontFace(Load(contentRoot, "fonts/DejaVuSans-Bold.ttf", codepoints));
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public float Measure(ReadOnlySpan<char> text, float size, bool bold) => Face(bold).Measure(text, size);

    private static Font Load(string? root, string path, int[] codepoints)
    {
        var file = ContentFolder.Resolve(root, path);
        if (file == null || !File.Exists(file)) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(file, _BaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2764]);
        return list.ToArray();
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

/// <summary>One loaded font with its glyph advances by codepoint.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly bool _owned;

    public FontFace(Font font)
    {
        Font = font;
        _owned = font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        _advance.TryGetValue('?', out var fallback);
        Fallback = fallback;
    }

    public Font Font { get; }
    public float Fallback { get; }

    /// <summary>Advance of a codepoint at the given pixel size.</summary>
    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : Fallback) * size / Font.BaseSize;

    /// <summary>The advance of a text at the given pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>The codepoint at <paramref name="i"/>, moving <paramref name="i"/> onto the second half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(ch, text[i + 1]);
            i++;
            return cp;
        }
        return ch;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
