/*
 * Runs scene loads through the SceneTransition of a booted SessionWorld and looks at the state on
 * the way and at the end. The first test stops once the fresh copy is loaded but the old level is
 * not yet gone, then again when the returned handle is over; the second keeps both levels loaded.
 */
using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Tests.Session;

public class SceneTransitionTests
{
    [Fact]
    public void Reloading_the_current_level_fades_over_a_fresh_copy_and_its_handle_waits_for_the_old_one_to_go()
    {
        using var game = new SessionWorld();
        game.Boot();
        // Kept in a variable because game.Level takes the single loaded level scene and would
        // throw while the old and the new one overlap.
        var old = game.Level;
        Scene? loaded = null;
        SceneObject[]? roots = null;
        var fade = game.Transition.FadeImage!;

        var wait = game.Transition.ReloadCurrentAsync(true, (scene, r) => (loaded, roots) = (scene, r));

        Assert.True(fade.RaycastTarget);
        Assert.True(fade.Maskable);
        game.Host.RunUntil(() => loaded != null, 3, SessionWorld.Frame, "the copy to load");
        Assert.True(fade.Alpha > 0.99f, $"the fade is at {fade.Alpha}");
        Assert.False(old.RootObjects[0].ActiveSelf);
        Assert.Equal(loaded!.RootObjects, roots);
        // The callback has run, but the old scene is only switched off at this point, so the
        // handle must still wait.
        Assert.False(wait.IsWaitOver);

        game.Host.RunUntil(() => wait.IsWaitOver, 3, SessionWorld.Frame, "the routine to end");
        Assert.True(old.IsUnloaded);
        Assert.Equal(old.Path, loaded.Path);
        Assert.Same(loaded, game.World.Scenes.ActiveScene);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.RaycastTarget);
        Assert.False(fade.Maskable);
        // Loaded by the transition alone, not by the menu's level handler: the room waits for the menu.
        Assert.False(game.In<Room>(loaded).IsInitialized);
    }

    [Fact]
    public void Loading_by_path_without_unloading_keeps_the_current_level()
    {
        using var game = new SessionWorld();
        game.Boot();
        var first = game.Level;

        game.Transition.Load(SessionWorld.LevelPath("second"), false, null);
        game.Host.RunUntil(() => !game.Transition.IsLoading, 3, SessionWorld.Frame, "the load to end");

        Assert.True(first.IsLoaded);
        Assert.Equal(new[] { SessionWorld.LevelPath("first"), SessionWorld.LevelPath("second") }, game.LevelScenes.Select(s => s.Path));
        Assert.Equal(SessionWorld.LevelPath("second"), game.World.Scenes.ActiveScene.Path);
    }
}
