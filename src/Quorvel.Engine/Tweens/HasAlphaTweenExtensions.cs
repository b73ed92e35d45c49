namespace Quorvel.Engine.Tweens;

/// <summary>Fades of anything with an alpha (images, texts, material instances).</summary>
public static class HasAlphaTweenExtensions
{
    /// <summary>
    /// Fades the alpha to <paramref name="alpha"/>. The holder is the target. A component finds its
    /// world's tweens by itself; any other holder needs <paramref name="tweens"/>.
    /// </summary>
    public static Tween FadeTo(this IHasAlpha target, float alpha, float duration, TweenManager? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var manager = tweens ?? (target as Component)?.World.Tweens
            ?? throw new ArgumentException(
                $"{target.GetType().Name} is not a component, so it cannot find its world's tweens; pass the tween manager.", nameof(tweens));
        return manager.Fade(target, alpha, duration);
    }
}
