using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;

namespace Quorvel;

/// <summary>
/// A marker that grows as the worker comes near, for places that are not purchasable zones (the
/// cash box, the chairs): small while the worker is farther than half its range, full size at the centre.
/// A marker that is a piece of a building (a chair's floor spot) has the size the level placed it at,
/// not the zero size it waits at below the floor, and stays hidden until its building has risen.
/// </summary>
public class InteractableZoneView : Component, ICheckedContent
{
#pragma warning disable CS0649 // set by the level data
    private LayerMask _playerLayerMask;
    [InRange(0, 1)] private float _minScaleMultiplier = 0.5f;
    [Above(0)] private float _maxDistance = 1f;
#pragma warning restore CS0649
    [NonSerialized] private readonly Collider?[] _lastColliders = new Collider?[4];
    [NonSerialized] private Vector3 _baseScale;
    [NonSerialized] private BuildingPart? _part;

    /// <summary>Nearness of the worker this frame: −1 (absent, or at the range's edge) to 1 (at the centre).</summary>
    public float Coefficient { get; private set; }

    public float MaxDistance => _maxDistance;

    protected override void Awake() => _baseScale = Transform.LocalScale;

    // By now every building of the level has made its pieces, whichever woke first.
    protected override void Start()
    {
        _part = GetComponent<BuildingPart>();
        if (_part != null) _baseScale = _part.BaseScale;
    }

    protected override void Update()
    {
        Coefficient = ZoneNearness.Measure(this, _maxDistance, _playerLayerMask, _lastColliders);
        if (_part is { IsUnlocked: false }) return;
        Transform.LocalScale = ZoneNearness.Scale(_baseScale, _minScaleMultiplier, Coefficient);
    }

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_playerLayerMask.Value == 0)
            checks.Fail("_playerLayerMask", "names no layer, so the marker never finds the worker; give the worker's layer, such as [\"Player\"]");
    }
}
