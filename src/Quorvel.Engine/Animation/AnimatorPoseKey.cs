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
