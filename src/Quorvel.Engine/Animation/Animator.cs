using System.Numerics;

namespace Quorvel.Engine.Animation;

/// <summary>
/// A character's animator: bool, int and float parameters and a state graph (<see cref="AnimatorGraph"/>)
/// that it evaluates once per frame, after every-frame updates and before late updates. The graph's
/// default state is current from the moment a graph is set. Parameters accept reads and writes at any
/// time; a parameter the graph lacks is ignored, with one warning per name in the world's log.
/// </summary>
public sealed class Animator : Component, IListMember
{
    // Summed frame deltas fall a hair short of round durations; count that as arrived.
    private const float _TimeEpsilon = 1e-5f;

    private AnimatorGraph? _graph;

    [NonSerialized] private AnimatorGraph? _boundGraph;
    [NonSerialized] private AnimatorGraph.Compiled? _compiled;
    [NonSerialized] private float[] _values = Array.Empty<float>();
    [NonSerialized] private int _current = -1;
    [NonSerialized] private float _currentTime;
    [NonSerialized] private int _next = -1;
    [NonSerialized] private float _nextTime;
    [NonSerialized] private float _transitionElapsed;
    [NonSerialized] private float _transitionDuration;
    [NonSerialized] internal int _systemIndex = -1;
    [NonSerialized] private AnimatorGraph.Compiled? _partsFor;
    [NonSerialized] private Transform?[] _parts = Array.Empty<Transform?>();
    [NonSerialized] private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    [NonSerialized] private Vector3[] _restPositions = Array.Empty<Vector3>();

    int IListMember.MemberIndex { get => _systemIndex; set => _systemIndex = value; }

