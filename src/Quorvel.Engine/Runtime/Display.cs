namespace Quorvel.Engine;

/// <summary>
/// The screen the world is shown on: size in pixels, safe area, refresh rate, focus. The window
/// layer writes it; headless hosts keep the default 1280×720.
/// </summary>
public sealed class Display
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int RefreshRate { get; set; } = 60;
    public bool HasFocus { get; internal set; } = true;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen by default.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public event Action<Display>? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels is not possible.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(this);
    }
}
