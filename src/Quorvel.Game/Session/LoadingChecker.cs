using System.Runtime.CompilerServices;
using Quorvel.Engine;

namespace Quorvel;

/// <summary>
/// Tells whether the objects being created belong to the very first scene of a run: a level opened
/// on its own (without the boot scene) then starts itself. The flag is kept per world, so every run
/// of a host (and every test) starts with it set.
/// </summary>
public static class LoadingChecker
{
    private sealed class Flag
    {
        public bool IsFirstTimeLoad = true;
    }

    private static readonly ConditionalWeakTable<World, Flag> _flags = new();

    [BeforeFirstSceneLoad]
    private static void Prepare(World world)
    {
        var flag = _flags.GetValue(world, static _ => new Flag());
        flag.IsFirstTimeLoad = true;
        world.Scenes.SceneLoaded += _ => flag.IsFirstTimeLoad = false;
    }

    /// <summary>
    /// True while the objects of the first scene of <paramref name="world"/>'s run are being created;
    /// false from the moment that scene is reported loaded, and for every later scene.
    /// </summary>
    public static bool IsFirstTimeLoad(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A host that was not given the game's start-up hooks still answers: no scene has been reported loaded yet.
        return _flags.TryGetValue(world, out var flag) ? flag.IsFirstTimeLoad : world.Scenes.LoadsNotified == 0;
    }
}
