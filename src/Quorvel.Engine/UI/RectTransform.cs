using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed in its parent's rectangle by
/// anchors (fractions of the parent's rectangle), a pivot (fraction of its own rectangle), an
/// anchored position (the pivot's offset from the anchor reference point) and a size delta
/// (size beyond the anchors' span). All of these are in canvas units.
///
/// Under a screen-space <see cref="Canvas"/> the world position (<see cref="Transform.Position"/>)
/// of an element's pivot is its pixel position on screen (origin bottom-left, y up), and setting
/// it places the element at that pixel. The local position stays the source of truth; anchored
/// values are derived from it, and a change of a parent's rectangle moves children so that their
/// anchored positions stay put.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    public RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { var v = value; ChangeLayout(ref _anchorMin, v); }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { var v = value; ChangeLayout(ref _anchorMax, v); }
    }

    /// <summary>The point of the rectangle, as a fraction of its size, that the position refers to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { var v = value; ChangeLayout(ref _pivot, v); }
    }

    /// <summary>Size in canvas units beyond the span of the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { var v = value; ChangeLayout(ref _sizeDelta, v); }
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units; z is the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => AnchoredFrom(ParentRect);
        set
        {
            var anchor = AnchorReference(ParentRect);
            LocalPosition = new Vector3(anchor.X + value.X, anchor.Y + value.Y, value.Z);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point in the plane; the local z is kept.</summary>
    public Vector2 AnchoredPosition
    {
        get { var a = AnchoredPosition3D; return new Vector2(a.X, a.Y); }
        set => AnchoredPosition3D = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>The rectangle in local units, relative to the pivot (which is at the local origin).</summary>
    public Rect Rect => RectFor(ParentRect);

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size in canvas units whatever the anchors, keeping the anchored position.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect.Size;
        SizeDelta = size - parent * (_anchorMax - _anchorMin);
    }

    /// <summary>Sets every layout value at once (content loading, code-built interfaces).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var z = LocalPosition.Z;
        var oldRect = Rect;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        AnchoredPosition3D = new Vector3(anchoredPosition, z);
        RelayoutChildren(oldRect);
    }

    /// <summary>Makes the element fill its parent's rectangle (anchors 0..1, no offsets).</summary>
    public void Stretch() => SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The four corners of the rectangle in world space (pixels under a screen-space canvas):
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The rectangle on screen in pixels (origin bottom-left): the bounds of its world corners.</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetCorners(c);
        float minX = c[0].X, maxX = c[0].X, minY = c[0].Y, maxY = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, c[i].X);
            maxX = MathF.Max(maxX, c[i].X);
            minY = MathF.Min(minY, c[i].Y);
            maxY = MathF.Max(maxY, c[i].Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when a screen pixel falls inside the rectangle (rotation and scale honoured).</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        var m = LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false; // zero scale: nothing to touch
        var local = Vector3.Transform(new Vector3(pixel, m.Translation.Z), inv);
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    // ---- Layout --------------------------------------------------------------------------

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private Vector3 AnchoredFrom(Rect parent)
    {
        var lp = LocalPosition;
        var anchor = AnchorReference(parent);
        return new Vector3(lp.X - anchor.X, lp.Y - anchor.Y, lp.Z);
    }

    private Rect RectFor(Rect parent)
    {
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        var anchored = AnchoredPosition3D;
        var oldRect = Rect;
        field = value;
        AnchoredPosition3D = anchored;
        RelayoutChildren(oldRect);
    }

    /// <summary>After this rectangle changed from <paramref name="oldRect"/>, keeps children's anchored positions.</summary>
    private void RelayoutChildren(Rect oldRect)
    {
        var newRect = Rect;
        if (newRect == oldRect) return;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.OnParentRectChanged(oldRect, newRect);
    }

    private void OnParentRectChanged(Rect oldParent, Rect newParent)
    {
        var anchored = AnchoredFrom(oldParent);
        var oldRect = RectFor(oldParent);
        var anchor = AnchorReference(newParent);
        LocalPosition = new Vector3(anchor.X + anchored.X, anchor.Y + anchored.Y, anchored.Z);
        RelayoutChildren(oldRect);
    }

    protected internal override void OnParentChanged(Transform? oldParent, bool worldPositionStays)
    {
        var oldParentRect = oldParent is RectTransform p ? p.Rect : default;
        var oldRect = RectFor(oldParentRect);
        if (!worldPositionStays)
        {
            // The local pose is kept, and for an interface element that means its anchored layout.
            var anchored = AnchoredFrom(oldParentRect);
            AnchoredPosition3D = anchored;
        }
        RelayoutChildren(oldRect);
    }

    protected internal override Transform CreateFor(SceneObject owner) => new RectTransform(owner);

    protected internal override void CopyPoseFrom(Transform source)
    {
        base.CopyPoseFrom(source);
        if (source is not RectTransform r) return;
        var anchored = r.AnchoredPosition3D;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _sizeDelta = r._sizeDelta;
        AnchoredPosition3D = anchored;
    }

    public override string ToString() => $"{Name} (RectTransform)";
}
