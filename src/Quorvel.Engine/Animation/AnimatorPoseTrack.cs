using System.Numerics;

namespace Quorvel.Engine.Animation;

/// <summary>One key of a pose track: at a share of the state's cycle, a part's turn and shift from its rest pose.</summary>
public sealed class AnimatorPoseKey
{
    /// <summary>Where in one play-through of the state the key lies, 0..1.</summary>
    public float Time { get; set; }

    /// <summary>Turn from the part's rest rotation, Euler degrees (Z, then X, then Y).</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>Shift from the part's rest local position.</summary>
    public Vector3 Position { get; set; }
}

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
