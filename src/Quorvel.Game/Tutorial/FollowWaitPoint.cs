using System.Collections;
using Quorvel.Engine.Content;

namespace Quorvel.Tutorial;

/// <summary>A camera step that shows its view for a while: its script waits <c>_waitDuration</c> seconds.</summary>
public class FollowWaitPoint : FollowTutorialPoint
{
#pragma warning disable CS0649 // set by the level data
    [AtLeast(0)] private float _waitDuration = 0.5f;
#pragma warning restore CS0649

    protected override IEnumerator? OnUsing() => TutorialScript.Pause(_waitDuration);
}
