/*
 * Checks that a start-up hook found by scanning an assembly receives the world of the host that
 * runs it, once, before that host's first load.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Scenes;

public class StartupHookTests
{
    /// <summary>A start-up hook that notes the world it was given, for the hosts that run this assembly's hooks.</summary>
    private static class WorldHookProbe
    {
        /// <summary>
        /// The list is static, so other hosts that scan this assembly may add to it as well. Tests
        /// therefore lock it and look for their own worlds instead of counting entries.
        /// </summary>
        public static readonly List<World> Worlds = new();

        [BeforeFirstSceneLoad]
        private static void Noted(World world)
        {
            lock (Worlds) Worlds.Add(world);
        }
    }

    [Fact]
    public void A_start_up_hook_that_takes_the_world_is_given_each_hosts_own_before_its_first_load()
    {
        var first = new HeadlessHost(1, typeof(WorldHookProbe).Assembly);
        var second = new HeadlessHost(2, typeof(WorldHookProbe).Assembly);
        first.World.Scenes.Register("level", (w, scene) => w.CreateObject("Root", null, scene));
        second.World.Scenes.Register("level", (w, scene) => w.CreateObject("Root", null, scene));
        // A step without a load must not run the hook.
        first.Step();
        lock (WorldHookProbe.Worlds) Assert.DoesNotContain(first.World, WorldHookProbe.Worlds);

        first.LoadScene("level");
        second.LoadScene("level");
        // A second load on the same host must not add its world again.
        first.LoadScene("level");

        lock (WorldHookProbe.Worlds)
        {
            Assert.Single(WorldHookProbe.Worlds, w => w == first.World);
            Assert.Single(WorldHookProbe.Worlds, w => w == second.World);
        }
    }
}
