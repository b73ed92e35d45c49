using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Tweens;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// An arrow or hint that belongs to one tutorial step: it pops up when the step's run begins and
/// shrinks away when it ends, and it bobs above the place its <see cref="UIPositionConstraint"/>
/// keeps it at. The bobbing follows game time alone, so every tooltip bobs in step with the others,
/// shown or not.
/// </summary>
[RequiresComponent(typeof(UIPositionConstraint))]
public class TutorialTooltip : Component
{
    private const float _AnimationDuration = 0.5f;
    private const float _AnimationSpeedMultiplier = 10.0f;
    // Half the bob's height, in interface units: it rises from 0 to twice this above its place.
    private const float _BobHeight = 16f;

#pragma warning disable CS0649 // set by the level data
    [Required("the step whose run shows the tooltip")] private ITutorialPoint? _tutorialPoint;
#pragma warning restore CS0649
    [NonSerialized] private UIPositionConstraint? _positionConstraint;
    [NonSerialized] private Vector3 _baseScale;
    [NonSerialized] private readonly Action _onActivated;
    [NonSerialized] private readonly Action _onUsed;

    public TutorialTooltip()
    {
        _onActivated = Show;
        _onUsed = Hide;
    }

    // This frame's bob above the tooltip's place: up by sin(10 t) × 16 + 16, t being game time in seconds.
    private Vector3 Bobbing() =>
        Vector3.UnitY * (float)(Math.Sin(World.Time.Time * _AnimationSpeedMultiplier) * _BobHeight + _BobHeight);

    protected override void Awake()
    {
        _positionConstraint = GetComponent<UIPositionConstraint>()
            ?? throw new InvalidOperationException($"{this} needs a UIPositionConstraint on the same object: it places the tooltip.");
        _positionConstraint.AddExtraOffset(Bobbing);
        _baseScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        var point = _tutorialPoint ?? throw new InvalidOperationException($"{this} has no _tutorialPoint whose run shows it.");
        point.Activated += _onActivated;
        point.Used += _onUsed;
    }

    protected override void OnDisable()
    {
        if (_tutorialPoint == null) return;
        _tutorialPoint.Activated -= _onActivated;
        _tutorialPoint.Used -= _onUsed;
    }

    // Show and hide leave each other's tween running; the one started later drives the scale.
    private void Show() => Transform.ScaleTo(_baseScale, _AnimationDuration);

    private void Hide() => Transform.ScaleTo(Vector3.Zero, _AnimationDuration);
}
