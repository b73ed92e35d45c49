namespace Quorvel.Engine.Tweens;

/// <summary>Chainable settings shared by tweens and sequences.</summary>
public static class TweenBaseExtensions
{
    /// <summary>Sets the ease (a tween without one uses the manager's default; a sequence without one runs linearly).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : TweenBase
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Waits this long before starting (a standalone one counts from its first tween phase).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : TweenBase
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Sets what it animates, for killing by target and for being killed when that object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : TweenBase
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Attaches any object to kill it by (<see cref="TweenManager.KillByTag"/>).</summary>
    public static T SetTag<T>(this T tween, object? tag) where T : TweenBase
    {
        tween.SetTagCore(tag);
        return tween;
    }

    /// <summary>Called once when it starts playing (replaces an earlier one).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(0, callback);
        return tween;
    }

    /// <summary>Called once when it reaches its end (replaces an earlier one); never after a kill.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(1, callback);
        return tween;
    }

    /// <summary>Called after each progress while playing, the last one included (replaces an earlier one).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : TweenBase
    {
        tween.SetCallback(2, callback);
        return tween;
    }
}
