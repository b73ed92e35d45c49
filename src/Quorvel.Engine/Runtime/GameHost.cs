using System.Reflection;

namespace Quorvel.Engine;

/// <summary>
/// Owns a world and drives its frames. Runs the start-up hooks of the given assemblies
/// (static methods marked <see cref="BeforeFirstSceneLoadAttribute"/>) before the first scene loads;
/// a hook that takes the <see cref="Engine.World"/> is given this host's, so state it sets lives per run.
/// </summary>
public class GameHost
{
    public GameHost(World world, params Assembly[] gameAssemblies)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        foreach (var assembly in gameAssemblies) RegisterStartupHooks(assembly);
    }

    public World World { get; }

    public void RegisterStartupHooks(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.GetCustomAttribute<BeforeFirstSceneLoadAttribute>() == null) continue;
                var parameters = m.GetParameters();
                var takesWorld = parameters.Length == 1 && parameters[0].ParameterType == typeof(World);
                if (parameters.Length != 0 && !takesWorld)
                    throw new InvalidOperationException($"Start-up hook {type.Name}.{m.Name} must take no parameters, or only the World.");
                var method = m;
                var world = World;
                World.Scenes.AddStartupHook(takesWorld ? () => method.Invoke(null, [world]) : () => method.Invoke(null, null));
            }
    }

    /// <summary>Runs one frame of the given length.</summary>
    public virtual void Frame(float deltaTime) => World.RunFrame(deltaTime);
}
