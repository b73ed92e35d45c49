namespace Quorvel.Engine.Animation;

/// <summary>A state of an animator graph: a named clip of a length in seconds.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name { get; set; } = "";

    /// <summary>Length of one play-through in seconds (0 for a still pose).</summary>
    public float Length { get; set; } = 1f;

    /// <summary>True when the clip repeats; the renderer wraps the normalized time.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Playback rate of the state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional float parameter that multiplies the playback rate (a walk cycle scaled by "Speed").</summary>
    public string? SpeedParameter { get; set; }
}

/// <summary>
/// The state graph of an animator, authored as data (content loads it from JSON). Layer 0 is the
/// only layer. Shared by every animator that uses it; <see cref="Validate"/> checks it and names
/// what is wrong.
/// </summary>
[SharedAsset]
public sealed class AnimatorGraph
{
    /// <summary>The source name of transitions that may leave any state.</summary>
    public const string AnyState = "*";

    private Compiled? _compiled;

    public string Name { get; set; } = "Animator";
    public List<AnimatorParameterDefinition> Parameters { get; set; } = new();
    public List<AnimatorStateDefinition> States { get; set; } = new();

    /// <summary>The state current from creation; the first state when left empty.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorTransitionDefinition> Transitions { get; set; } = new();

    /// <summary>Checks the graph; throws <see cref="InvalidOperationException"/> naming the graph and the fault.</summary>
    public void Validate() => Compile();

    /// <summary>Forgets the checked form after the lists were edited in code.</summary>
    public void Invalidate() => _compiled = null;

    internal Compiled Compile() => _compiled ??= new Compiled(this);

    internal sealed class Compiled
    {
        public readonly AnimatorParameterDefinition[] Parameters;
        public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
        public readonly AnimatorStateDefinition[] States;
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        public readonly int[] StateSpeedParameter;
        public readonly int DefaultState;
        public readonly Transition[] AnyStateTransitions;
        public readonly Transition[][] StateTransitions;

        public Compiled(AnimatorGraph graph)
        {
            var where = $"Animator graph '{graph.Name}'";
            Parameters = (graph.Parameters ?? throw new InvalidOperationException($"{where} has no parameter list.")).ToArray();
            for (var i = 0; i < Parameters.Length; i++)
            {
                var p = Parameters[i] ?? throw new InvalidOperationException($"{where}: parameter {i} is empty.");
                if (string.IsNullOrWhiteSpace(p.Name)) throw new InvalidOperationException($"{where}: parameter {i} has no name.");
                if (!ParameterIndex.TryAdd(p.Name, i)) throw new InvalidOperationException($"{where}: parameter '{p.Name}' is defined twice.");
            }

            States = (graph.States ?? throw new InvalidOperationException($"{where} has no state list.")).ToArray();
            if (States.Length == 0) throw new InvalidOperationException($"{where} has no states.");
            StateSpeedParameter = new int[States.Length];
            for (var i = 0; i < States.Length; i++)
            {
                var s = States[i] ?? throw new InvalidOperationException($"{where}: state {i} is empty.");
                if (string.IsNullOrWhiteSpace(s.Name)) throw new InvalidOperationException($"{where}: state {i} has no name.");
                if (s.Name == AnyState) throw new InvalidOperationException($"{where}: '{AnyState}' is reserved for any-state transitions and cannot name a state.");
                if (!StateIndex.TryAdd(s.Name, i)) throw new InvalidOperationException($"{where}: state '{s.Name}' is defined twice.");
                if (!(s.Length >= 0) || float.IsInfinity(s.Length)) throw new InvalidOperationException($"{where}: state '{s.Name}' has length {s.Length}; it must be 0 or more seconds.");
                if (!float.IsFinite(s.Speed)) throw new InvalidOperationException($"{where}: state '{s.Name}' has speed {s.Speed}.");
                StateSpeedParameter[i] = -1;
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    if (!ParameterIndex.TryGetValue(s.SpeedParameter, out var sp) || Parameters[sp].Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"{where}: state '{s.Name}' takes its speed from '{s.SpeedParameter}', which is not a float parameter of the graph.");
                    StateSpeedParameter[i] = sp;
                }
            }

            if (string.IsNullOrEmpty(graph.DefaultState)) DefaultState = 0;
            else if (!StateIndex.TryGetValue(graph.DefaultState, out DefaultState))
                throw new InvalidOperationException($"{where}: the default state '{graph.DefaultState}' is not a state of the graph.");

            var any = new List<Transition>();
            var perState = new List<Transition>[States.Length];
            for (var i = 0; i < perState.Length; i++) perState[i] = new List<Transition>();
            var transitions = graph.Transitions ?? new List<AnimatorTransitionDefinition>();
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i] ?? throw new InvalidOperationException($"{where}: transition {i} is empty.");
                var tw = $"{where}, transition {i} ('{t.From}' → '{t.To}')";
                var from = -1;
                if (t.From != AnyState && !StateIndex.TryGetValue(t.From ?? "", out from))
                    throw new InvalidOperationException($"{tw}: no state is named '{t.From}' (use '{AnyState}' for any state).");
                if (!StateIndex.TryGetValue(t.To ?? "", out var to))
                    throw new InvalidOperationException($"{tw}: no state is named '{t.To}'.");
                if (!(t.Duration >= 0) || float.IsInfinity(t.Duration))
                    throw new InvalidOperationException($"{tw}: duration {t.Duration} must be 0 or more seconds.");
                if (t.ExitTime is { } e && !(e >= 0 && float.IsFinite(e)))
                    throw new InvalidOperationException($"{tw}: exit time {e} must be 0 or more.");
                var conds = t.Conditions ?? new List<AnimatorCondition>();
                var compiled = new Condition[conds.Count];
                for (var k = 0; k < conds.Count; k++)
                {
                    var c = conds[k] ?? throw new InvalidOperationException($"{tw}: condition {k} is empty.");
                    if (!ParameterIndex.TryGetValue(c.Parameter ?? "", out var pi))
                        throw new InvalidOperationException($"{tw}: condition {k} names '{c.Parameter}', which is not a parameter of the graph.");
                    var type = Parameters[pi].Type;
                    var fits = type switch
                    {
                        AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.IsTrue or AnimatorConditionMode.IsFalse,
                        AnimatorParameterType.Int => c.Mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEquals
                            or AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                        _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                    };
                    if (!fits) throw new InvalidOperationException($"{tw}: condition {k} tests {type.ToString().ToLowerInvariant()} parameter '{c.Parameter}' with {c.Mode}, which does not apply to that kind.");
                    compiled[k] = new Condition(pi, c.Mode, c.Threshold);
                }
                var tr = new Transition(to, compiled, t.ExitTime ?? -1f, t.Duration, t.CanTransitionToSelf);
                if (from < 0) any.Add(tr); else perState[from].Add(tr);
            }
            AnyStateTransitions = any.ToArray();
            StateTransitions = new Transition[States.Length][];
            for (var i = 0; i < perState.Length; i++) StateTransitions[i] = perState[i].ToArray();
        }
    }

    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);

    internal sealed record Transition(int To, Condition[] Conditions, float ExitTime, float Duration, bool CanTransitionToSelf)
    {
        public bool HasExitTime => ExitTime >= 0;
    }
}
