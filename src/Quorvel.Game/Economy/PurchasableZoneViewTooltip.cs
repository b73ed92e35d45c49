using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel;

/// <summary>
/// A picture of what a zone buys, on a zone view: invisible while no worker is within the view's
/// range, growing to its full size as the worker walks from the range's edge to half of it, and
/// following the view's fades.
/// </summary>
public class PurchasableZoneViewTooltip : Component
{
#pragma warning disable CS0649 // set by the level data
    [Required("the zone view whose nearness and fades it follows")] private PurchasableZoneView? _purchasableZoneView;
#pragma warning restore CS0649
    [NonSerialized] private Vector3 _baseScale;

    protected override void Awake() => _baseScale = Transform.LocalScale;

    protected override void Update()
    {
        var view = _purchasableZoneView ?? throw new InvalidOperationException($"{this} has no _purchasableZoneView to follow.");
        var k = Math.Clamp(view.Coefficient + 1f, 0f, 1f);
        Transform.LocalScale = _baseScale * k * view.Alpha;
    }
}
