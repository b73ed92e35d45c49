#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Tweens;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// A group of scene objects that stays hidden until a condition holds, typically the purchase of
/// a zone. When the condition comes true in play the pieces rise out of the floor one after the
/// other; when it already holds as the level starts (bought in an earlier run) they are simply in
/// place. Each piece is a <see cref="BuildingPart"/> added to the objects of the listed renderers
/// (and to the zone's own object if asked) when the building is made. Once unlocked it stays so.
/// </summary>
public class BuildingZone : Component, ICheckedContent
{
    private const float _AnimationPartsInterval = 0.1f;

    private ICondition? _condition;
    private bool _isOnlySelfPart;
    private bool _isUnlocked;
    private float _groundY;
    [NoneMissing] private List<MeshRenderer> _renderers = new();
    // Set instead of listing the renderers: every mesh renderer of the zone's object and its
    // descendants, in hierarchy order, found when the building is made (a template copy's own
    // pieces cannot be named from the scene that places it).
    private bool _gatherRenderers;
    [NonSerialized] private readonly List<BuildingPart> _parts = new();
    [NonSerialized] private readonly Action<ICondition> _onConditionUpdated;
    [NonSerialized] private bool _isListening;

    public BuildingZone() => _onConditionUpdated = OnConditionUpdated;

    public bool IsUnlocked => _isUnlocked;

    /// <summary>The pieces, in the order they were made (and rise).</summary>
    public IReadOnlyList<BuildingPart> Parts => _parts;

    /// <summary>
    /// Unlocks the building, once: with <paramref name="isFirstTime"/> the pieces rise 0.1 s apart,
    /// otherwise they are put in place at once.
    /// </summary>
    public void Unlock(bool isFirstTime)
    {
        if (_isUnlocked) return;
        _isUnlocked = true;
        StopListening();
        if (!isFirstTime)
        {
            for (var i = 0; i < _parts.Count; i++) _parts[i].UnlockImmediately();
            return;
        }

        var sequence = World.Tweens.Sequence();
        for (var i = 0; i < _parts.Count; i++)
            if (_parts[i].Unlock() is { } rise) sequence.Insert(i * _AnimationPartsInterval, rise);
    }

    /// <summary>
    /// Adds to <paramref name="chairs"/> the chairs that locked buildings hide from physics queries
    /// (a hidden piece has scale zero, so its colliders touch nothing): those with a collider on
    /// <paramref name="mask"/> within <paramref name="radius"/> of <paramref name="center"/>, not listed
    /// already, in building and hierarchy order. A chair gathered once at the start is then known
    /// when its building rises.
    /// </summary>
    public static void AddLockedChairs<T>(World world, Vector3 center, float radius, LayerMask mask, List<T> chairs) where T : class
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(chairs);
        foreach (var building in world.FindAll<BuildingZone>())
        {
            if (building._isUnlocked) continue;
            foreach (var chair in building.GetComponentsInChildren<T>(includeInactive: false))
            {
                if (chairs.Contains(chair) || chair is not Component component) continue;
                if (Vector3.Distance(component.Transform.Position, center) > radius || !HasColliderOn(component.SceneObject, mask)) continue;
                chairs.Add(chair);
            }
        }
    }

    private static bool HasColliderOn(SceneObject o, LayerMask mask)
    {
        if (!mask.Contains(o.Layer)) return false;
        foreach (var collider in o.GetComponents<Collider>())
            if (collider.Enabled) return true;
        return false;
    }

    protected override void Awake()
    {
        if (_isOnlySelfPart) AddPart(SceneObject);
        if (_gatherRenderers && _renderers.Count == 0)
            _renderers.AddRange(SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i] ?? throw new InvalidOperationException($"{this}: entry {i} of _renderers is missing.");
            if (renderer.GetComponent<WorldText>() != null) continue;
            AddPart(renderer.SceneObject);
        }
        if (!_isUnlocked && Condition.IsSatisfied()) Unlock(false);
    }

    protected override void OnEnable()
    {
        if (_isUnlocked) return;
        // Come true while the building was switched off: it rises now.
        if (Condition.IsSatisfied())
        {
            Unlock(true);
            return;
        }
        Condition.Updated += _onConditionUpdated;
        _isListening = true;
    }

    protected override void OnDisable() => StopListening();

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        if (_condition == null && !_isUnlocked)
            checks.Fail(nameof(_condition), "is required unless _isUnlocked is set: the condition that unlocks the building");

        // An object rises with one building only; the second would hide it again or show it early.
        var earlier = new Dictionary<SceneObject, BuildingZone>();
        foreach (var zone in checks.Loaded<BuildingZone>())
        {
            if (ReferenceEquals(zone, this)) break;
            foreach (var o in zone.PartObjects()) earlier.TryAdd(o, zone);
        }
        var index = 0;
        foreach (var renderer in _renderers)
        {
            if (renderer != null && earlier.TryGetValue(renderer.SceneObject, out var other))
                checks.Fail($"{nameof(_renderers)}[{index}]", $"is on {Path(renderer.SceneObject)}, which {other} lists already; an object belongs to one building");
            index++;
        }
    }

    private IEnumerable<SceneObject> PartObjects()
    {
        if (_isOnlySelfPart) yield return SceneObject;
        foreach (var renderer in _renderers)
            if (renderer != null && renderer.GetComponent<WorldText>() == null) yield return renderer.SceneObject;
    }

    private static string Path(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Transform.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    private ICondition Condition => _condition ?? throw new InvalidOperationException($"{this} has no _condition to unlock it.");

    /// <summary>
    /// Makes <paramref name="o"/> a piece. An object that carries a piece already (listed twice, or by a
    /// nested building) keeps that one, which remembers the pose from before it was hidden.
    /// </summary>
    private void AddPart(SceneObject o)
    {
        var part = o.GetComponent<BuildingPart>();
        if (part != null && _parts.Contains(part)) return;
        if (part == null)
        {
            part = o.AddComponent<BuildingPart>();
            part.RecordBase();
            part.Initialize(_isUnlocked, _groundY);
        }
        _parts.Add(part);
    }

    private void OnConditionUpdated(ICondition condition)
    {
        if (!condition.IsSatisfied()) return;
        Unlock(true);
    }

    private void StopListening()
    {
        if (!_isListening) return;
        _isListening = false;
        _condition?.Updated -= _onConditionUpdated;
    }
}
