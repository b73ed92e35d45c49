using Quorvel.Engine;

namespace Quorvel.Interfaces;

/// <summary>Something a worker performs a timed action on while standing near it.</summary>
public interface IInteractable
{
    /// <summary>The tool wanted now; none means any tool.</summary>
    IInstrument? DesiredInstrument { get; }

    /// <summary>The animation the worker plays while acting here.</summary>
    WorkAnimation WorkAnimation { get; }

    /// <summary>The worker turns to face this transform's position when the action begins.</summary>
    Transform Transform { get; }

    /// <summary>Seconds of one action cycle, without the worker's own pause before it.</summary>
    float Duration { get; }

    /// <summary>Whether a worker carrying <paramref name="instrument"/> (its whole stack) may act here now.</summary>
    bool CanInteractWith(IInstrument instrument);

    void StartInteract(IInstrument instrument);

    /// <summary>
    /// A cycle ended: <paramref name="isCompleted"/> true when one full cycle ran (further
    /// cycles may follow without a new start), false when the worker broke it off by moving.
    /// </summary>
    void EndInteract(IInstrument instrument, bool isCompleted);
}
