namespace Quorvel.Engine.Animation;

/// <summary>
/// A transition from a state (or from any state, <see cref="AnimatorGraph.AnyState"/>) to a state.
/// It fires when all its conditions hold and, with an exit time, once the source state has played
/// through that fraction; a transition with neither conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorTransitionDefinition
{
    /// <summary>The source state's name, or <see cref="AnimatorGraph.AnyState"/>.</summary>
    public string From { get; set; } = "";
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();

    /// <summary>Normalized time of the source state at which the transition may fire; none for no exit time.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>For any-state transitions: may it restart the state it leads to while that state is current.</summary>
    public bool CanTransitionToSelf { get; set; }
}
