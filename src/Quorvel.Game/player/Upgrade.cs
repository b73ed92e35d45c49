using Quorvel.Engine;

namespace Quorvel;

/// <summary>One upgrade of the worker: the increments of its stats that it gives when bought.</summary>
public class Upgrade : Component
{
    private PlayerStats _stats = new(1f, 1);

    /// <summary>The increments this upgrade adds to the worker's stats.</summary>
    public PlayerStats Stats => _stats;
}
