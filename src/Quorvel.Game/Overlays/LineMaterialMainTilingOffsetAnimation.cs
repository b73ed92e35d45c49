using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Graphics;

namespace Vornhold;

/// <summary>
/// Scrolls the texture of a line along the line at <c>_speed</c> texture widths a second, by the
/// game time since start, so every line with the same speed scrolls in step whenever it was made.
/// The offset is kept in [0, 1): the texture repeats, and a small offset keeps its precision however
/// long the game runs.
/// </summary>
[RequiresComponent(typeof(LineRenderer))]
public class LineMaterialMainTilingOffsetAnimation : Component
{
    private float _speed = 0.5f;
    [NonSerialized] private LineRenderer? _renderer;

    /// <summary>Texture widths a second; negative scrolls the other way.</summary>
    public float Speed => _speed;

    protected override void Awake() =>
        _renderer = GetComponent<LineRenderer>()
            ?? throw new InvalidOperationException($"{this} needs a LineRenderer on its object: it scrolls that line's texture.");

    protected override void Update() => _renderer!.TextureOffset = new Vector2(Offset(_speed, World.Time.Time), 0f);

    /// <summary>The offset at <paramref name="time"/> seconds: speed × time wrapped into [0, 1).</summary>
    public static float Offset(float speed, double time)
    {
        var x = speed * time;
        var wrapped = (float)(x - Math.Floor(x));
        // A value a hair below 1 rounds up to 1 in single precision; that is the next whole width.
        return wrapped >= 1f || !float.IsFinite(wrapped) ? 0f : wrapped;
    }
}
