/*
 * Drives scene loading and unloading through a HeadlessHost and checks when components are called,
 * which objects survive and when a scene counts as loaded. A test registers a build callback under
 * a path, asks for a load or unload, and steps the host, since requests take effect during a frame
 * and not at the call. Recorder components write their lifecycle calls to a Journal, and Take
 * hands back the lines so far and clears them, so each assertion sees only what happened since the
 * last one. The last test covers the quit notice instead of scenes.
 */
using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tests.Runtime;

namespace Quorvel.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Registers a small level whose root records its lifecycle under the scene path, giving lines
    /// such as "boot.Awake". The child has no recorder, so one load writes one set of lines.
    /// </summary>
    private static void RegisterLevel(World world, string path, Journal j)
    {
        world.Scenes.Register(path, (w, scene) =>
        {
            var root = w.CreateObject("Root", null, scene);
            var r = root.AddComponent<PlainRecorder>();
            // Journal and tag are set after AddComponent, yet the tests expect a tagged Awake
            // line. That works only because Awake waits until the scene has been built.
            r.Journal = j;
            r.Tag = path;
            w.CreateObject("Child", root.Transform, scene);
        });
    }

    [Fact]
    public void Startup_hook_runs_before_the_first_load_only_and_loads_happen_on_a_later_frame()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.World.Scenes.AddStartupHook(() => j.Add("hook"));
        RegisterLevel(host.World, "boot", j);
        RegisterLevel(host.World, "level", j);
        host.Step();
        Assert.Empty(j.Lines); // nothing asked yet: the hook waits for the first load

        // The call only queues the load, which is why the journal is still empty on the next line;
        // the following step runs the hook and then the scene's start-up.
        var boot = host.World.Scenes.LoadAdditive("boot");
        Assert.Empty(j.Lines);
        host.Step();
        Assert.Equal(new[] { "hook", "boot.Awake", "boot.OnEnable", "boot.Start" }, j.Take());
        Assert.Same(boot.Scene, host.World.Scenes.ActiveScene);

        // The host's helper also runs the load to its end, so no Step is needed before reading the
        // journal. No "hook" line may appear this time.
        host.LoadScene("level");
        Assert.Equal(new[] { "level.Awake", "level.OnEnable", "level.Start" }, j.Take());
        Assert.Same(boot.Scene, host.World.Scenes.ActiveScene); // additive loads keep the active scene
    }

    [Fact]
    public void Unload_disables_then_destroys_only_that_scenes_objects_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        RegisterLevel(host.World, "boot", j);
        RegisterLevel(host.World, "level", j);
        var boot = host.LoadScene("boot");
        var level = host.LoadScene("level");
        var levelRoot = level.RootObjects[0];
        var bootRoot = boot.RootObjects[0];
        // This second recorder gets no journal, so the lines expected below come from the root's
        // tagged recorder alone.
        var routineOwner = levelRoot.AddComponent<PlainRecorder>();
        // The routine never ends by itself, so finding it stopped later can only be the work of
        // the unload.
        var routine = routineOwner.StartRoutine(Forever());
        j.Take();

        // Unload is a request: the operation stays open and the objects stay alive until the frame
        // has run.
        var op = host.World.Scenes.Unload(level);
        Assert.False(op.IsDone);
        Assert.False(levelRoot.IsDestroyed);
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(levelRoot.IsDestroyed);
        Assert.False(bootRoot.IsDestroyed);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "level.OnDisable", "level.OnDestroy" }, j.Take());
        Assert.DoesNotContain(level, host.World.Scenes.LoadedScenes);
    }

    [Fact]
    public void Two_copies_of_one_scene_path_load_and_unload_by_handle()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        RegisterLevel(host.World, "level", j);
        var a = host.LoadScene("level");
        var b = host.LoadScene("level");
        // Both scenes share a path, so only the handle tells them apart; unloading one must leave
        // the other's objects alone.
        Assert.NotEqual(a.Handle, b.Handle);
        host.World.Scenes.Unload(a);
        host.Step();
        Assert.True(a.IsUnloaded);
        Assert.True(b.IsLoaded);
        Assert.False(b.RootObjects[0].IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_their_scene_unloading()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        RegisterLevel(host.World, "level", j);
        var level = host.LoadScene("level");
        var kept = level.RootObjects[0];
        // This moves the object into the persistent scene, so the unload of its first scene no
        // longer covers it.
        host.World.KeepAcrossLoads(kept);
        host.World.Scenes.Unload(level);
        host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.Same(host.World.Scenes.PersistentScene, kept.Scene);
    }

    [Fact]
    public void Parentless_objects_join_the_active_scene_and_time_since_level_load_restarts()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        RegisterLevel(host.World, "boot", j);
        RegisterLevel(host.World, "level", j);
        host.Advance(1.0);
        var boot = host.LoadScene("boot");
        // With neither parent nor scene given, the object goes to the active scene, which is
        // "boot" as the first one loaded.
        var made = host.World.CreateObject("Made");
        Assert.Same(boot, made.Scene);
        host.Advance(0.5);
        // The range leaves room for the rounding of half a second into whole frames.
        Assert.InRange(host.World.Time.TimeSinceLevelLoad, 0.49, 0.51);
        host.LoadScene("level");
        // The second load restarts this clock even though "boot" stays the active scene, while
        // total time runs on past 1.0 + 0.5 seconds.
        Assert.True(host.World.Time.TimeSinceLevelLoad < 0.02);
        Assert.True(host.World.Time.Time > 1.5);
    }

    [Fact]
    public void An_unknown_or_broken_scene_fails_its_load_with_a_reason_and_leaves_nothing_behind()
    {
        // Both loads are meant to fail, so the host must not turn their errors into a test
        // failure.
        var host = new HeadlessHost { FailOnErrors = false };
        host.World.Scenes.Register("broken", (w, scene) =>
        {
            // One object exists before the throw, so the load fails with the scene half built and
            // not empty.
            w.CreateObject("Half", null, scene);
            throw new InvalidOperationException("bad content");
        });
        var unknown = host.World.Scenes.LoadAdditive("nowhere");
        var broken = host.World.Scenes.LoadAdditive("broken");
        // One step settles both loads, so the failure of the first must not hold up the second.
        host.Step();
        Assert.True(unknown.IsDone);
        Assert.Contains("nowhere", unknown.Error!.Message);
        Assert.Equal("bad content", broken.Error!.Message);
        Assert.Empty(host.World.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        RegisterLevel(host.World, "level", j);
        var menu = host.World.CreateObject("Menu").AddComponent<PlainRecorder>();
        Scene? loaded = null;
        IEnumerator Load()
        {
            var op = menu.World.Scenes.LoadAdditive("level");
            // The routine resumes once the operation is done, so the scene can be read from it
            // straight away.
            yield return op;
            loaded = op.Scene;
        }
        menu.StartRoutine(Load());
        host.RunUntil(() => loaded != null, 1);
        Assert.True(loaded!.IsLoaded);
    }

    /// <summary>Makes a child object with a recorder in its own before-first-frame phase.</summary>
    private sealed class MakesOnStart : Component
    {
        public Journal? Journal;

        protected override void Start()
        {
            // The object is made inactive so that Awake and OnEnable wait for SetActive below.
            // Made active, it could run them before the journal and tag were set, and those lines
            // would be lost.
            var made = World.CreateObject("Made", Transform, null, active: false);
            var r = made.AddComponent<PlainRecorder>();
            r.Journal = Journal;
            r.Tag = "made";
            made.AddComponent<LoadWatcher>().Journal = Journal;
            made.SetActive(true);
        }
    }

    private sealed class LoadWatcher : Component
    {
        public Journal? Journal;

        protected override void Start() => Journal?.Add($"loaded at start: {SceneObject.Scene!.IsLoaded}");
    }

    [Fact]
    public void A_scene_reads_as_loaded_only_once_what_its_start_up_made_has_started_too()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.World.Scenes.Register("level", (w, scene) =>
        {
            var root = w.CreateObject("Root", null, scene);
            root.AddComponent<MakesOnStart>().Journal = j;
        });
        var loaded = new List<bool>();
        // The flag is read inside the handler, so the list holds its value at the moment of the
        // event. The expected false shows that the event comes before the scene reads as loaded.
        host.World.Scenes.SceneLoaded += s => loaded.Add(s.IsLoaded);
        var op = host.World.Scenes.LoadAdditive("level");
        host.Step();

        Assert.True(op.IsDone);
        Assert.True(op.Scene!.IsLoaded);
        Assert.Equal(new[] { false }, loaded);
        Assert.Equal(new[] { "made.Awake", "made.OnEnable", "made.Start", "loaded at start: False" }, j.Take());
        Assert.Equal(1, host.World.Scenes.LoadsNotified);
    }

    [Fact]
    public void An_orderly_quit_reaches_every_enabled_component_on_an_active_object_once_in_execution_order()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        // "Late" is created first, so creation order would give Late, Early; the expected Early,
        // Late can come only from the execution order.
        var late = host.World.CreateObject("Late").AddComponent<Quitter>();
        var early = host.World.CreateObject("Early").AddComponent<EarlyQuitter>();
        var off = host.World.CreateObject("Off").AddComponent<Quitter>();
        off.SceneObject.SetActive(false);
        var disabled = host.World.CreateObject("Disabled").AddComponent<Quitter>();
        disabled.Enabled = false;
        // The inactive and the disabled one get the list too, so a wrong call to either would show
        // up in it.
        foreach (var q in new Quitter[] { late, early, off, disabled }) q.Calls = calls;

        host.World.NotifyQuit();
        // The second notice must add nothing, as each component hears of the quit once.
        host.World.NotifyQuit();

        Assert.Equal(new[] { "Early", "Late" }, calls);
    }

    private class Quitter : Component
    {
        public List<string>? Calls;

        protected override void OnApplicationQuit() => Calls?.Add(Name);
    }

    /// <summary>
    /// It inherits the quit handler; the negative order puts it ahead of components with the
    /// default order.
    /// </summary>
    [ExecutionOrder(-5)]
    private sealed class EarlyQuitter : Quitter { }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}

