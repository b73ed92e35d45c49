using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// Text drawn in the 3D world at its object's pose (a price over a zone), distinct from the
/// screen-space interface label. Size is the height of a line in world units.
/// </summary>
public sealed class WorldText : Component, IHasAlpha
{
    private string _text = "";
    private Vector4 _color = Vector4.One;
    private float _size = 1f;
    private TextAnchor _anchor = TextAnchor.Center;
    private bool _facesCamera;
    private string? _font;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>(r, g, b, a) in 0..1.</summary>
    public Vector4 Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.W;
        set => _color.W = value;
    }

    /// <summary>Height of a line in world units.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a text size must be 0 or more.");
            _size = value;
        }
    }

    public TextAnchor Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>True turns the text towards the camera; false keeps the object's rotation (reading along its +X, facing −Z).</summary>
    public bool FacesCamera
    {
        get => _facesCamera;
        set => _facesCamera = value;
    }

    /// <summary>Content path of the font, or none for the default font.</summary>
    public string? Font
    {
        get => _font;
        set => _font = value;
    }
}
