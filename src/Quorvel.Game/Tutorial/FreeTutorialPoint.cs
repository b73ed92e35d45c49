using System.Collections;

namespace Quorvel.Tutorial;

/// <summary>
/// A tutorial step during which the player keeps walking, with no view of its own: a run raises
/// <see cref="Activated"/> and <see cref="StartedUsing"/> together, runs the step's script
/// (<see cref="OnUsing"/>) to its end, and raises <see cref="Used"/>. Only subclasses, which add the
/// script, are placed.
/// </summary>
public abstract class FreeTutorialPoint : TutorialPoint
{
    /// <summary>Always true: the player walks to do what the step asks.</summary>
    public override bool CanMove => true;

    private protected override IEnumerator Run()
    {
        RaiseActivated();
        RaiseStartedUsing();
        foreach (var step in Script()) yield return step;
        RaiseUsed();
    }
}
