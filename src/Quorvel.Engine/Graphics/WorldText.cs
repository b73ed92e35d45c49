using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Graphics;

/// <summary>
/// Text drawn in the 3D world at its object's pose (a price over a zone), distinct from the
/// screen-space interface label. Size is the height of a line in world units. The text takes the
/// label's rich-text markup (see <see cref="Label"/>), inline sprites such as
/// <c>&lt;sprite="coin" index=0/&gt;</c> and line breaks included; <c>&lt;size=N&gt;</c> is in world units.
/// </summary>
public sealed class WorldText : Component, IRichTextHolder, ITextElement
{
    [NonSerialized] private readonly RichTextRuns _parsed = new();
    private bool _richText = true;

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

    /// <summary>When off, markup is shown as written; only line breaks are honoured.</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    /// <summary>The parsed runs in reading order, sizes in world units (reused; do not keep).</summary>
    public IReadOnlyList<LabelRun> Runs
    {
        get { EnsureParsed(); return _parsed.Runs; }
    }

    /// <summary>Sprite tags whose name is not in the sprite library (kept as text).</summary>
    public int MissingSpriteCount
    {
        get { EnsureParsed(); return _parsed.MissingSpriteCount; }
    }

    /// <summary>The characters of a text run.</summary>
    public ReadOnlySpan<char> GetRunText(in LabelRun run) => _parsed.GetRunText(run);

    /// <summary>The text as shown, for tools and tests (allocates): each sprite as "[sprite:name]".</summary>
    public string VisibleText
    {
        get { EnsureParsed(); return _parsed.VisibleText; }
    }

    private void EnsureParsed() => _parsed.Ensure(_text, _size, _richText, IsAttached ? World.Services.Find<SpriteLibrary>() : null);
}
