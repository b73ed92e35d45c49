using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// An interface text with rich-text markup, parsed into runs a renderer draws. Understood tags:
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA and a
/// few names), <c>&lt;size=N&gt;</c> (also N%, Npx), <c>&lt;br&gt;</c>, the closing tags, and
/// inline sprites <c>&lt;sprite="name" index=0/&gt;</c> (also <c>&lt;sprite name="name"&gt;</c>).
/// Line breaks are "\n" ("\r" is dropped). Sprite names are resolved through the world's
/// <see cref="SpriteLibrary"/>, again whenever the library changes. A sprite tag whose name the
/// library does not know, and any tag not understood (or a closing tag with nothing open), stays
/// in the text as written, so the fault is visible on screen; <see cref="MissingSpriteCount"/>
/// counts the unresolved sprite tags. Parsing happens on first read after a change, costs time
/// linear in the text and allocates nothing once its buffers have grown.
/// Labels do not catch pointer input by default.
/// </summary>
public sealed class Label : Graphic, IRichTextHolder, ITextElement
{
    private string _text = "";
    private float _fontSize = 36f;
    private LabelAlignment _alignment = LabelAlignment.Center;
    private bool _richText = true;

    [NonSerialized] private readonly RichTextRuns _parsed = new();

    public Label() : base(raycastTarget: false)
    {
    }

    /// <summary>The source text, markup included; never null.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Base font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a finite number above 0.");
            _fontSize = value;
        }
    }

    public LabelAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>When off, markup is shown as written; only line breaks are honoured.</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    /// <summary>The parsed runs in reading order (reused; do not keep).</summary>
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

    /// <summary>
    /// The text as shown, for tools and tests (allocates): text runs as they are, each sprite as
    /// "[sprite:name]", line breaks as "\n".
    /// </summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _parsed.VisibleText;
        }
    }

    private void EnsureParsed() => _parsed.Ensure(_text, _fontSize, _richText, IsAttached ? World.Services.Find<SpriteLibrary>() : null);

    /// <summary>Parses #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a basic colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Vector4 color) => RichTextRuns.TryParseColor(value, out color);
}
