using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Routes pointer input to interface elements. The window layer feeds downs, moves and ups with
/// pixel positions (origin bottom-left, y up) and a pointer id. A down goes to the topmost graphic
/// that catches input under the pointer (highest canvas order, then last in hierarchy order; only
/// active, enabled graphics with <see cref="Graphic.RaycastTarget"/> on whose rectangle holds the
/// point); its receiver is the nearest object, from that graphic up through its parents, with a
/// pointer handler. Moves (as drags) and the release then go to that receiver, wherever the
/// pointer is. Handlers that throw are reported with their component and routing goes on.
/// Nothing is allocated per event once a pointer id has been seen.
/// </summary>
public sealed class PointerRouter
{
    private sealed class PointerState
    {
        public int Id;
        public bool Pressed;
        public bool OverUiAtPress;
        public SceneObject? Receiver;
        public readonly PointerEventData Data = new();
    }

    private readonly UiSystem _ui;
    private readonly List<PointerState> _pointers = new();

    internal PointerRouter(UiSystem ui) => _ui = ui;

    /// <summary>Position of the most recent pointer event of any pointer, in pixels.</summary>
    public Vector2 LastPosition { get; private set; }

    /// <summary>Id of the pointer that sent the most recent event.</summary>
    public int LastPointerId { get; private set; } = PointerEventData.UnspecifiedPointerId;

    /// <summary>A pointer went down.</summary>
    public void PointerDown(int pointerId, Vector2 position)
    {
        var p = Get(pointerId);
        if (p.Pressed) Release(p, p.Data.Position, synthetic: true); // a lost release: finish the old press first

        Touch(pointerId, position);
        var d = p.Data;
        Prepare(d);
        d.Delta = Vector2.Zero;
        d.Position = position;
        d.PressPosition = position;
        d.IsDragging = false;
        d.IsSynthetic = false;
        var hit = _ui.Raycast(position);
        d.HitGraphic = hit;
        var receiver = hit == null ? null : FindReceiver(hit.SceneObject);
        d.PressTarget = receiver;
        p.Pressed = true;
        p.OverUiAtPress = hit != null;
        p.Receiver = receiver;
        if (receiver != null) SendDown(receiver, d);
    }

    /// <summary>A pointer moved; while pressed, its receiver gets a drag.</summary>
    public void PointerMove(int pointerId, Vector2 position)
    {
        var p = Get(pointerId);
        Touch(pointerId, position);
        var d = p.Data;
        var delta = position - d.Position;
        d.Position = position;
        d.Delta = delta;
        if (!p.Pressed || p.Receiver == null || delta == Vector2.Zero) return;
        Prepare(d);
        d.IsSynthetic = false;
        if (!d.IsDragging)
        {
            var threshold = _ui.CurrentEventSystem?.DragThreshold ?? 0f;
            if (Vector2.DistanceSquared(position, d.PressPosition) >= threshold * threshold) d.IsDragging = true;
        }
        SendDrag(p.Receiver, d);
    }

    /// <summary>A pointer was lifted; the receiver of its press gets the release.</summary>
    public void PointerUp(int pointerId, Vector2 position)
    {
        var p = Get(pointerId);
        Touch(pointerId, position);
        if (!p.Pressed)
        {
            p.Data.Position = position;
            return;
        }
        Release(p, position, synthetic: false);
    }

    /// <summary>
    /// Releases a pressed pointer as if the finger had been lifted where it is now: its receiver
    /// gets a pointer up marked synthetic, and later moves of that pointer are not drags. With the
    /// unspecified id, releases every pressed pointer. False when nothing was pressed.
    /// </summary>
    public bool ReleasePointer(int pointerId = PointerEventData.UnspecifiedPointerId)
    {
        var any = false;
        for (var i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (!p.Pressed || (pointerId != PointerEventData.UnspecifiedPointerId && p.Id != pointerId)) continue;
            Release(p, p.Data.Position, synthetic: true);
            any = true;
        }
        return any;
    }

