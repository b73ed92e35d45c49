namespace Quorvel.Engine.Tweens;

/// <summary>Runs every tween and sequence once per frame, after routines.</summary>
public sealed class TweenManager
{
    private readonly World _world;

    internal TweenManager(World world) => _world = world;

    internal void Update(float deltaTime)
    {
    }

    internal void OnObjectDestroyed(SceneObject root)
    {
    }

    internal void OnComponentDestroyed(Component component)
    {
    }
}
