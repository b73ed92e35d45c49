/*
 * Holds an animator's state graph as editable lists and turns them, on first need, into a checked
 * form where names have become array indices. `Compile` builds that form once and caches it;
 * `Validate` runs the same path for its exceptions alone, and `Invalidate` drops the cache so that
 * edited lists are read again. `Animator` takes the compiled form when it binds to a graph and
 * then reads its arrays every frame, so an animator already bound keeps the form it holds. Pose
 * tracks are compiled along with their states, and `PoseTrack.Sample` blends between their keys.
 */
using System.Numerics;

namespace Quorvel.Engine.Animation;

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

    /// <summary>
    /// Null until a compile succeeds and again after `Invalidate`; list edits made while it is set
    /// go unseen.
    /// </summary>
    private Compiled? _compiled;

    public string Name { get; set; } = "Animator";
    public List<AnimatorParameterDefinition> Parameters { get; set; } = new();
    public List<AnimatorStateDefinition> States { get; set; } = new();

    /// <summary>The state current from creation; the first state when left empty.</summary>
    public string? DefaultState { get; set; }

    /// <summary>
    /// Order is priority: among transitions from the same source, the animator takes the first one
    /// that fires.
    /// </summary>
    public List<AnimatorTransitionDefinition> Transitions { get; set; } = new();

    /// <summary>Checks the graph; throws <see cref="InvalidOperationException"/> naming the graph and the fault.</summary>
    public void Validate() => Compile();

    /// <summary>Forgets the checked form after the lists were edited in code.</summary>
    public void Invalidate() => _compiled = null;

    /// <summary>
    /// The assignment happens only after the constructor returns, so a faulty graph caches nothing
    /// and throws again on the next call.
    /// </summary>
    internal Compiled Compile() => _compiled ??= new Compiled(this);

    /// <summary>
    /// One instance serves every animator that binds to the graph while it is cached, so values,
    /// times and the current state live in `Animator`, not here. `Animator.BindParts` compares
    /// instances by reference to decide whether its parts must be looked up again.
    /// </summary>
    internal sealed class Compiled
    {
        /// <summary>
        /// An index here is also the slot in each animator's value array, which lets conditions,
        /// speeds and weights refer to parameters by number.
        /// </summary>
        public readonly AnimatorParameterDefinition[] Parameters;
        public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
        public readonly AnimatorStateDefinition[] States;
        public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
        /// <summary>
        /// Per state, the index of the float parameter that multiplies its speed, or -1 for none.
        /// With state speed 1.5, playback speed 1 and a parameter value of 2, `Animator.Rate` gives
        /// 3.
        /// </summary>
        public readonly int[] StateSpeedParameter;
        /// <summary>
        /// Per state, the index of the float parameter that scales its pose, or -1 for the full
        /// pose. The animator clamps the value to 0..1, where 0 leaves the parts at rest.
        /// </summary>
        public readonly int[] StatePoseWeightParameter;
        public readonly int DefaultState;

        /// <summary>Every part some state poses, in order of first mention.</summary>
        public readonly string[] PartNames;

        /// <summary>Per state, per part: the compiled track, or none when the state leaves the part at rest.</summary>
        public readonly PoseTrack?[][] StateTracks;
        /// <summary>
        /// Tested before the current state's own transitions, so these win when both would fire.
        /// </summary>
        public readonly Transition[] AnyStateTransitions;
        /// <summary>
        /// Outer index is the source state; a state without transitions of its own has an empty
        /// array, not null.
        /// </summary>
        public readonly Transition[][] StateTransitions;

        /// <summary>
        /// Parameters are read first, then states, then transitions, because each step looks up
        /// names that the earlier ones registered. The first fault throws, so the message names
        /// only that one.
        /// </summary>
        public Compiled(AnimatorGraph graph)
        {
            var where = $"Animator graph '{graph.Name}'";
            // Copying the list fixes the indices: entries added or removed later cannot shift them
            // under a bound animator.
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
            StatePoseWeightParameter = new int[States.Length];
            var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            var parts = new List<string>();
            // Collected as lists first, because the number of distinct parts is known only after
            // the last state has been read.
            var stateTracks = new List<(int Part, PoseTrack Track)>[States.Length];
            for (var i = 0; i < States.Length; i++)
            {
                var s = States[i] ?? throw new InvalidOperationException($"{where}: state {i} is empty.");
                if (string.IsNullOrWhiteSpace(s.Name)) throw new InvalidOperationException($"{where}: state {i} has no name.");
                if (s.Name == AnyState) throw new InvalidOperationException($"{where}: '{AnyState}' is reserved for any-state transitions and cannot name a state.");
                if (!StateIndex.TryAdd(s.Name, i)) throw new InvalidOperationException($"{where}: state '{s.Name}' is defined twice.");
                // Written as a negated comparison so that NaN, which fails every comparison, is
                // rejected too. Zero is allowed: the animator treats such a state as being at
                // normalized time 1 from the start.
                if (!(s.Length >= 0) || float.IsInfinity(s.Length)) throw new InvalidOperationException($"{where}: state '{s.Name}' has length {s.Length}; it must be 0 or more seconds.");
                // Zero and negative speeds pass; only NaN and the infinities are refused.
                if (!float.IsFinite(s.Speed)) throw new InvalidOperationException($"{where}: state '{s.Name}' has speed {s.Speed}.");
                // Zero is a valid parameter index, so "none" has to be -1.
                StateSpeedParameter[i] = -1;
                if (!string.IsNullOrEmpty(s.SpeedParameter))
                {
                    if (!ParameterIndex.TryGetValue(s.SpeedParameter, out var sp) || Parameters[sp].Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"{where}: state '{s.Name}' takes its speed from '{s.SpeedParameter}', which is not a float parameter of the graph.");
                    StateSpeedParameter[i] = sp;
                }
                StatePoseWeightParameter[i] = -1;
                if (!string.IsNullOrEmpty(s.PoseWeightParameter))
                {
                    if (!ParameterIndex.TryGetValue(s.PoseWeightParameter, out var wp) || Parameters[wp].Type != AnimatorParameterType.Float)
                        throw new InvalidOperationException($"{where}: state '{s.Name}' scales its pose by '{s.PoseWeightParameter}', which is not a float parameter of the graph.");
                    StatePoseWeightParameter[i] = wp;
                }
                stateTracks[i] = new List<(int, PoseTrack)>();
                var tracks = s.Pose ?? new List<AnimatorPoseTrack>();
                for (var k = 0; k < tracks.Count; k++)
                {
                    var tw = $"{where}: state '{s.Name}', pose track {k}";
                    var track = tracks[k] ?? throw new InvalidOperationException($"{tw} is empty.");
                    if (string.IsNullOrWhiteSpace(track.Part)) throw new InvalidOperationException($"{tw} names no part.");
                    // A part gets its number at first mention and keeps it across states. If state
                    // 0 poses Hip and Arm and state 1 poses Arm and Head, the numbers are Hip 0,
                    // Arm 1, Head 2.
                    if (!partIndex.TryGetValue(track.Part, out var pi))
                    {
                        pi = parts.Count;
                        partIndex.Add(track.Part, pi);
                        parts.Add(track.Part);
                    }
                    // Each state has one slot per part, so a second track for the same part would
                    // overwrite the first. Different states may pose the same part.
                    foreach (var (other, _) in stateTracks[i])
                        if (other == pi) throw new InvalidOperationException($"{tw} poses '{track.Part}', which an earlier track of the state already poses.");
                    stateTracks[i].Add((pi, PoseTrack.Compile(track, tw)));
                }
            }
            PartNames = parts.ToArray();
            StateTracks = new PoseTrack?[States.Length][];
            for (var i = 0; i < States.Length; i++)
            {
                // Every row spans all parts, with null where the state has no track; in the Hip,
                // Arm, Head example, state 1 gets null, Arm, Head.
                StateTracks[i] = new PoseTrack?[PartNames.Length];
                foreach (var (pi, track) in stateTracks[i]) StateTracks[i][pi] = track;
            }

            // Index 0 exists, since a graph without states was refused above.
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
                // Stays -1 for an any-state transition, because the lookup is skipped then; the
                // sorting at the end of the loop relies on it.
                var from = -1;
                if (t.From != AnyState && !StateIndex.TryGetValue(t.From ?? "", out from))
                    throw new InvalidOperationException($"{tw}: no state is named '{t.From}' (use '{AnyState}' for any state).");
                // The any-state name fails here as a target, since no state can carry it.
                if (!StateIndex.TryGetValue(t.To ?? "", out var to))
                    throw new InvalidOperationException($"{tw}: no state is named '{t.To}'.");
                if (!(t.Duration >= 0) || float.IsInfinity(t.Duration))
                    throw new InvalidOperationException($"{tw}: duration {t.Duration} must be 0 or more seconds.");
                if (t.ExitTime is { } e && !(e >= 0 && float.IsFinite(e)))
                    throw new InvalidOperationException($"{tw}: exit time {e} must be 0 or more.");
                // A transition with neither conditions nor an exit time compiles, but
                // `Animator.Fires` returns false for it.
                var conds = t.Conditions ?? new List<AnimatorCondition>();
                var compiled = new Condition[conds.Count];
                for (var k = 0; k < conds.Count; k++)
                {
                    var c = conds[k] ?? throw new InvalidOperationException($"{tw}: condition {k} is empty.");
                    if (!ParameterIndex.TryGetValue(c.Parameter ?? "", out var pi))
                        throw new InvalidOperationException($"{tw}: condition {k} names '{c.Parameter}', which is not a parameter of the graph.");
                    var type = Parameters[pi].Type;
                    // The animator stores all kinds as floats and compares by mode alone, so a
                    // mismatch must be caught here; `IsTrue` on a float of 0.2, say, would simply
                    // count as true.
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
                // -1 marks a missing exit time. Authored ones are 0 or more, so 0 remains a real
                // exit time.
                var tr = new Transition(to, compiled, t.ExitTime ?? -1f, t.Duration, t.CanTransitionToSelf);
                if (from < 0) any.Add(tr); else perState[from].Add(tr);
            }
            AnyStateTransitions = any.ToArray();
            StateTransitions = new Transition[States.Length][];
            for (var i = 0; i < perState.Length; i++) StateTransitions[i] = perState[i].ToArray();
        }
    }

    /// <summary>A pose track ready to sample: key times ascending, turns as quaternions.</summary>
    internal sealed class PoseTrack
    {
        /// <summary>
        /// Shares of the cycle from 0 to 1, never descending; equal neighbours are allowed and make
        /// the pose jump.
        /// </summary>
        public readonly float[] Times;
        public readonly Quaternion[] Rotations;
        public readonly Vector3[] Positions;

        private PoseTrack(float[] times, Quaternion[] rotations, Vector3[] positions)
        {
            Times = times;
            Rotations = rotations;
            Positions = positions;
        }

        public static PoseTrack Compile(AnimatorPoseTrack track, string where)
        {
            var keys = track.Keys ?? new List<AnimatorPoseKey>();
            if (keys.Count == 0) throw new InvalidOperationException($"{where} ('{track.Part}') has no keys.");
            var times = new float[keys.Count];
            var rotations = new Quaternion[keys.Count];
            var positions = new Vector3[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                var k = keys[i] ?? throw new InvalidOperationException($"{where} ('{track.Part}'): key {i} is empty.");
                // The negated range check also refuses NaN, which would break the key search in
                // `Sample`.
                if (!(k.Time >= 0f && k.Time <= 1f))
                    throw new InvalidOperationException($"{where} ('{track.Part}'): key {i} lies at {k.Time}; key times are shares of the cycle, 0 to 1.");
                if (i > 0 && k.Time < times[i - 1])
                    throw new InvalidOperationException($"{where} ('{track.Part}'): key {i} at {k.Time} comes before key {i - 1} at {times[i - 1]}; keys go in time order.");
                if (!Finite(k.Rotation) || !Finite(k.Position))
                    throw new InvalidOperationException($"{where} ('{track.Part}'): key {i} is not finite.");
                times[i] = k.Time;
                // Converted once here so that sampling each frame only has to interpolate.
                rotations[i] = Mathematics.EulerAngles.ToQuaternion(k.Rotation);
                positions[i] = k.Position;
            }
            return new PoseTrack(times, rotations, positions);
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        /// <summary>The eased pose at a share <paramref name="t"/> of the cycle; a loop wraps from the last key to the first.</summary>
        public void Sample(float t, bool loop, out Quaternion rotation, out Vector3 position)
        {
            var n = Times.Length;
            // A single key holds for the whole cycle, looping or not. Otherwise only a non-looping
            // track holds its first key early on; a looping one is still coming from its last key
            // there.
            if (n == 1 || t <= Times[0] && !loop)
            {
                rotation = Rotations[0];
                position = Positions[0];
                return;
            }
            int a, b;
            float from, span;
            if (t >= Times[n - 1] || t < Times[0])
            {
                if (!loop)
                {
                    rotation = Rotations[n - 1];
                    position = Positions[n - 1];
                    return;
                }
                a = n - 1;
                b = 0;
                from = Times[n - 1];
                // The gap runs over the cycle's end. With keys at 0.2 and 0.8 it is 1 - 0.8 + 0.2
                // = 0.4; a `t` of 0.1 becomes 1.1, which lies (1.1 - 0.8) / 0.4 = 0.75 of the way
                // to the first key.
                span = 1f - Times[n - 1] + Times[0];
                if (t < Times[0]) t += 1f;
            }
            else
            {
                // Ends in bounds because `t` is below the last key time here. Passing equal times
                // picks the later key: with keys at 0, 0.5, 0.5 and 1, a `t` of 0.5 blends from
                // the third to the fourth.
                b = 1;
                while (Times[b] <= t) b++;
                a = b - 1;
                from = Times[a];
                span = Times[b] - Times[a];
            }
            // The span can be 0 only on the wrap, with keys at both 0 and 1; the first key's pose
            // is used then, without dividing by zero.
            var u = span > 0f ? Math.Clamp((t - from) / span, 0f, 1f) : 1f;
            u = u * u * (3f - 2f * u); // ease in and out, so swings slow at their ends
            rotation = Quaternion.Slerp(Rotations[a], Rotations[b], u);
            position = Vector3.Lerp(Positions[a], Positions[b], u);
        }
    }

    /// <summary>
    /// `Parameter` is an index into `Compiled.Parameters`. The animator ignores the threshold for
    /// bool modes and rounds it for `Equals` and `NotEquals`, so 2.4 matches 2.
    /// </summary>
    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);

    /// <summary>
    /// `To` is a state index. A `Duration` of 0 switches states at once instead of cross-fading.
    /// </summary>
    internal sealed record Transition(int To, Condition[] Conditions, float ExitTime, float Duration, bool CanTransitionToSelf)
    {
        /// <summary>
        /// Exit time counts in state lengths and is compared with unwrapped time, so 2.5 on a
        /// looping state means after two and a half cycles.
        /// </summary>
        public bool HasExitTime => ExitTime >= 0;
    }
}
