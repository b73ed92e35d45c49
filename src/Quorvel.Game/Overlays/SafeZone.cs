using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.UI;

/// <summary>
/// Fits an interface container into the screen's safe area (the part not covered by notches or
/// rounded corners) by setting its anchors to the safe area's share of the screen; the
/// container's own offsets are left as they are, so with none it fills the safe area exactly. It
/// fits when created and again whenever the screen's size or safe area changes; a screen of no
/// size (a minimised window) changes nothing, so the last fit stays.
/// </summary>
public class SafeZone : Component, ICheckedContent
{
    [NonSerialized] private Engine.UI.RectTransform? _transform;
    [NonSerialized] private Rect _lastSafeArea;
    [NonSerialized] private int _lastWidth;
    [NonSerialized] private int _lastHeight;
    [NonSerialized] private Action<Display>? _onDisplayChanged;

    /// <summary>The safe area applied last, in pixels (all zero before the first fit).</summary>
    public Rect LastSafeArea => _lastSafeArea;

    protected override void Awake()
    {
        _transform = Transform as Engine.UI.RectTransform
            ?? throw new InvalidOperationException($"{this} needs a RectTransform on its object: it fits an interface container.");
        Refresh();
    }

    protected override void OnEnable()
    {
        _onDisplayChanged ??= OnDisplayChanged;
        World.Display.Resized += _onDisplayChanged;
        World.Display.SafeAreaChanged += _onDisplayChanged;
        // The screen may have changed while the container was switched off.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_onDisplayChanged == null) return;
        World.Display.Resized -= _onDisplayChanged;
        World.Display.SafeAreaChanged -= _onDisplayChanged;
    }

    private void OnDisplayChanged(Display display) => Refresh();

    /// <summary>Fits the container again when the screen or its safe area differ from the last fit.</summary>
    public void Refresh()
    {
        if (_transform == null) return;
        var display = World.Display;
        var width = display.Width;
        var height = display.Height;
        var area = display.SafeArea;
        if (!TryGetAnchors(area, width, height, out var min, out var max)) return;
        if (area == _lastSafeArea && width == _lastWidth && height == _lastHeight) return;
        _transform.AnchorMin = min;
        _transform.AnchorMax = max;
        _lastSafeArea = area;
        _lastWidth = width;
        _lastHeight = height;
    }

    /// <summary>
    /// The anchors that cover <paramref name="safeArea"/> on a screen of the given size, clamped to
    /// the screen; false (and no anchors) for a screen of no size.
    /// </summary>
    public static bool TryGetAnchors(Rect safeArea, int screenWidth, int screenHeight, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        anchorMin = anchorMax = default;
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        var size = new Vector2(screenWidth, screenHeight);
        anchorMin = Vector2.Clamp(new Vector2(safeArea.X, safeArea.Y) / size, Vector2.Zero, Vector2.One);
        anchorMax = Vector2.Clamp(new Vector2(safeArea.XMax, safeArea.YMax) / size, anchorMin, Vector2.One);
        return true;
    }

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (Transform is not Engine.UI.RectTransform)
            checks.Fail("", "needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}");
    }
}
