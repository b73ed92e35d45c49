using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Tutorial;

/// <summary>A free step that switches an object on or off (a hint, a guide line) and ends the frame after.</summary>
public class SetActivePoint : FreeTutorialPoint
{
#pragma warning disable CS0649 // set by the level data
    [Required("the object the step switches on or off")] private SceneObject? _target;
    private bool _isActive;
#pragma warning restore CS0649

    protected override IEnumerator? OnUsing()
    {
        var target = _target ?? throw new InvalidOperationException($"{this} has no _target to switch.");
        // An object gone with its part of the level has nothing left to show or hide.
        if (!target.IsDestroyed) target.SetActive(_isActive);
        return null;
    }
}
