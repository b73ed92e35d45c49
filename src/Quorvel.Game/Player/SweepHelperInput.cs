#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Physics;
using Quorvel.Extensions;
using Quorvel.Instruments;

namespace Quorvel;

/// <summary>
/// The sweeper: once bought, it walks to the first dirty work chair in its list that it may sweep
/// and stands in front of it, so its worker's action loop sweeps it; with no dirty chair it walks
/// back to where it was placed. Its chair list is gathered once, the first time it looks for work.
/// </summary>
public class SweepHelperInput : HelperInput
{
    private const float _ChairSearchRadius = 1000f;

    private LayerMask _chairsLayerMask = LayerMask.Everything;
    [Required("the zone whose purchase switches the helper on")] private PurchasableZone? _purchasableZone;
    [Required("its own broom, its only tool")] private Broom? _broom;
    [NonSerialized] private readonly List<WorkChair> _chairs = new();
    [NonSerialized] private readonly List<Collider> _hits = new();
    [NonSerialized] private WorkChair? _targetChair;
    [NonSerialized] private Action? _onArrivedAtChair;

    /// <summary>The layers on which it gathers work chairs.</summary>
    public LayerMask ChairsLayerMask => _chairsLayerMask;

    /// <summary>The work chairs it looks through, in order (empty until it first looks for work).</summary>
    public IReadOnlyList<WorkChair> Chairs => _chairs;

    protected override PurchasableZone? Zone => _purchasableZone;

    protected override Instrument? OwnTool => _broom;

    protected override void FindWork()
    {
        var chairs = GetWorkChairs();
        for (var i = 0; i < chairs.Count; i++)
        {
            var chair = chairs[i];
            if (!NeedsSweeping(chair)) continue;
            _targetChair = chair;
            Transite(new MoveState(this, chair.Transform.Position + chair.Transform.Forward, _onArrivedAtChair ??= OnArrivedAtChair));
            return;
        }

        // Already home: a walk home would end at once; standing in the base state is the same.
        if (Vector2.Distance(Transform.Position.GetXZ(), BasePosition.GetXZ()) < AtPostDistance) return;
        Transite(new MoveState(this, BasePosition, BackToBaseAction));
    }

    /// <summary>The chair list, gathered by a wide sphere query on the chairs' layers the first time it is asked.</summary>
    public IReadOnlyList<WorkChair> GetWorkChairs()
    {
        if (_chairs.Count > 0) return _chairs;
        World.Services.Get<PhysicsWorld>().OverlapSphere(Transform.Position, _ChairSearchRadius, _hits, _chairsLayerMask, QueryTriggers.Collide);
        for (var i = 0; i < _hits.Count; i++)
            if (_hits[i].SceneObject.GetComponent<WorkChair>() is { } chair) _chairs.Add(chair);
        _hits.Clear();
        BuildingZone.AddLockedChairs(World, Transform.Position, _ChairSearchRadius, _chairsLayerMask, _chairs);
        return _chairs;
    }

    private static bool NeedsSweeping(WorkChair chair)
    {
        if (!chair.IsUnlocked || chair.IsPure || chair.Priority < 1) return false;
        var sitter = chair.Sitter;
        // A former client still getting up is left alone; one already gone is no sitter at all.
        return sitter == null || sitter is Component { IsDestroyed: true } || !sitter.IsLocked;
    }

    // Swept by someone else meanwhile (and perhaps taken by a new client): standing there would
    // have the worker's loop serve that client with the broom, so it looks for work again at once.
    private void OnArrivedAtChair()
    {
        var chair = _targetChair;
        _targetChair = null;
        if (chair != null && !chair.IsPure) PauseThenBack();
        else BackToBase();
    }
}
