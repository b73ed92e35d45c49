namespace Quorvel.Engine.Animation;

/// <summary>What an animator reports about a state of layer 0.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    /// <summary>No state: the next state while no transition runs (length 0, empty name).</summary>
    public static readonly AnimatorStateInfo None = new("", 0f, 0f, false);

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    /// <summary>Position within one play-through, 0..1 (wrapped for a looping state, held at 1 otherwise).</summary>
    public float CycleTime => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : MathF.Min(1f, NormalizedTime);
}
