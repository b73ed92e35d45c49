/*
 * Drives whole runs of the game through SessionWorld, from the start-up scene into a level, out
 * through its door and on to the next, and checks what is stored, reported and shown on the way.
 * Values a run should find are put in the store before the scenes load, since start-up and the
 * level read them then. Buying the door saves the purchase, then commits the dropped level keys
 * together with the next index, and the fade covers the swap of scenes. Tests that look at a state
 * Boot would run past, or at a level without a menu, load the scenes themselves.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tests.Session;

public class LevelSequenceTests
{
    /// <summary>
    /// The stored index counts from 0 and the reported level from 1, with the index held to the
    /// list's 0 to 2: 7 becomes 2 and is reported as 3, -3 becomes 0 and is reported as 1. No
    /// stored index means 0.
    /// </summary>
    [Theory]
    [InlineData(null, "first", 1)]
    [InlineData(2, "third", 3)]
    [InlineData(7, "third", 3)]
    [InlineData(-3, "first", 1)]
    public void A_run_counts_its_session_and_fades_in_the_stored_level_or_the_nearest_one(int? stored, string level, int number)
    {
        using var game = new SessionWorld();
        if (stored is int index) game.Store.SetInt("_currentScene", index);
        game.Store.SetInt("_sessionsCount", 4);

        game.Boot();

        Assert.Equal(SessionWorld.LevelPath(level), game.Level.Path);
        Assert.Equal(5, game.Store.GetInt("_sessionsCount"));
        Assert.Equal(5, (int)Assert.Single(game.Events("game_start")).Values!["count"]);
        Assert.Equal(number, (int)Assert.Single(game.Events("level_start")).Values!["level"]);
        // Clear and out of the way of presses: a transparent image that was still a raycast target
        // would block the level.
        Assert.Equal(0f, game.Transition.FadeImage!.Alpha);
        Assert.False(game.Transition.FadeImage.RaycastTarget);
        Assert.Same(game.Level, game.World.Scenes.ActiveScene);
        Assert.True(game.In<Room>(game.Level).IsInitialized);
        // A stored index the list does not have is left as it was, and said.
        if (stored is int s) Assert.Equal(s, game.Store.GetInt("_currentScene"));
        // The pattern is true for just the two indexes outside the list, so the other cases must
        // log no such warning.
        Assert.Equal(stored is 7 or -3, game.Log.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("the stored level index under \"_currentScene\" is")));
        // The boot camera gave way to the level's, and the boot scene's event system to the level's own.
        Assert.False(game.World.Scenes.FindLoaded(SessionWorld.BootPath)!.RootObjects.Single(r => r.Name == "Boot Camera").ActiveSelf);
        Assert.False(game.World.Scenes.FindLoaded(SessionWorld.BootPath)!.RootObjects.Single(r => r.Name == "EventSystem").ActiveSelf);
    }

    [Fact]
    public void Buying_the_door_drops_the_levels_keys_with_the_next_index_in_one_step_and_fades_the_next_level_in()
    {
        using var game = new SessionWorld();
        game.Store.SetInt("_cash", 80);
        game.Boot();
        var first = game.Level;
        var door = game.Door;
        // Notes the scene index at the moment the event is raised; the 0 expected below shows that
        // the index had not moved on yet.
        var raised = new List<int>();
        door.BeforeLoadingNextLevel += () => raised.Add(game.Menu.CurrentScene);
        // Drops what start-up committed, so the counts below begin at the purchase.
        game.Recording.Commits.Clear();

        game.DoorZone.PurchaseFree();

        // The saver stored the purchase first, then the level change went as one step.
        Assert.Equal(new[] { 0 }, raised);
        Assert.Equal(2, game.Recording.Commits.Count);
        Assert.Contains(("_purchasedZones", (object?)"""{"zones":{"Door.first":0}}"""), game.Recording.Commits[0]);
        // A null stands for a deleted key. The comparison covers order as well, and one commit for
        // all four means a kill can't leave the new index beside the old level's cash.
        Assert.Equal(new (string, object?)[] { ("_cash", null), ("_reputation", null), ("_purchasedZones", null), ("_currentScene", 1) }, game.Recording.Commits[1]);
        Assert.True(game.Transition.IsLoading);
        var complete = Assert.Single(game.Events("level_complete"));
        Assert.Equal(1, (int)complete.Values!["level"]);

        // Both levels loaded, the new one's canvas made last: the fade still lies over it and takes every press.
        game.Host.RunUntil(() => game.LevelScenes.Count == 2 && game.LevelScenes[1].IsLoaded, 5, SessionWorld.Frame, "the next level to load");
        var ui = game.World.Services.Get<UiSystem>();
        // The point lies under the fade, and the ray returns the element that would take a press
        // there.
        Assert.Same(game.Transition.FadeImage, ui.Raycast(new Vector2(640, 360)));
        Assert.Equal("Menu", ui.LayersInDrawOrder[^1].Name);
        Assert.False(first.RootObjects.Single(r => r.Name == "Worker").ActiveSelf);

        game.WaitForLevel();

        Assert.Equal(SessionWorld.LevelPath("second"), game.Level.Path);
        Assert.True(first.IsUnloaded);
        Assert.Equal(new[] { 1, 2 }, game.Events("level_start").Select(e => (int)e.Values!["level"]));
        // The next level starts from nothing, at full prices.
        Assert.Equal(0, game.Cash.Value);
        Assert.Equal(100, game.Plant.Price);
        Assert.False(game.DoorZone.IsPurchased);
        // Checked again after the whole change, so a second raise during the fade or the load
        // would be caught.
        Assert.Single(raised);
    }

    [Fact]
    public void The_last_level_repeats_as_a_fresh_copy_and_its_index_stays()
    {
        using var game = new SessionWorld();
        game.Store.SetInt("_currentScene", 2);
        game.Boot();
        var old = game.Level;
        // Moves the old plant off its full price, so the 100 read at the end can only come from a
        // fresh copy.
        game.Plant.Initialize(game.Cash, 30);

        game.DoorZone.PurchaseFree();
        game.WaitForLevel();

        Assert.Equal(SessionWorld.LevelPath("third"), game.Level.Path);
        // Both copies have the same path, so only the handle tells them apart.
        Assert.NotEqual(old.Handle, game.Level.Handle);
        Assert.True(old.IsUnloaded);
        Assert.Equal(2, game.Store.GetInt("_currentScene"));
        Assert.Equal(new[] { 3 }, game.Events("level_complete").Select(e => (int)e.Values!["level"]));
        Assert.Equal(100, game.Plant.Price);
        Assert.False(game.Store.HasKey("_purchasedZones"));
    }

    [Fact]
    public void After_the_door_nothing_of_the_old_level_is_written_while_the_screen_fades()
    {
        using var game = new SessionWorld();
        game.Store.SetInt("_cash", 80);
        game.Boot();
        // Taken before the purchase, so that the changes below are made to the old level's own
        // objects while it fades out.
        var plant = game.Plant;
        var reputation = game.Reputation;
        var cash = game.Cash;
        game.DoorZone.PurchaseFree();
        // Counted after the purchase, so its own commits are included and any later one shows up
        // as a difference.
        var commits = game.Recording.Commits.Count;

        // Coins landing and a reputation lost during the fade-out.
        plant.PurchaseFree();
        reputation.Take(1);
        cash.Add(30);
        game.Frames(4);

        Assert.Equal(commits, game.Recording.Commits.Count);
        game.WaitForLevel();
        Assert.False(game.Store.HasKey("_cash"));
        Assert.False(game.Store.HasKey("_purchasedZones"));
    }

    [Fact]
    public void A_door_stored_as_bought_opens_at_once_and_finishes_the_level_change_once_without_the_walk()
    {
        using var game = new SessionWorld();
        game.Store.SetString("_purchasedZones", """{"zones":{"Door.first":0,"Decor.first":40}}""");
        game.Store.SetInt("_cash", 20);
        // Boot is not used, because the restored door ends the level by itself and the test has to
        // look in between.
        game.World.Scenes.LoadAdditive(SessionWorld.BootPath);
        // The pattern is also false while no door exists, so the wait covers the loading of the
        // level.
        game.Host.RunUntil(() => game.World.FindFirst<RoomDoor>() is { HasEndedLevel: true }, 5, SessionWorld.Frame, "the restored door to end the level");
        var door = game.Door;
        Assert.Equal(270f, door.SceneObject.Transform.Find("Leaf")!.LocalEulerAngles.Y, 3);
        // Without an input the worker isn't being led out, unlike after a purchase made in play,
        // where the rail becomes its input.
        Assert.Null(game.Worker.Input);

        game.WaitForLevel();

        Assert.Equal(SessionWorld.LevelPath("second"), game.Level.Path);
        Assert.Equal(1, game.Store.GetInt("_currentScene"));
        Assert.False(game.Store.HasKey("_cash"));
        Assert.False(game.Store.HasKey("_purchasedZones"));
        Assert.Single(game.Events("level_complete"));
        // Leaves time for a second completion to turn up, should the restored purchase be handled
        // twice.
        game.Frames(40);
        Assert.Single(game.Events("level_complete"));
    }

    [Fact]
    public void A_level_opened_on_its_own_starts_itself_and_its_door_walks_the_worker_out_without_a_menu()
    {
        using var game = new SessionWorld();
        game.Store.SetInt("_cash", 10);
        // Only the level is loaded, without the start-up scene, so there is no menu to take the
        // game on to a next level.
        var level = game.Host.LoadScene(SessionWorld.LevelPath("first"));
        Assert.True(game.In<Room>(level).IsInitialized);
        var rail = game.In<Rail>(level);
        var worker = game.In<Movement>(level);
        var leaf = game.In<RoomDoor>(level).SceneObject.Transform.Find("Leaf")!;
        var completed = 0;
        rail.Completed += () => completed++;

        game.In<RoomDoor>(level).SceneObject.GetComponent<PurchasableZone>()!.PurchaseFree();

        Assert.Same(rail, worker.Input);
        Assert.False(rail.IsLocked);
        // The level's progress is dropped even here, but no next index is written.
        Assert.False(game.Store.HasKey("_cash"));
        Assert.False(game.Store.HasKey("_currentScene"));
        game.Host.Advance(1.0, SessionWorld.Frame);
        Assert.Equal(270f, leaf.LocalEulerAngles.Y, 2);
        // 3 units to the first waypoint and 5 more to the last, at 4 units a second.
        game.Host.RunUntil(() => completed > 0, 3.5, SessionWorld.Frame, "the walk out to end");
        // Runs on past the end of the walk, so a rail that completed again or kept steering would
        // be noticed.
        game.Frames(10);
        Assert.Equal(1, completed);
        Assert.Equal(Vector2.Zero, rail.Direction);
        Assert.InRange(Vector3.Distance(worker.Transform.Position, new Vector3(0, 0, 9)), 0, 0.2f);
        Assert.Equal(0f, worker.CurrentSpeed, 3);
        Assert.Empty(game.Events("level_complete"));
        Assert.Single(game.World.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_level_whose_room_sits_on_a_child_object_stops_behind_the_fade_with_the_reason()
    {
        // Takes the Room off the level's root object and puts it on the door's object instead, so
        // the scene still has one, but not where start-up looks. Replace leaves the text as it is
        // when nothing matches, so both search strings must follow the scene's text exactly.
        using var game = new SessionWorld(levelScene: (_, scene) => scene
            .Replace("""{ "name": "Level", "components": [ { "type": "Room", "fields": { "_door": { "ref": "door" } } } ],""", """{ "name": "Level",""")
            .Replace("""{ "type": "RoomDoor",""", """{ "type": "Room", "fields": { "_door": { "ref": "door" } } }, { "type": "RoomDoor","""));
        game.Host.FailOnErrors = false;
        game.World.Scenes.LoadAdditive(SessionWorld.BootPath);
        // A fixed time, since waiting for the level to appear would never end here.
        game.Host.Advance(3, SessionWorld.Frame);

        Assert.Contains(game.World.Errors, e => e.Exception is InvalidOperationException { Message: "Room component not found" });
        // The screen stays covered although the transition no longer counts as loading.
        Assert.Equal(1f, game.Transition.FadeImage!.Alpha);
        Assert.False(game.Transition.IsLoading);
        Assert.Empty(game.Events("level_start"));
    }

    [Fact]
    public void A_second_start_up_object_in_the_same_run_removes_itself_and_counts_nothing()
    {
        using var game = new SessionWorld();
        game.Boot();
        var second = game.World.CreateObject("Second Initializer");
        // Added after Boot, when the run has already been counted once; the count of 1 below shows
        // that the second object didn't add to it.
        second.AddComponent<OneTimeInitializer>();
        game.Frames(2);

        Assert.True(second.IsDestroyed);
        Assert.Equal(1, game.Store.GetInt("_sessionsCount"));
        Assert.Single(game.Events("game_start"));
        Assert.Equal(60, game.World.Time.TargetFrameRate);
    }

    [Fact]
    public void Each_run_of_a_host_starts_with_its_own_first_load_and_start_up()
    {
        // The store outlives both runs while the world is made anew, so the session count goes 1,
        // 2 but the first-load state starts over.
        var store = new RecordingStore();
        for (var run = 1; run <= 2; run++)
        {
            // Disposed at the end of each pass, so the first run is gone before the second begins.
            using var game = new SessionWorld(store);
            game.Boot();
            Assert.Equal(run, store.GetInt("_sessionsCount"));
            Assert.False(LoadingChecker.IsFirstTimeLoad(game.World));
            Assert.True(game.In<Room>(game.Level).IsInitialized);
        }
    }

    [Fact]
    public void Only_a_screen_that_reports_its_refresh_rate_sets_the_frame_rate()
    {
        using var game = new SessionWorld();
        // A rate of 0 means the screen reports none. The 45 is merely a value start-up wouldn't
        // choose, so finding it afterwards shows that it was left alone.
        game.World.Display.RefreshRate = 0;
        game.World.Time.TargetFrameRate = 45;
        game.Boot();
        Assert.Equal(45, game.World.Time.TargetFrameRate);

        using var other = new SessionWorld();
        // Set before Boot, because start-up is what copies the screen's rate to the frame rate.
        other.World.Display.RefreshRate = 144;
        other.Boot();
        Assert.Equal(144, other.World.Time.TargetFrameRate);
    }
}
