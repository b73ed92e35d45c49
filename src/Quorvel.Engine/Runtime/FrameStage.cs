namespace Quorvel.Engine;

/// <summary>Points in a frame where engine systems (physics, animators, cameras) run.</summary>
public enum FrameStage
{
    /// <summary>Inside each physics step, after every FixedUpdate.</summary>
    PhysicsStep,
    /// <summary>After tweens, before late updates: animators, particles, position constraints, camera brains.</summary>
    AfterTweens,
    /// <summary>After late updates, before destruction.</summary>
    AfterLateUpdate,
}
