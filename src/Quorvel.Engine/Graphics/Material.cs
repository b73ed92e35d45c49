using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// How a surface is drawn: a shader name, a main texture with offset and scale, and named colour
/// and float properties ("_Color", "_ColorDim"). Colours are (r, g, b, a) in 0..1. A material asset
/// is shared by the renderers that use it; a renderer's <see cref="Renderer.Material"/> is its own copy.
/// </summary>
[SharedAsset]
public sealed class Material : IHasAlpha
{
    /// <summary>The main colour property.</summary>
    public const string ColorProperty = "_Color";

    private readonly List<KeyValuePair<string, Vector4>> _colors = new();
    private readonly List<KeyValuePair<string, float>> _floats = new();

    /// <summary>A material with a white "_Color".</summary>
    public Material(string name = "Material", string shader = "Standard")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(shader);
        Name = name;
        Shader = shader;
        _colors.Add(new(ColorProperty, Vector4.One));
    }

    public string Name { get; set; }

    /// <summary>Name of the shading the renderer applies ("Standard", "Unlit", "Transparent", ...).</summary>
    public string Shader { get; set; }

    /// <summary>Content path of the main texture, or none.</summary>
    public string? MainTexture { get; set; }

    /// <summary>Offset of the main texture in texture widths (scrolling lines).</summary>
    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Counts changes, so a renderer can refresh what it caches.</summary>
    public int Version { get; private set; }

    /// <summary>True for a renderer's own copy (made from a shared material).</summary>
    public bool IsInstance { get; private set; }

    /// <summary>The main colour ("_Color").</summary>
    public Vector4 Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The alpha of "_Color".</summary>
    public float Alpha
    {
        get => GetColor(ColorProperty).W;
        set
        {
            var c = TryGetColor(ColorProperty, out var existing) ? existing : Vector4.One;
            c.W = value;
            SetColor(ColorProperty, c);
        }
    }

    public bool HasProperty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return IndexOf(_colors, name) >= 0 || IndexOf(_floats, name) >= 0;
    }

    public void SetColor(string name, Vector4 color)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = IndexOf(_colors, name);
        if (i >= 0) _colors[i] = new(_colors[i].Key, color);
        else _colors.Add(new(name, color));
        Version++;
    }

    /// <summary>The named colour; transparent black when the material has no such colour.</summary>
    public Vector4 GetColor(string name) => TryGetColor(name, out var c) ? c : Vector4.Zero;

    public bool TryGetColor(string name, out Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_colors, name);
        color = i >= 0 ? _colors[i].Value : default;
        return i >= 0;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = IndexOf(_floats, name);
        if (i >= 0) _floats[i] = new(_floats[i].Key, value);
        else _floats.Add(new(name, value));
        Version++;
    }

    /// <summary>The named float; 0 when the material has no such float.</summary>
    public float GetFloat(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = IndexOf(_floats, name);
        return i >= 0 ? _floats[i].Value : 0f;
    }

    /// <summary>Colour properties in the order they were first set (for renderers and tools).</summary>
    public IReadOnlyList<KeyValuePair<string, Vector4>> Colors => _colors;

    public IReadOnlyList<KeyValuePair<string, float>> Floats => _floats;

    /// <summary>A separate copy with every property; changing it leaves this material as it is.</summary>
    public Material CreateInstance()
    {
        var copy = new Material(Name + " (Instance)", Shader)
        {
            MainTexture = MainTexture,
            MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale,
            IsInstance = true,
        };
        copy._colors.Clear();
        copy._colors.AddRange(_colors);
        copy._floats.AddRange(_floats);
        return copy;
    }

    private static int IndexOf<T>(List<KeyValuePair<string, T>> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Key, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public override string ToString() => Name;
}
