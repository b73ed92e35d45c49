namespace Quorvel.Engine.Physics;

/// <summary>Whether an overlap query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsSettings.QueriesHitTriggers"/> (true unless changed).</summary>
    UseWorldSetting,
    /// <summary>Leave trigger colliders out.</summary>
    Ignore,
    /// <summary>Report trigger colliders too.</summary>
    Collide,
}
