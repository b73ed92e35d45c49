namespace Quorvel.Engine.Cameras;

/// <summary>How the brain moves from one view to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>Eased in and out (smoothstep) over the blend time.</summary>
    EaseInOut,
    Linear,
    /// <summary>Switches at once.</summary>
    Cut,
}
