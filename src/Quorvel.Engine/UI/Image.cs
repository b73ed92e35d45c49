namespace Quorvel.Engine.UI;

/// <summary>
/// An interface picture: a sprite tinted by a colour, optionally filled only in part (progress
/// bars) and kept to the sprite's aspect. Catches pointer input by default.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageDrawMode _drawMode;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillStart;
    private bool _radialClockwise = true;
    private float _fillAmount = 1f;
    private bool _preserveAspect;

    public Image() : base(raycastTarget: true)
    {
    }

    /// <summary>The picture; none draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public ImageDrawMode DrawMode
    {
        get => _drawMode;
        set => _drawMode = value;
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    /// <summary>The edge or angle the fill starts from (see <see cref="UI.FillMethod"/>).</summary>
    public int FillStart
    {
        get => _fillStart;
        set => _fillStart = value;
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool RadialClockwise
    {
        get => _radialClockwise;
        set => _radialClockwise = value;
    }

    /// <summary>How much of a filled image shows, clamped to 0..1 (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep the sprite's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>
    /// The screen rectangle the sprite is drawn in: the element's screen rectangle, shrunk and
    /// centred to the sprite's aspect when <see cref="PreserveAspect"/> is on.
    /// </summary>
    public Rect GetDrawRect()
    {
        var rt = RectTransform;
        if (rt == null) return default;
        var r = rt.GetScreenRect();
        if (!_preserveAspect || _sprite == null || _sprite.Width <= 0 || _sprite.Height <= 0 || r.Width <= 0 || r.Height <= 0)
            return r;
        var spriteAspect = _sprite.Width / _sprite.Height;
        if (r.Width / r.Height > spriteAspect)
        {
            var w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / spriteAspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
