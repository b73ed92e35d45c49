namespace Quorvel.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator on an active object once per frame, after tweens and before
/// late updates (so late updates see this frame's states). A world service, installed by the
/// <see cref="WorldBuilder"/>; animators join it when enabled.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    // Evaluation order between animators does not matter, so removal swaps (O(1)).
    private readonly MemberList<Animator> _animators = new(keepOrder: false);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal AnimationSystem() { }

    /// <summary>Animators evaluated each frame.</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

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
