using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The scene's pointer-event settings and entry point. Several may exist (the boot scene's and a
/// level's); the current one is the most recently enabled that is still enabled. Routing itself
/// belongs to the world (<see cref="UiSystem.Pointers"/>), so pointer events and synthetic
/// releases also work while no event system exists; the current one's drag threshold applies.
/// </summary>
public sealed class EventSystem : Component
{
    private float _dragThreshold;

    [NonSerialized] private UiSystem? _ui;

    /// <summary>Pixels a pressed pointer must move before it counts as dragging (moves are sent either way).</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A drag threshold must be a finite number of pixels, 0 or more.");
            _dragThreshold = value;
        }
    }

    /// <summary>True while this is the world's current event system.</summary>
    public bool IsCurrent => _ui != null && _ui.CurrentEventSystem == this;

    /// <summary>The world's pointer router.</summary>
    public PointerRouter Pointers => World.Services.Get<UiSystem>().Pointers;

    /// <summary>The last known position of the most recently used pointer, in pixels.</summary>
    public Vector2 CurrentPointerPosition => Pointers.LastPosition;

    /// <summary>True when the pointer is over an element that catches input (or holds a press on one).</summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.UnspecifiedPointerId) => Pointers.IsPointerOverUI(pointerId);

    protected override void OnEnable()
    {
        _ui = World.Services.Get<UiSystem>();
        _ui.RegisterEventSystem(this);
    }

    protected override void OnDisable() => _ui?.UnregisterEventSystem(this);
}
