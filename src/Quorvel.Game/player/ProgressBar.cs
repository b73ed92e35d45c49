#pragma warning disable CS0649 // references are set by level data
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel;

/// <summary>
/// The bar shown above a working worker: an image whose fill follows a target value smoothly,
/// or at once, over a back plate. Hiding switches both parts off.
/// </summary>
public class ProgressBar : Component
{
    private Graphic? _background;
    private Image? _foreground;
    private float _speedMultiplier = 5f;
    [NonSerialized] private float _targetValue;

    /// <summary>The value the fill moves towards.</summary>
    public float TargetValue => _targetValue;

    /// <summary>The fill shown now, 0 to 1.</summary>
    public float FillAmount => _foreground?.FillAmount ?? 0f;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>The fill moves to <paramref name="value"/> over the next frames.</summary>
    public void SetValue(float value) => _targetValue = value;

    /// <summary>The fill shows <paramref name="value"/> at once (clamped to 0..1 by the image).</summary>
    public void SetValueInstantly(float value)
    {
        _targetValue = value;
        if (_foreground != null) _foreground.FillAmount = value;
    }

    protected override void Awake()
    {
        if (_foreground == null)
            throw new InvalidOperationException($"{this} has no _foreground: give it the image whose fill shows the progress.");
    }

    protected override void Update()
    {
        if (_foreground == null) return;
        var t = MathF.Min(World.Time.DeltaTime * _speedMultiplier, 1f);
        var fill = _foreground.FillAmount;
        _foreground.FillAmount = fill + (_targetValue - fill) * t;
    }

    private void SetShown(bool isShown)
    {
        // Callable before this bar wakes: the worker hides it as it is created.
        if (_background != null) _background.SceneObject.SetActive(isShown);
        if (_foreground != null) _foreground.SceneObject.SetActive(isShown);
    }
}
