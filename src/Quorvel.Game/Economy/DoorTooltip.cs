using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Tweens;
using Quorvel.Engine.UI;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// Shows over the door the reputation it needs (an icon over the number) and shrinks away once the
/// reputation is reached; it grows back if reputation falls below again (a client served with the
/// wrong tool).
/// </summary>
public class DoorTooltip : Component
{
    private const float _AnimationDuration = 0.5f;
    private const string _LabelFormat = "{0}\n{1}";

#pragma warning disable CS0649 // set by the level data
    [Required("the door's reputation condition")] private ReputationCondition? _condition;
    [Required("the reputation icon")] private Sprite? _icon;
    [Required("the label that shows the reputation needed")] private ITextElement? _text;
#pragma warning restore CS0649
    [NonSerialized] private Vector3 _baseScale;
    [NonSerialized] private readonly Action<ICondition> _onUpdated;

    public DoorTooltip() => _onUpdated = OnConditionUpdated;

    /// <summary>The reputation condition whose number the tooltip shows.</summary>
    public ReputationCondition? Condition => _condition;

    protected override void Awake()
    {
        var condition = ConditionOrThrow;
        var icon = _icon ?? throw new InvalidOperationException($"{this} has no _icon to show.");
        var text = _text ?? throw new InvalidOperationException($"{this} has no _text to write the reputation in.");
        _baseScale = Transform.LocalScale;
        Transform.LocalScale = condition.IsSatisfied() ? Vector3.Zero : _baseScale;
        text.Text = string.Format(CultureInfo.InvariantCulture, _LabelFormat, icon.ToRichTextSprite(0), condition.RequiredReputation);
    }

    protected override void OnEnable() => ConditionOrThrow.Updated += _onUpdated;

    protected override void OnDisable()
    {
        if (_condition != null) _condition.Updated -= _onUpdated;
    }

    private void OnConditionUpdated(ICondition condition)
    {
        // A newer change of mind replaces a running one rather than fighting it.
        World.Tweens.KillByTag(this);
        Transform.ScaleTo(condition.IsSatisfied() ? Vector3.Zero : _baseScale, _AnimationDuration).SetTag(this);
    }

    private ReputationCondition ConditionOrThrow =>
        _condition ?? throw new InvalidOperationException($"{this} has no _condition to follow.");
}
