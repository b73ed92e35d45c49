namespace Quorvel.Engine.Animation;

/// <summary>
/// Keys that pose one child part of the animated object (an arm, a leg, the body) while a state
/// plays. The part is the first descendant of the animator's object with this name. Keys are
/// eased from one to the next; a looping state wraps from the last key to the first.
/// </summary>
public sealed class AnimatorPoseTrack
{
    public string Part { get; set; } = "";
    public List<AnimatorPoseKey> Keys { get; set; } = new();
}