    /// <summary>True while the pointer is down.</summary>
    public bool IsPressed(int pointerId)
    {
        var p = Find(pointerId);
        return p != null && p.Pressed;
    }

    /// <summary>The object that received the current press of a pointer, if it is down on one.</summary>
    public SceneObject? GetPressTarget(int pointerId)
    {
        var p = Find(pointerId);
        return p is { Pressed: true } ? p.Receiver : null;
    }

    /// <summary>Last known position of a pointer, or <see cref="LastPosition"/> for the unspecified id.</summary>
    public Vector2 GetPosition(int pointerId)
    {
        if (pointerId == PointerEventData.UnspecifiedPointerId) return LastPosition;
        return Find(pointerId)?.Data.Position ?? LastPosition;
    }

    /// <summary>
    /// True when the pointer is over an element that catches input now, or is held down on one.
    /// The unspecified id asks about the most recently used pointer.
    /// </summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.UnspecifiedPointerId)
    {
        var id = pointerId == PointerEventData.UnspecifiedPointerId ? LastPointerId : pointerId;
        var p = Find(id);
        if (p == null) return false;
        if (p.Pressed && p.OverUiAtPress) return true;
        return _ui.Raycast(p.Data.Position) != null;
    }

    /// <summary>A pointer event for code to deliver itself, at the pointer's current position.</summary>
    public PointerEventData CreateEventData(int pointerId = PointerEventData.UnspecifiedPointerId)
    {
        var d = new PointerEventData(_ui.CurrentEventSystem)
        {
            PointerId = pointerId,
            Position = GetPosition(pointerId),
            IsSynthetic = true,
        };
        d.PressPosition = d.Position;
        return d;
    }

    // ---- Internals ----------------------------------------------------------------------

    private void Release(PointerState p, Vector2 position, bool synthetic)
    {
        var d = p.Data;
        Prepare(d);
        d.Delta = position - d.Position;
        d.Position = position;
        d.IsSynthetic = synthetic;
        var receiver = p.Receiver;
        p.Pressed = false;
        p.Receiver = null;
        p.OverUiAtPress = false;
        if (receiver != null) SendUp(receiver, d);
        d.IsDragging = false;
    }

    private void Prepare(PointerEventData d) => d.EventSystem = _ui.CurrentEventSystem;

    private void Touch(int pointerId, Vector2 position)
    {
        LastPointerId = pointerId;
        LastPosition = position;
    }

    private PointerState? Find(int pointerId)
    {
        for (var i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i];
        return null;
    }

    private PointerState Get(int pointerId)
    {
        if (pointerId == PointerEventData.UnspecifiedPointerId)
            throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, "The window layer must give a real pointer id (0 or more).");
        var p = Find(pointerId);
        if (p != null) return p;
        p = new PointerState { Id = pointerId };
        p.Data.PointerId = pointerId;
        _pointers.Add(p);
        return p;
    }

    private static SceneObject? FindReceiver(SceneObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is IPointerDownHandler or IDragHandler or IPointerUpHandler && c.IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }

    private void SendDown(SceneObject target, PointerEventData d)
    {
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IPointerDownHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnPointerDown(d); }
            catch (Exception ex) { _ui.World.ReportError(comps[i], "OnPointerDown", ex); }
        }
    }

    private void SendDrag(SceneObject target, PointerEventData d)
    {
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IDragHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnDrag(d); }
            catch (Exception ex) { _ui.World.ReportError(comps[i], "OnDrag", ex); }
        }
    }

    private void SendUp(SceneObject target, PointerEventData d)
    {
        if (target.IsDestroyed) return;
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not IPointerUpHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnPointerUp(d); }
            catch (Exception ex) { _ui.World.ReportError(comps[i], "OnPointerUp", ex); }
        }
    }
}
