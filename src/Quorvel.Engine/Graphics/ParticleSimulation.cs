namespace Quorvel.Engine.Graphics;

/// <summary>
/// Simulates every enabled particle system on an active object once per frame, after tweens and
/// before late updates. Particles on an inactive object stay as they were. A world service,
/// installed by the <see cref="WorldBuilder"/>.
/// </summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly MemberList<ParticleSystem> _systems = new(keepOrder: false);

    internal ParticleSimulation() { }

    public int Count => _systems.Count;

    internal void Add(ParticleSystem p) => _systems.Add(p);

    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public void Tick(FrameStage stage, float deltaTime)
    {
        for (var i = 0; i < _systems.Count; i++)
            if (_systems[i].IsActiveAndEnabled) _systems[i].Simulate(deltaTime);
    }
}
