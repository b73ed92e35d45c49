using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>
/// Keeps an interface element over a target, late in every frame once everything has moved and the
/// camera has settled: a world object is projected through the main camera, another interface
/// element is followed as it is. To the anchored position it then adds a fixed offset and the
/// offsets other components supply (a bobbing arrow, say), in the order they were added. A target
/// that is missing or destroyed leaves the element where it was last placed.
/// </summary>
public class UIPositionConstraint : Component, ICheckedContent
{
#pragma warning disable CS0649 // set by the level data
    private Transform? _target;
    private Vector3 _offset;
#pragma warning restore CS0649
    [NonSerialized] private RectTransform? _transform;
    [NonSerialized] private bool _isScreenSpace;
    [NonSerialized] private readonly List<Func<Vector3>> _extraOffsets = new();

    /// <summary>What the element follows; an interface element is followed without projection.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            _isScreenSpace = value is RectTransform;
        }
    }

    /// <summary>True when the target is itself an interface element.</summary>
    public bool IsScreenSpace => _isScreenSpace;

    /// <summary>Adds an offset read every frame after the fixed one; there is no removal.</summary>
    public void AddExtraOffset(Func<Vector3> offset)
    {
        ArgumentNullException.ThrowIfNull(offset);
        _extraOffsets.Add(offset);
    }

    protected override void OnEnable()
    {
        _transform = Transform as RectTransform
            ?? throw new InvalidOperationException($"{this} needs a RectTransform on its object: it places an interface element.");
        _isScreenSpace = _target is RectTransform;
    }

    protected override void LateUpdate()
    {
        if (_target == null || _target.SceneObject.IsDestroyed || _transform == null) return;
        var p = _target.Position;
        if (!_isScreenSpace)
        {
            var camera = Camera.FindMain(World);
            if (camera == null) return;
            // Depth is not looked at: a target behind the camera still places the element.
            p = camera.WorldToScreenPoint(p);
        }
        _transform.Position = p;
        var anchored = _transform.AnchoredPosition3D + _offset;
        for (var i = 0; i < _extraOffsets.Count; i++) anchored += _extraOffsets[i]();
        _transform.AnchoredPosition3D = anchored;
    }

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (Transform is not RectTransform)
            checks.Fail("", "needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}");
    }
}
