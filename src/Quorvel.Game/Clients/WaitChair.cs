/*
 * Holds one client's claim on a seat: QueueState records the client through Sit, and WaitState
 * clears it with Release once a work chair is free.
 */
#pragma warning disable CS0649, CS0067 // references are set by level data; a waiting chair never raises the chair events
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>A plain seat where a client waits until a work chair frees up.</summary>
public class WaitChair : Component, IChair, ICheckedContent
{
    [Required("the point a client jumps to when it sits down")]
    private Transform? _viewPoint;

    [NonSerialized] private ISitter? _sitter;

    public event Action<IInstrument>? StartTriggering;
    public event Action<IInstrument, bool, Action>? Triggered;

    /// <summary>The client on the chair, or none.</summary>
    public ISitter? Sitter => _sitter;

    public bool IsFree => _sitter == null;

    /// <summary>
    /// Below 1, so QueueState gives the arriving client a WaitState, whose search skips chairs of 0
    /// or less.
    /// </summary>
    public int Priority => 0;

    public Vector3 ViewPoint => (_viewPoint ?? throw new InvalidOperationException($"{this} has no _viewPoint for a client to sit on.")).Position;

    /// <summary>
    /// Called when the client sets out, not on arrival, so IsFree is already false during the walk.
    /// </summary>
    public void Sit(ISitter sitter) => _sitter = sitter;

    public void Release() => _sitter = null;

    void ICheckedContent.CheckContent(ContentChecks checks) => ChairGathering.Check(this, checks);
}
