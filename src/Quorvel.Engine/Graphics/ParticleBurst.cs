namespace Quorvel.Engine.Graphics;

/// <summary>A number of particles emitted at once, a time after the start of each emission cycle.</summary>
public record struct ParticleBurst(float Time, int Count);
