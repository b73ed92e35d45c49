namespace Quorvel.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator on an active object once per frame, after tweens and before
/// late updates (so late updates see this frame's states). Installed once per world; animators
/// install it when first enabled.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    /// <summary>Order among the systems that run after tweens: animators first.</summary>
    public const int Order = -100;

    private readonly List<Animator> _animators = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private AnimationSystem() { }

    /// <summary>The world's animation system, added on first call.</summary>
    public static AnimationSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.FindSystem<AnimationSystem>();
        if (existing != null) return existing;
        var system = new AnimationSystem();
        world.AddSystem(FrameStage.AfterTweens, Order, system);
        return system;
    }

    /// <summary>Animators evaluated each frame.</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (animator._systemIndex >= 0) return;
        animator._systemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = animator._systemIndex;
        if (i < 0) return;
        // Swap-remove: evaluation order between animators does not matter, removal stays O(1).
        var last = _animators.Count - 1;
        _animators[i] = _animators[last];
        _animators[i]._systemIndex = i;
        _animators.RemoveAt(last);
        animator._systemIndex = -1;
    }

    internal bool FirstWarningFor(string name) => _warned.Add(name);

    public void Tick(FrameStage stage, float deltaTime)
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled) a.Evaluate(deltaTime);
        }
    }
}