    /// <summary>The state graph; setting one starts its default state with every parameter at its default.</summary>
    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            Bind();
        }
    }

    /// <summary>Multiplies the playback of every state (0 freezes the pose).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    // ---- Parameters ------------------------------------------------------------------------

    public void SetBool(string name, bool value)
    {
        var i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public void SetFloat(string name, float value)
    {
        var i = Find(name, AnimatorParameterType.Float);
        if (i >= 0) _values[i] = value;
    }

    public bool GetBool(string name)
    {
        var i = Find(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0f;
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimatorParameterType.Int);
        return i >= 0 ? (int)_values[i] : 0;
    }

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>True when the graph has a parameter of this name (of any kind).</summary>
    public bool HasParameter(string name)
    {
        Bind();
        return _compiled != null && name != null && _compiled.ParameterIndex.ContainsKey(name);
    }

    /// <summary>The float "Speed" the renderer scales walk cycles with (0 when the graph lacks it).</summary>
    public float Speed => HasParameter("Speed") ? GetFloat("Speed") : 0f;

    // ---- States ----------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        Bind();
        return _current < 0 ? AnimatorStateInfo.None : Info(_current, _currentTime);
    }

    /// <summary>The state a running transition leads to; <see cref="AnimatorStateInfo.None"/> (length 0) when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        CheckLayer(layer);
        Bind();
        return _next < 0 ? AnimatorStateInfo.None : Info(_next, _nextTime);
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return _next >= 0;
    }

    /// <summary>Weight of the next state in the running cross-fade, 0..1 (0 when none runs).</summary>
    public float TransitionWeight =>
        _next < 0 ? 0f : _transitionDuration <= 0f ? 1f : MathF.Min(1f, _transitionElapsed / _transitionDuration);

    /// <summary>Name of the current state of layer 0 ("" without a graph).</summary>
    public string CurrentStateName => _current < 0 || _compiled == null ? "" : _compiled.States[_current].Name;

    /// <summary>Sets the current state at once, ending any transition (scripted poses, tests).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Bind();
        if (_compiled == null || stateName == null || !_compiled.StateIndex.TryGetValue(stateName, out var s))
            throw new ArgumentException($"{this}: the animator graph has no state '{stateName}'.", nameof(stateName));
        _current = s;
        _currentTime = normalizedTime * _compiled.States[s].Length;
        _next = -1;
    }

    // ---- Evaluation ------------------------------------------------------------------------

    /// <summary>Advances the graph by <paramref name="deltaTime"/> seconds (the animation system calls this every frame).</summary>
    public void Evaluate(float deltaTime)
    {
        Bind();
        var g = _compiled;
        if (g == null || _current < 0 || deltaTime < 0) return;

        _currentTime += deltaTime * Rate(_current);
        var settled = true;
        if (_next >= 0)
        {
            _nextTime += deltaTime * Rate(_next);
            _transitionElapsed += deltaTime;
            if (_transitionElapsed < _transitionDuration - _TimeEpsilon) settled = false;
            else
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = -1;
            }
        }
        if (settled) TryStartTransition(g);
        ApplyPose(g);
    }

    /// <summary>The posed part of the given name under this animator, or none when no state poses it or it is missing.</summary>
    public Transform? GetPosedPart(string name)
    {
        Bind();
        if (_compiled == null) return null;
        BindParts(_compiled);
        for (var i = 0; i < _compiled.PartNames.Length; i++)
            if (_compiled.PartNames[i] == name) return _parts[i];
        return null;
    }

    // Puts every posed part at its rest pose turned and shifted by the current state's keys,
    // cross-faded towards the next state's while a transition runs.
    private void ApplyPose(AnimatorGraph.Compiled g)
    {
        if (g.PartNames.Length == 0) return;
        BindParts(g);
        var weight = TransitionWeight;
        for (var p = 0; p < _parts.Length; p++)
        {
            var part = _parts[p];
            if (part == null || part.SceneObject.IsDestroyed) continue;
            SamplePart(_current, _currentTime, p, out var rotation, out var position);
            if (_next >= 0)
            {
                SamplePart(_next, _nextTime, p, out var nextRotation, out var nextPosition);
                rotation = Quaternion.Slerp(rotation, nextRotation, weight);
                position = Vector3.Lerp(position, nextPosition, weight);
            }
            part.LocalRotation = _restRotations[p] * rotation;
            part.LocalPosition = _restPositions[p] + position;
        }
    }

    private void SamplePart(int state, float time, int part, out Quaternion rotation, out Vector3 position)
    {
        var g = _compiled!;
        var track = g.StateTracks[state][part];
        if (track == null)
        {
            rotation = Quaternion.Identity;
            position = Vector3.Zero;
            return;
        }
        var s = g.States[state];
        var t = Normalized(state, time);
        t = s.Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        track.Sample(t, s.Loop, out rotation, out position);
        var wp = g.StatePoseWeightParameter[state];
        if (wp < 0) return;
        var w = Math.Clamp(_values[wp], 0f, 1f);
        rotation = Quaternion.Slerp(Quaternion.Identity, rotation, w);
        position *= w;
    }

    // Parts are found once per graph, and their pose at that moment is their rest pose.
    private void BindParts(AnimatorGraph.Compiled g)
    {
        if (ReferenceEquals(_partsFor, g)) return;
        if (_partsFor != null)
            for (var i = 0; i < _parts.Length; i++)
                if (_parts[i] is { } old && !old.SceneObject.IsDestroyed)
                {
                    old.LocalRotation = _restRotations[i];
                    old.LocalPosition = _restPositions[i];
                }
        _partsFor = g;
        var n = g.PartNames.Length;
        _parts = new Transform?[n];
        _restRotations = new Quaternion[n];
        _restPositions = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var part = FindDescendant(Transform, g.PartNames[i]);
            _parts[i] = part;
            if (part == null)
            {
                Warn(g.PartNames[i], "names a posed part that is not under the animated object", "part");
                continue;
            }
            _restRotations[i] = part.LocalRotation;
            _restPositions[i] = part.LocalPosition;
        }
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        // Breadth first, so the part nearest the animated object wins.
        var queue = new Queue<Transform>();
        for (var i = 0; i < root.ChildCount; i++) queue.Enqueue(root.GetChild(i));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.Name == name) return t;
            for (var i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    private void TryStartTransition(AnimatorGraph.Compiled g)
    {
        var any = g.AnyStateTransitions;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == _current && !t.CanTransitionToSelf) continue;
            if (Fires(t)) { Begin(t); return; }
        }
        var own = g.StateTransitions[_current];
        for (var i = 0; i < own.Length; i++)
            if (Fires(own[i])) { Begin(own[i]); return; }
    }

    private bool Fires(AnimatorGraph.Transition t)
    {
        if (!t.HasExitTime && t.Conditions.Length == 0) return false;
        if (t.HasExitTime && Normalized(_current, _currentTime) < t.ExitTime - _TimeEpsilon) return false;
        var conds = t.Conditions;
        for (var i = 0; i < conds.Length; i++)
        {
            var c = conds[i];
            var v = _values[c.Parameter];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.IsTrue => v != 0f,
                AnimatorConditionMode.IsFalse => v == 0f,
                AnimatorConditionMode.Equals => v == MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEquals => v != MathF.Round(c.Threshold),
                AnimatorConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Begin(AnimatorGraph.Transition t)
    {
        if (t.Duration <= 0f)
        {
            _current = t.To;
            _currentTime = 0f;
            _next = -1;
            return;
        }
        _next = t.To;
        _nextTime = 0f;
        _transitionElapsed = 0f;
        _transitionDuration = t.Duration;
    }

    private float Rate(int state)
    {
        var g = _compiled!;
        var sp = g.StateSpeedParameter[state];
        var rate = g.States[state].Speed * PlaybackSpeed;
        return sp >= 0 ? rate * _values[sp] : rate;
    }

    private float Normalized(int state, float time)
    {
        var length = _compiled!.States[state].Length;
        return length > 0f ? time / length : 1f;
    }

    private AnimatorStateInfo Info(int state, float time)
    {
        var s = _compiled!.States[state];
        return new AnimatorStateInfo(s.Name, s.Length, Normalized(state, time), s.Loop);
    }

    private void Bind()
    {
        if (ReferenceEquals(_boundGraph, _graph) && (_graph == null || _compiled != null)) return;
        _boundGraph = _graph;
        _compiled = _graph?.Compile();
        _next = -1;
        if (_compiled == null)
        {
            _values = Array.Empty<float>();
            _current = -1;
            return;
        }
        _values = new float[_compiled.Parameters.Length];
        for (var i = 0; i < _values.Length; i++)
        {
            var p = _compiled.Parameters[i];
            _values[i] = p.Type == AnimatorParameterType.Bool ? (p.Default != 0f ? 1f : 0f)
                : p.Type == AnimatorParameterType.Int ? MathF.Round(p.Default) : p.Default;
        }
        _current = _compiled.DefaultState;
        _currentTime = 0f;
    }

    private int Find(string name, AnimatorParameterType type)
    {
        Bind();
        if (_compiled != null && name != null && _compiled.ParameterIndex.TryGetValue(name, out var i))
        {
            if (_compiled.Parameters[i].Type == type) return i;
            Warn(name, $"is a {_compiled.Parameters[i].Type.ToString().ToLowerInvariant()} parameter, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        Warn(name ?? "", "is not a parameter of the graph");
        return -1;
    }

    private void Warn(string name, string why, string kind = "parameter")
    {
        if (!TryGetWorld(out var world)) return;
        var system = world.Services.Get<AnimationSystem>();
        if (!system.FirstWarningFor(kind + ":" + name)) return;
        world.Log.Warning(kind == "parameter"
            ? $"{this}: animator parameter '{name}' {why} ('{_graph?.Name ?? "no graph"}'); the value is ignored."
            : $"{this}: '{name}' {why} ('{_graph?.Name ?? "no graph"}'); it stays still.");
    }

    private bool TryGetWorld(out World world)
    {
        try { world = World; return true; }
        catch (InvalidOperationException) { world = null!; return false; }
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators have one layer, 0.");
    }

    protected override void OnEnable() => World.Services.Get<AnimationSystem>().Add(this);

    protected override void OnDisable() => World.Services.Get<AnimationSystem>().Remove(this);
}
