namespace Quorvel.Engine.Cameras;

/// <summary>
/// Applies every enabled position constraint after tweens, before the camera brain. A world
/// service, installed by the <see cref="WorldBuilder"/>.
/// </summary>
public sealed class PositionConstraintSystem : IFrameSystem
{
    private readonly MemberList<PositionConstraint> _constraints = new(keepOrder: true);

    internal PositionConstraintSystem() { }

    internal void Add(PositionConstraint c) => _constraints.Add(c);

    internal void Remove(PositionConstraint c) => _constraints.Remove(c);

    public void Tick(FrameStage stage, float deltaTime)
    {
        // Hierarchy order would be nicer for chains, but registration order is stable and cheap.
        for (var i = 0; i < _constraints.Count; i++)
            if (_constraints[i].IsActiveAndEnabled) _constraints[i].Apply();
    }
}
