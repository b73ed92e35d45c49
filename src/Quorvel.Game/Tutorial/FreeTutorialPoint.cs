using System.Collections;
using Quorvel.Engine;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// A tutorial step during which the player keeps walking, with no view of its own: a run raises
/// <see cref="Activated"/> and <see cref="StartedUsing"/> together, runs the step's script
/// (<see cref="OnUsing"/>) to its end, and raises <see cref="Used"/>. Only subclasses, which add the
/// script, are placed.
/// </summary>
public abstract class FreeTutorialPoint : Component, ITutorialPoint
{
    [NonSerialized] private readonly ComponentEvent<Action> _activated;
    [NonSerialized] private readonly ComponentEvent<Action> _startedUsing;
    [NonSerialized] private readonly ComponentEvent<Action> _used;

    protected FreeTutorialPoint()
    {
        _activated = new(this, nameof(Activated));
        _startedUsing = new(this, nameof(StartedUsing));
        _used = new(this, nameof(Used));
    }

    public virtual event Action? Activated
    {
        add => _activated.Add(value);
        remove => _activated.Remove(value);
    }

    public virtual event Action? StartedUsing
    {
        add => _startedUsing.Add(value);
        remove => _startedUsing.Remove(value);
    }

    public virtual event Action? Used
    {
        add => _used.Add(value);
        remove => _used.Remove(value);
    }

    /// <summary>Always true: the player walks to do what the step asks.</summary>
    public virtual bool CanMove => true;

    /// <summary>Starts a run on the step's own object and returns at once.</summary>
    public virtual void Use() => UseAsync();

    /// <summary>Starts a run on the step's own object; the handle is over when the run has ended.</summary>
    public virtual IWaitHandle UseAsync() => StartRoutine(Run());

    /// <summary>The step's script, which the run waits on; none makes the run wait one frame.</summary>
    protected virtual IEnumerator? OnUsing() => null;

    private IEnumerator Run()
    {
        _activated.Raise();
        _startedUsing.Raise();
        foreach (var step in TutorialScript.Steps(OnUsing())) yield return step;
        _used.Raise();
    }
}
