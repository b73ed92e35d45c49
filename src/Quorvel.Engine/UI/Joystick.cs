using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.UI;

/// <summary>
/// An on-screen stick. Its object is the touch area: give it a full-screen transparent
/// <see cref="Image"/> that catches input and place it below the other interface elements, so
/// buttons above it get their presses first. A press anywhere in the area grabs the stick; when
/// floating, the background appears where the pointer went down. Dragging moves the handle
/// within <see cref="Radius"/> canvas units, and <see cref="Direction"/> is the offset divided by
/// the radius, at most 1 long (up on screen = +y = away from the viewer). A release, or a
/// synthetic one (<see cref="Release"/>, or a pointer up built by code), springs the stick back:
/// direction zero, handle centred, a floating background hidden.
///
/// The handle's anchored position is direction × radius, so it should sit at the background's
/// centre when at rest. Keyboard and gamepad feed the same output through
/// <see cref="SetExternalInput"/> (and from the world's <see cref="InputState"/> when
/// <see cref="ReadDeviceInput"/> is on); a held pointer wins over them. While an element above the
/// stick catches input over its area (<see cref="IsCovered"/>), the stick lets go and reads nothing.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private RectTransform? _background;
    private RectTransform? _handle;
    private float _radius = 100f;
    private bool _floating = true;
    private bool _readDeviceInput = true;

    [NonSerialized] private bool _held;
    [NonSerialized] private int _pointerId = PointerEventData.UnspecifiedPointerId;
    [NonSerialized] private Vector2 _pressPixel;
    [NonSerialized] private Vector2 _pointerDirection;
    [NonSerialized] private Vector2 _external;

    /// <summary>The stick's base; moved to the press when floating, hidden while released.</summary>
    public RectTransform? Background
    {
        get => _background;
        set
        {
            _background = value;
            // A floating base set at run time hides like one set by content.
            if (value != null && _floating && !_held && IsAttached && IsActiveAndEnabled) value.SceneObject.SetActive(false);
        }
    }

    /// <summary>The knob that follows the pointer, a child of the background.</summary>
    public RectTransform? Handle
    {
        get => _handle;
        set => _handle = value;
    }

    /// <summary>How far the handle can move from the centre, in canvas units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A joystick radius must be a finite number of canvas units above 0.");
            _radius = value;
        }
    }

    /// <summary>When on (the default), the stick appears where the pointer goes down and hides on release.</summary>
    public bool Floating
    {
        get => _floating;
        set => _floating = value;
    }

    /// <summary>When on (the default), keyboard and gamepad from the world's <see cref="InputState"/> drive the stick while no pointer holds it.</summary>
    public bool ReadDeviceInput
    {
        get => _readDeviceInput;
        set => _readDeviceInput = value;
    }

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld => _held;

    /// <summary>The pointer holding the stick, or <see cref="PointerEventData.UnspecifiedPointerId"/>.</summary>
    public int PointerId => _held ? _pointerId : PointerEventData.UnspecifiedPointerId;

    /// <summary>The stick's output, at most 1 long; the held pointer's, else the external input.</summary>
    public Vector2 Direction => _held ? _pointerDirection : _external;

    /// <summary>Sets the keyboard or gamepad part of the output (clamped to length 1); a held pointer overrides it.</summary>
    public void SetExternalInput(Vector2 direction) =>
        _external = float.IsFinite(direction.X) && float.IsFinite(direction.Y) ? InputState.ClampLength(direction) : Vector2.Zero;

    /// <summary>
    /// Lets go of the stick as if the finger had been lifted: the holding pointer's press ends
    /// (later moves of that finger do not steer) and the stick springs back. Does nothing when not held.
    /// </summary>
    public void Release()
    {
        if (!_held) return;
        var id = _pointerId;
        var router = World.Services.Get<UiSystem>().Pointers;
        if (id != PointerEventData.UnspecifiedPointerId && router.GetPressTarget(id) == SceneObject)
            router.ReleasePointer(id); // sends our OnPointerUp
        if (_held) SpringBack();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_held) return; // a second finger does not steal the stick
        _held = true;
        _pointerId = eventData.PointerId;
        _pointerDirection = Vector2.Zero;
        if (_background != null)
        {
            if (_floating)
            {
                _background.Position = new Vector3(eventData.Position, _background.Position.Z);
                _background.SceneObject.SetActive(true);
            }
            var centre = _background.Position;
            _pressPixel = new Vector2(centre.X, centre.Y);
        }
        else _pressPixel = eventData.Position;
        Follow(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_held || !eventData.IsFor(_pointerId)) return;
        Follow(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_held || !eventData.IsFor(_pointerId)) return;
        SpringBack();
    }

    protected override void OnEnable() => SpringBack();

    // Only the state: the objects may be going away with this one.
    protected override void OnDisable() => SpringBack(touchObjects: false);

    protected override void Update()
    {
        if (IsCovered())
        {
            // Something above the stick catches input over it (a screen fade, say): the stick gets
            // nothing, neither the finger that held it nor the keys, until it is uncovered.
            if (_held) Release();
            _external = Vector2.Zero;
            return;
        }
        if (!_readDeviceInput) return;
        var input = World.Services.Find<InputState>();
        if (input != null) _external = input.MoveVector;
    }

    /// <summary>
    /// True when an element outside the stick's own tree catches input at the centre of the stick's
    /// touch area: it lies above the stick and would take every press there.
    /// </summary>
    public bool IsCovered()
    {
        if (Transform is not RectTransform area) return false;
        var hit = World.Services.Get<UiSystem>().Raycast(area.GetScreenRect().Center);
        if (hit == null) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return false;
        return true;
    }

    private void Follow(Vector2 pixel)
    {
        // Measure in canvas units: through the space the background lives in, so the canvas scale drops out.
        Transform space = _background?.Parent ?? Transform;
        var a = space.InverseTransformPoint(new Vector3(_pressPixel, 0));
        var b = space.InverseTransformPoint(new Vector3(pixel, 0));
        var offset = new Vector2(b.X - a.X, b.Y - a.Y);
        var dir = offset / _radius;
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y)) dir = Vector2.Zero;
        _pointerDirection = InputState.ClampLength(dir);
        if (_handle != null) _handle.AnchoredPosition = _pointerDirection * _radius;
    }

    private void SpringBack(bool touchObjects = true)
    {
        _held = false;
        _pointerId = PointerEventData.UnspecifiedPointerId;
        _pointerDirection = Vector2.Zero;
        if (!touchObjects) return;
        if (_handle != null && !_handle.SceneObject.IsDestroyed) _handle.AnchoredPosition = Vector2.Zero;
        if (_floating && _background != null && !_background.SceneObject.IsDestroyed) _background.SceneObject.SetActive(false);
    }
}
