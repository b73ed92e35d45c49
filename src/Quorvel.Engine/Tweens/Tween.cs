namespace Quorvel.Engine.Tweens;

/// <summary>A handle on a value tween (float, vector, colour, rotation, move, jump, scale, fade).</summary>
public sealed class Tween : TweenBase
{
    internal Tween(ValueTweenCore core) : base(core) { }

    /// <summary>Makes the end value an offset added to the start value captured when it starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (EditableCore("relative mode") is ValueTweenCore core) core.Relative = relative;
        return this;
    }
}
