#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>
/// The bar over a worker: a back plate and an image whose fill follows a target value. When it
/// is given a world point to follow (the worker's head), it places itself over that point as the
/// main camera sees it, late in every frame: the target's position plus a world offset,
/// projected, then shifted by a fixed screen offset in pixels.
/// </summary>
public class ProgressBar : Component
{
    private Graphic? _background;
    [Required("the image whose fill shows the progress")] private Image? _foreground;
    private float _speedMultiplier = 5f;
    [NonSerialized] private float _targetValue;
    private Transform? _target;
    // Where over the target the bar floats, in world units (above the head), then shifted on screen in pixels.
    private Vector3 _worldOffset;
    private Vector2 _screenOffset;

    /// <summary>The value the fill moves towards.</summary>
    public float TargetValue => _targetValue;

    /// <summary>The fill shown now, 0 to 1 (0 without a foreground).</summary>
    public float Value => _foreground?.FillAmount ?? 0f;

    /// <summary>Whether the bar is switched on (its foreground's object is active).</summary>
    public bool IsShown => _foreground != null && _foreground.SceneObject.ActiveSelf;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>Makes the fill move smoothly towards <paramref name="value"/>.</summary>
    public void SetValue(float value) => _targetValue = value;

    /// <summary>Sets the target and the fill to <paramref name="value"/> at once.</summary>
    public void SetValueInstantly(float value)
    {
        _targetValue = value;
        if (_foreground != null) _foreground.FillAmount = value;
    }

    protected override void Update()
    {
        if (_foreground == null) return;
        var fill = _foreground.FillAmount;
        var t = MathF.Min(World.Time.DeltaTime * _speedMultiplier, 1f);
        _foreground.FillAmount = MathF.Min(fill + (_targetValue - fill) * t, 1f);
    }

    protected override void LateUpdate()
    {
        if (_target == null || _target.SceneObject.IsDestroyed) return;
        var camera = Camera.FindMain(World);
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(_target.Position + _worldOffset);
        Transform.Position = new Vector3(screen.X + _screenOffset.X, screen.Y + _screenOffset.Y, 0f);
    }

    private void SetShown(bool shown)
    {
        _background?.SceneObject.SetActive(shown);
        _foreground?.SceneObject.SetActive(shown);
    }
}
