using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Base of every drawn interface element (images, labels). It needs a <see cref="UI.RectTransform"/>
/// for its rectangle. Colours are linear RGBA in 0..1 as a <see cref="Vector4"/> (x = red,
/// y = green, z = blue, w = alpha).
/// </summary>
public abstract class Graphic : Component, IHasAlpha
{
    private Vector4 _color = Vector4.One;
    private bool _raycastTarget;
    private bool _maskable = true;

    protected Graphic(bool raycastTarget) => _raycastTarget = raycastTarget;

    /// <summary>Tint colour, alpha included.</summary>
    public Vector4 Color
    {
        get => _color;
        set => _color = value with { W = ClampAlpha(value.W) };
    }

    /// <summary>The colour's alpha, clamped to 0..1.</summary>
    public float Alpha
    {
        get => _color.W;
        set => _color.W = ClampAlpha(value);
    }

    /// <summary>When on, the element catches pointer input: it can receive presses and blocks those below it.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>When on, an enclosing <see cref="Mask"/> clips the element (drawing and pointer).</summary>
    public bool Maskable
    {
        get => _maskable;
        set => _maskable = value;
    }

    /// <summary>The element's rectangle transform, or none when its object was made with a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The canvas the element is drawn on (the nearest above it), if any.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The alpha to draw with: own alpha times the alpha of every enabled <see cref="CanvasGroup"/> above.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = _color.W;
            for (var t = Transform; t != null && a > 0; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled) a *= g.Alpha;
            }
            return a;
        }
    }

    /// <summary>
    /// The screen rectangle the element is clipped to: the intersection of the rectangles of every
    /// enabled <see cref="Mask"/> above it (its own object included). False when it is not clipped.
    /// </summary>
    public bool TryGetClipRect(out Rect clip)
    {
        clip = default;
        if (!_maskable) return false;
        var found = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt) continue;
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Mask m || !m.IsActiveAndEnabled) continue;
                var r = rt.GetScreenRect();
                clip = found ? Intersect(clip, r) : r;
                found = true;
            }
        }
        return found;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }

    private static float ClampAlpha(float a) => float.IsNaN(a) ? 0f : Math.Clamp(a, 0f, 1f);
}
