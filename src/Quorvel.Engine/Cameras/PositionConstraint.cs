using System.Numerics;

namespace Quorvel.Engine.Cameras;

/// <summary>
/// Moves its object to the weighted average position of its sources, plus <see cref="Offset"/>,
/// every frame after tweens and before the camera brain. Sources that are missing, destroyed or
/// weigh nothing are skipped; with no usable source the object stays where it is.
/// </summary>
public sealed class PositionConstraint : Component, IListMember
{
    private List<ConstraintSource> _sources = new();
    private Vector3 _offset;

    [NonSerialized] internal int _systemIndex = -1;

    int IListMember.MemberIndex { get => _systemIndex; set => _systemIndex = value; }

    /// <summary>Added to the weighted position (world axes).</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    public int SourceCount => _sources.Count;

    public ConstraintSource GetSource(int index) => _sources[CheckIndex(index)];

    public void SetSource(int index, ConstraintSource source) => _sources[CheckIndex(index)] = Checked(source);

    /// <summary>Adds a source and returns its index.</summary>
    public int AddSource(Transform source, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(Checked(new ConstraintSource(source, weight)));
        return _sources.Count - 1;
    }

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(Checked(source));
        return _sources.Count - 1;
    }

    public void RemoveSource(int index) => _sources.RemoveAt(CheckIndex(index));

    public void ClearSources() => _sources.Clear();

    /// <summary>Replaces every source with the given ones, in order.</summary>
    public void SetSources(IReadOnlyList<ConstraintSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++) Checked(sources[i]);
        _sources.Clear();
        for (var i = 0; i < sources.Count; i++) _sources.Add(sources[i]);
    }

    /// <summary>Moves the object now (the constraint system does this every frame).</summary>
    public void Apply()
    {
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.Source == null || s.Source.SceneObject.IsDestroyed || s.Weight <= 0f) continue;
            sum += s.Source.Position * s.Weight;
            total += s.Weight;
        }
        if (total <= 0f) return;
        Transform.Position = sum / total + _offset;
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_sources.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_sources.Count} source(s).");
        return index;
    }

    private ConstraintSource Checked(ConstraintSource source)
    {
        if (!float.IsFinite(source.Weight) || source.Weight < 0f)
            throw new ArgumentOutOfRangeException(nameof(source), source.Weight, $"{this}: a source weight must be a finite number, 0 or more.");
        return source;
    }

    protected override void OnEnable() => World.Services.Get<PositionConstraintSystem>().Add(this);

    protected override void OnDisable() => World.Services.Get<PositionConstraintSystem>().Remove(this);
}
