namespace Quorvel.Engine.Physics;

/// <summary>Reaching a world's physics from components and hosts.</summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics (installed on first use).</summary>
    public static PhysicsWorld Physics(this World world) => PhysicsWorld.Of(world);
}
