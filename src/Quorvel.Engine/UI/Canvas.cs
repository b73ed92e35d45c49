using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// A screen-space canvas: the root of an interface tree. A root canvas (one with no canvas above
/// it) lays its <see cref="RectTransform"/> over the whole screen: its pivot sits at the screen's
/// centre, its size is the screen size in canvas units and its scale is the scale factor (pixels
/// per canvas unit), so every element's world position is its pixel position. The scale factor
/// comes from a <see cref="CanvasScaler"/> on the same object, else from <see cref="ScaleFactor"/>.
/// Canvases are drawn and hit by the pointer in <see cref="SortOrder"/> order (higher on top;
/// equal orders: the one enabled later on top). A nested canvas follows its parent's layout and
/// order unless <see cref="OwnSortOrder"/> is set, which makes it a layer of its own.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class Canvas : Component
{
    private int _sortOrder;
    private bool _ownSortOrder;
    private float _scaleFactor = 1f;

    [NonSerialized] private UiSystem? _ui;
    [NonSerialized] internal long _registration;
    private Action<Display>? _onResized;

    /// <summary>Drawing and pointer order among canvases; higher is on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => _sortOrder = value;
    }

    /// <summary>For a nested canvas: use its own <see cref="SortOrder"/> as a separate layer.</summary>
    public bool OwnSortOrder
    {
        get => _ownSortOrder;
        set => _ownSortOrder = value;
    }

    /// <summary>
    /// Pixels per canvas unit. Set by the <see cref="CanvasScaler"/> when there is one; otherwise
    /// the value given here (1 by default). Nested canvases report their root's.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(World.Display) : _scaleFactor;
        }
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas scale factor must be a finite number above 0.");
            _scaleFactor = value;
            Refresh();
        }
    }

    public RectTransform RectTransform =>
        Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on '{SceneObject.Path}' needs a RectTransform (create its object with makeTransform: o => new RectTransform(o)).");

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas is drawn and hit as a layer of its own.</summary>
    public bool IsLayer => _ownSortOrder || IsRootCanvas;

    /// <summary>The order this canvas is drawn and hit in.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            if (IsLayer) return _sortOrder;
            for (var p = FindParentCanvas(); p != null; p = p.FindParentCanvas())
                if (p.IsLayer) return p._sortOrder;
            return _sortOrder;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        _ui = World.Services.Get<UiSystem>();
        _ui.Register(this);
        _onResized ??= OnDisplayResized;
        World.Display.Resized += _onResized;
        Refresh();
    }

    protected override void OnDisable()
    {
        _ui?.Unregister(this);
        if (_onResized != null) World.Display.Resized -= _onResized;
    }

    private void OnDisplayResized(Display display) => Refresh();

    /// <summary>Lays a root canvas over the screen again (after a resize or a change of scaling).</summary>
    public void Refresh()
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        var display = World.Display;
        var scale = ScaleFactor;
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;

        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(scale, parentScale.Z));
        rt.Rotation = Quaternion.Identity;
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(display.Width / scale, display.Height / scale));
        rt.Position = new Vector3(display.Width / 2f, display.Height / 2f, 0);
    }

    /// <summary>Converts a length in pixels to canvas units of this canvas.</summary>
    public float PixelsToUnits(float pixels) => pixels / ScaleFactor;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
