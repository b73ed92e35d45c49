namespace Quorvel.Engine.UI;

/// <summary>
/// Scales the opacity of everything below it and can stop it from catching pointer input.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    private float _alpha = 1f;
    private bool _catchesInput = true;

    /// <summary>Opacity applied to every graphic below, clamped to 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, no graphic below catches pointer input.</summary>
    public bool CatchesInput
    {
        get => _catchesInput;
        set => _catchesInput = value;
    }
}
