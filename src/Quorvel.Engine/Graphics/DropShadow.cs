namespace Quorvel.Engine.Graphics;

/// <summary>
/// Asks the renderer for a soft round shadow on the ground under this object (characters,
/// carried props). Objects with an animator get one without this marker.
/// </summary>
public sealed class DropShadow : Component
{
    private float _radius = 0.45f;
    private float _opacity = 0.45f;

    /// <summary>Radius of the shadow on the ground in world units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: a shadow radius must be above 0.");
            _radius = value;
        }
    }

    /// <summary>Darkness at the shadow's centre, 0..1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
