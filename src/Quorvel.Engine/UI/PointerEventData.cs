using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// One pointer event: where the pointer is, how it moved, where it went down. The router keeps one
/// instance per pointer and reuses it, so a handler must copy what it wants to keep. Code may also
/// build one itself (a synthetic release) without any event system.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id of an event built by code that names no pointer; it matches any pointer.</summary>
    public const int UnspecifiedPointerId = -1;

    public PointerEventData(EventSystem? eventSystem = null) => EventSystem = eventSystem;

    /// <summary>The event system current when the event was made, if any.</summary>
    public EventSystem? EventSystem { get; set; }

    /// <summary>The window layer's pointer id (mouse 0, touches from 1), or <see cref="UnspecifiedPointerId"/>.</summary>
    public int PointerId { get; set; } = UnspecifiedPointerId;

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down, in pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that received the press (down, drag and up go to it).</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The graphic the press hit (may be below the receiving object).</summary>
    public Graphic? HitGraphic { get; set; }

    /// <summary>True once the pointer has moved past the event system's drag threshold during this press.</summary>
    public bool IsDragging { get; set; }

    /// <summary>True for a release made by code rather than by a lifted finger.</summary>
    public bool IsSynthetic { get; set; }

    /// <summary>True when this event belongs to the given pointer id (an unspecified id matches any).</summary>
    public bool IsFor(int pointerId) => PointerId == UnspecifiedPointerId || PointerId == pointerId;
}
