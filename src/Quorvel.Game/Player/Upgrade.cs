using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel;

/// <summary>
/// One step of a worker's upgrades: the stats it adds to the worker's own. An upgrade zone
/// hands its upgrades out in order, one per purchase.
/// </summary>
public class Upgrade : Component
{
    [Required("the increments it adds to the worker")] private PlayerStats? _stats = new();

    /// <summary>The increments this upgrade gives (1 and 1 unless the level data says otherwise).</summary>
    public PlayerStats Stats =>
        _stats ?? throw new InvalidOperationException($"{this} has no _stats: give it the increments it adds to the worker.");
}
