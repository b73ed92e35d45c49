namespace Quorvel;

/// <summary>
/// What the worker's hands are doing. Written as an integer into the animator parameter
/// "WorkAnimation", so the numbers are part of the contract with the animation data.
/// </summary>
public enum WorkAnimation
{
    /// <summary>Not working: idle or walking.</summary>
    None = 0,

    /// <summary>Serving a seated client at a work chair.</summary>
    Working = 1,

    /// <summary>Sweeping a work chair after a client left.</summary>
    Sweeping = 2,
}
