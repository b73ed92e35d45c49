using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Sets its canvas's scale factor (pixels per canvas unit). With a reference resolution, the
/// factor is the weighted geometric mean of screen width / reference width and screen height /
/// reference height, weighted by <see cref="WidthHeightMatch"/> (0 = match the width, 1 = the
/// height): 2^lerp(log2(w/rw), log2(h/rh), match). Updated whenever the display resizes.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.FollowReferenceResolution;
    private Vector2 _referenceResolution = new(1920, 1080);
    private float _widthHeightMatch;
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; RefreshCanvas(); }
    }

    /// <summary>The screen size, in pixels, the interface was designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a width and a height above 0.");
            _referenceResolution = value;
            RefreshCanvas();
        }
    }

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float WidthHeightMatch
    {
        get => _widthHeightMatch;
        set { _widthHeightMatch = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); RefreshCanvas(); }
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.FixedPixelsPerUnit"/> mode.</summary>
    public float ConstantScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be a finite number above 0.");
            _scaleFactor = value;
            RefreshCanvas();
        }
    }

    /// <summary>The scale factor for a display of the given size.</summary>
    public float ComputeScaleFactor(Display display)
    {
        if (_scaleMode == CanvasScaleMode.FixedPixelsPerUnit) return _scaleFactor;
        var rw = _referenceResolution.X > 0 ? _referenceResolution.X : 1;
        var rh = _referenceResolution.Y > 0 ? _referenceResolution.Y : 1;
        var logW = MathF.Log2(display.Width / rw);
        var logH = MathF.Log2(display.Height / rh);
        var m = Math.Clamp(_widthHeightMatch, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    protected override void OnEnable() => RefreshCanvas();
    protected override void OnDisable() => RefreshCanvas();

    private void RefreshCanvas()
    {
        // Before its object wakes, the canvas lays itself out when it is enabled anyway.
        if (_awoken) SceneObject.GetComponent<Canvas>()?.Refresh();
    }
}
