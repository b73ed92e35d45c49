namespace Quorvel.Engine.Animation;

/// <summary>A state of an animator graph: a named clip of a length in seconds.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name { get; set; } = "";

    /// <summary>Length of one play-through in seconds (0 for a still pose).</summary>
    public float Length { get; set; } = 1f;

    /// <summary>True when the clip repeats; the renderer wraps the normalized time.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Playback rate of the state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Optional float parameter that multiplies the playback rate (a walk cycle scaled by "Speed").</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>The keyed poses of the character's parts while this state plays (none leaves parts at rest).</summary>
    public List<AnimatorPoseTrack> Pose { get; set; } = new();

    /// <summary>Optional float parameter, clamped to 0..1, that scales how far the pose moves the parts from rest.</summary>
    public string? PoseWeightParameter { get; set; }
}
