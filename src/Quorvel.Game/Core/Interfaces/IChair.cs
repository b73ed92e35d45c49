using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Interfaces;

/// <summary>A seat a client can take: a waiting chair or a work chair.</summary>
public interface IChair
{
    /// <summary>A worker began the timed action on the sitter; the argument is the worker's whole carried stack.</summary>
    event Action<IInstrument> StartTriggering;

    /// <summary>
    /// A timed action on the sitter ended. Arguments: the instrument used, whether the action
    /// ran to its end (false when broken off), and an action that, when invoked, blocks the
    /// chair until a worker leaves its zone.
    /// </summary>
    event Action<IInstrument, bool, Action> Triggered;

    /// <summary>The chair's transform; its forward is the direction a seated client faces.</summary>
    Transform Transform { get; }

    /// <summary>A client may take the chair now.</summary>
    bool IsFree { get; }

    /// <summary>Chairs are tried in descending priority: work chairs 10, waiting chairs 0.</summary>
    int Priority { get; }

    /// <summary>The world point a client jumps to when it sits down.</summary>
    Vector3 ViewPoint { get; }

    /// <summary>The chair is now taken by <paramref name="sitter"/>.</summary>
    void Sit(ISitter sitter);

    /// <summary>The sitter has left: a waiting chair becomes free, a work chair dirty.</summary>
    void Release();
}
