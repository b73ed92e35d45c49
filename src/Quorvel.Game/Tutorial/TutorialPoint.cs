using System.Collections;
using Quorvel.Engine;
using Quorvel.Interfaces;

namespace Quorvel.Tutorial;

/// <summary>
/// What every tutorial step shares: the three events of its run, starting that run on the step's
/// own object, and the script a subclass adds. The camera step and the free step differ only in
/// whether the player walks and in what their run does around the script.
/// </summary>
public abstract class TutorialPoint : Component, ITutorialPoint
{
    [NonSerialized] private readonly ComponentEvent<Action> _activated;
    [NonSerialized] private readonly ComponentEvent<Action> _startedUsing;
    [NonSerialized] private readonly ComponentEvent<Action> _used;

    private protected TutorialPoint()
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

    /// <summary>Whether the player walks while the step runs.</summary>
    public abstract bool CanMove { get; }

    /// <summary>Starts a run on the step's own object and returns at once.</summary>
    public virtual void Use() => UseAsync();

    /// <summary>Starts a run on the step's own object; the handle is over when the run has ended.</summary>
    public virtual IWaitHandle UseAsync() => StartRoutine(Run());

    /// <summary>The step's script, which the run waits on; none makes the run wait one frame.</summary>
    protected virtual IEnumerator? OnUsing() => null;

    /// <summary>The run itself, which raises the events and steps through <see cref="Script"/>.</summary>
    private protected abstract IEnumerator Run();

    /// <summary>The step's script, step by step, for the run to yield in turn.</summary>
    private protected IEnumerable<object?> Script() => TutorialScript.Steps(OnUsing());

    private protected void RaiseActivated() => _activated.Raise();
    private protected void RaiseStartedUsing() => _startedUsing.Raise();
    private protected void RaiseUsed() => _used.Raise();
}
