using Quorvel.Engine;

namespace Quorvel.Interfaces;

/// <summary>One step of the tutorial; it raises <see cref="Activated"/>, <see cref="StartedUsing"/> and <see cref="Used"/> in that order.</summary>
public interface ITutorialPoint
{
    /// <summary>The step has become the current one.</summary>
    event Action Activated;

    /// <summary>The step's scripted part begins.</summary>
    event Action StartedUsing;

    /// <summary>The step is finished.</summary>
    event Action Used;

    /// <summary>Whether the player may walk during this step.</summary>
    bool CanMove { get; }

    /// <summary>Runs the step without waiting for it.</summary>
    void Use();

    /// <summary>Runs the step and returns a handle a routine can wait on until it has finished.</summary>
    IWaitHandle UseAsync();
}
