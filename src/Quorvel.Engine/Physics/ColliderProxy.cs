namespace Quorvel.Engine.Physics;

/// <summary>A collider's slot in the registry: its placed shape, bounds and cells as of the last refresh.</summary>
internal struct ColliderProxy
{
    public Collider? Collider;
    public WorldShape Shape;
    public Aabb Aabb;
    public GridPlacement Placement;
    public int Generation;
    public bool Degenerate;
    /// <summary>Open contacts this collider takes part in.</summary>
    public int Contacts;
}
