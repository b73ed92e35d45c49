namespace Quorvel.Engine.Navigation;

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path runs from the mapped start to the mapped end.</summary>
    Complete,

    /// <summary>The end cannot be reached: the path runs to the reachable point nearest the end.</summary>
    Partial,

    /// <summary>The start or the end is not near the mesh: no corners.</summary>
    Invalid,
}
