using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Tweens;
using Quorvel.Engine.UI;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The visible marker of a purchasable zone, with a label of an icon and the remaining price. It
/// fades in when the zone is offered (every condition holds), fades out when the zone is bought or a
/// condition stops holding, and grows as the worker comes near. A zone restored as bought hides its
/// view from the first frame, without a fade. Runs before the zones in every phase, so it has
/// subscribed before a zone restored as bought reports it, and a tooltip scales with the nearness of
/// the same frame.
/// </summary>
[ExecutionOrder(-2)]
[RequiresComponent(typeof(Renderer))]
public class PurchasableZoneView : Component, ICheckedContent
{
    private const float _AnimationDuration = 0.5f;
    private const string _LabelFormat = "{0}x{1}";

#pragma warning disable CS0649 // set by the level data
    [Required("the zone it shows")] private PurchasableZone? _purchasableZone;
    private LayerMask _playerLayerMask;
    [InRange(0, 1)] private float _minScaleMultiplier = 0.5f;
    [Above(0)] private float _maxDistance = 1f;
    [Required("the icon put before the price")] private Sprite? _icon;
    [Required("the label that shows the price")] private ITextElement? _countText;
#pragma warning restore CS0649
    [NonSerialized] private readonly Collider?[] _lastColliders = new Collider?[4];
    [NonSerialized] private Renderer? _renderer;
    [NonSerialized] private System.Numerics.Vector3 _baseScale;
    [NonSerialized] private float _alpha;
    [NonSerialized] private string? _iconTag;
    [NonSerialized] private readonly List<ICondition> _subscribed = new();
    [NonSerialized] private readonly Action<PurchasableZone, bool> _onPurchased;
    [NonSerialized] private readonly Action<PurchasableZone> _onUpdated;
    [NonSerialized] private readonly Action<ICondition> _onConditionUpdated;
    [NonSerialized] private readonly Func<float> _getAlpha;
    [NonSerialized] private readonly Action<float> _setAlpha;

    public PurchasableZoneView()
    {
        _onPurchased = OnPurchased;
        _onUpdated = OnZoneUpdated;
        _onConditionUpdated = OnConditionUpdated;
        _getAlpha = () => _alpha;
        _setAlpha = value => _alpha = value;
    }

    /// <summary>Nearness of the worker this frame: −1 (absent, or at the range's edge) to 1 (at the centre).</summary>
    public float Coefficient { get; private set; }

    /// <summary>The view's opacity, 0 to 1.</summary>
    public float Alpha => _alpha;

    /// <summary>The range of the nearness query, in world units.</summary>
    public float MaxDistance => _maxDistance;

    /// <summary>The zone shown.</summary>
    public PurchasableZone? Zone => _purchasableZone;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"{this} needs a renderer on its object: the zone's marker.");
        _baseScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        var zone = ZoneOrThrow;
        zone.Purchased += _onPurchased;
        zone.Updated += _onUpdated;
        var conditions = zone.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            conditions[i].Updated += _onConditionUpdated;
            _subscribed.Add(conditions[i]);
        }
    }

    protected override void OnDisable()
    {
        if (_purchasableZone != null)
        {
            _purchasableZone.Purchased -= _onPurchased;
            _purchasableZone.Updated -= _onUpdated;
        }
        for (var i = 0; i < _subscribed.Count; i++) _subscribed[i].Updated -= _onConditionUpdated;
        _subscribed.Clear();
    }

    protected override void Start()
    {
        UpdateState(isImmediately: true);
        UpdateLabel();
        UpdateState(isImmediately: false);
    }

    protected override void Update()
    {
        Coefficient = ZoneNearness.Measure(this, _maxDistance, _playerLayerMask, _lastColliders);
        Transform.LocalScale = ZoneNearness.Scale(_baseScale, _minScaleMultiplier, Coefficient);
    }

    /// <summary>Shows the view when the zone is still to be paid and every condition holds; hides it otherwise.</summary>
    public void UpdateState(bool isImmediately)
    {
        var zone = ZoneOrThrow;
        var shown = (!zone.IsPurchased || zone.ViewPrice > 0) && zone.ConditionsHold;
        FadeTo(shown ? 1f : 0f, isImmediately);
    }

    public void Show(bool isImmediately) => FadeTo(1f, isImmediately);

    public void Hide(bool isImmediately) => FadeTo(0f, isImmediately);

    private void FadeTo(float alpha, bool isImmediately)
    {
        var tweens = World.Tweens;
        tweens.KillByTag(this);
        var material = _renderer!.Material;
        var label = _countText!;
        if (isImmediately)
        {
            _alpha = alpha;
            material.Alpha = alpha;
            label.Alpha = alpha;
            return;
        }
        tweens.To(_getAlpha, _setAlpha, alpha, _AnimationDuration).SetTarget(this).SetTag(this);
        material.FadeTo(alpha, _AnimationDuration, tweens).SetTag(this);
        label.FadeTo(alpha, _AnimationDuration, tweens).SetTag(this);
    }

    private void UpdateLabel()
    {
        _iconTag ??= (_icon ?? throw new InvalidOperationException($"{this} has no _icon to put before the price.")).ToRichTextSprite(0);
        _countText!.Text = string.Format(CultureInfo.InvariantCulture, _LabelFormat, _iconTag, ZoneOrThrow.ViewPrice);
    }

    private void OnZoneUpdated(PurchasableZone zone) => UpdateLabel();

    private void OnConditionUpdated(ICondition condition) => UpdateState(isImmediately: false);

    private void OnPurchased(PurchasableZone zone, bool isFirstTime) => Hide(isImmediately: !isFirstTime);

    private PurchasableZone ZoneOrThrow =>
        _purchasableZone ?? throw new InvalidOperationException($"{this} has no _purchasableZone to show.");

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_playerLayerMask.Value == 0)
            checks.Fail("_playerLayerMask", "names no layer, so the marker never finds the worker; give the worker's layer, such as [\"Player\"]");
    }
}
