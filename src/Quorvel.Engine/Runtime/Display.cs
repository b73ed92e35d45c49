namespace Quorvel.Engine;

/// <summary>
/// The screen the world is shown on: size in pixels, safe area, refresh rate, focus. The window
/// layer writes it; headless hosts keep the default 1280×720 unless a test sets another. A size
/// of 0 (a minimised window) is allowed; every pixel value has its origin at the bottom-left, y up.
/// </summary>
public sealed class Display
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int RefreshRate { get; set; } = 60;

    /// <summary>Whether the application has the input focus; set with every focus notification.</summary>
    public bool HasFocus { get; internal set; } = true;

    /// <summary>
    /// The part of the screen not covered by notches or rounded corners, in pixels from the
    /// bottom-left; the whole screen unless one was set. Setting it raises <see cref="SafeAreaChanged"/>
    /// when it differs.
    /// </summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !(value.Width >= 0) || !(value.Height >= 0)
                || float.IsInfinity(value.Width) || float.IsInfinity(value.Height))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A safe area needs finite coordinates and a size of 0 or more.");
            var before = SafeArea;
            _safeArea = value;
            if (before != value) SafeAreaChanged?.Invoke(this);
        }
    }

    /// <summary>True when a safe area was set (rather than the whole screen).</summary>
    public bool HasOwnSafeArea => _safeArea.HasValue;

    /// <summary>Forgets a set safe area: the whole screen is safe again.</summary>
    public void ResetSafeArea()
    {
        var before = SafeArea;
        _safeArea = null;
        if (before != SafeArea) SafeAreaChanged?.Invoke(this);
    }

    /// <summary>The screen size changed.</summary>
    public event Action<Display>? Resized;

    /// <summary>The safe area changed (also when it follows a resize of a screen without a set safe area).</summary>
    public event Action<Display>? SafeAreaChanged;

    public void SetSize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels is not possible.");
        if (width == Width && height == Height) return;
        var before = SafeArea;
        Width = width;
        Height = height;
        Resized?.Invoke(this);
        if (before != SafeArea) SafeAreaChanged?.Invoke(this);
    }
}
