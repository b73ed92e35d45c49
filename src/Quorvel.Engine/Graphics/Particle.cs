using System.Numerics;

namespace Quorvel.Engine.Graphics;

/// <summary>One live particle. Positions are in world space, or local to the emitter when it simulates locally.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector4 Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>True once the particle has come to rest on the emitter's floor.</summary>
    public bool Landed;

    /// <summary>Share of its life the particle has lived, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
