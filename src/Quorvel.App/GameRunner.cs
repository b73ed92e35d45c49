using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Rendering;

namespace Quorvel.App;

/// <summary>Boots a world with the chosen scene and runs it in a window, for a screenshot, or headless.</summary>
internal static class GameRunner
{
    private const float _FixedDelta = 1f / 60f;

    public static int Run(RunOptions options, TextWriter output, TextWriter error)
    {
        DataFolder folder;
        try { folder = DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"quorvel: the data folder cannot be used: {e.Message.TrimEnd('.')}.");
            return 1;
        }

        // Without --seed each run plays differently: the seed is read from the device's clock.
        var builder = new WorldBuilder(options.Seed ?? unchecked((int)SystemClock.Instance.Now.Ticks));
        builder.Log.MinimumLevel = LogLevel.Warning;
        builder.Log.Written += entry => { if (entry.Level != LogLevel.Info) error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}"); };
        var contentRoot = ContentFolder.Find();
        if (contentRoot == null)
        {
            error.WriteLine($"quorvel: the game's content folder was not found: {ContentFolder.NotFoundReason()}.");
            return 1;
        }
        GameServices services;
        try { services = GameServices.Open(builder, folder, contentRoot); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"quorvel: the game cannot start: {e.Message}");
            return 1;
        }
        using (services)
        {
            World world;
            try { world = builder.Build(); }
            catch (ContentException e)
            {
                error.WriteLine($"quorvel: the game cannot start: {e.Message}");
                return 1;
            }
            // Errors found while the services opened (a save that cannot be written) are told before play starts.
            services.ReportProblems();
            var settings = world.Services.Get<ContentSettings>();
            var host = new GameHost(world, typeof(Quorvel.Player).Assembly);
            var scenePath = options.Scene ?? settings.BootScene;
            if (scenePath == null)
            {
                error.WriteLine($"quorvel: {Path.Combine(contentRoot, ContentDatabase.SettingsPath)} names no \"bootScene\"; add one or pass --scene PATH.");
                return 1;
            }
            if (!world.Scenes.IsKnown(scenePath))
            {
                error.WriteLine($"quorvel: no scene '{scenePath}' is known; scenes are paths under {contentRoot} such as 'scenes/salon.scene.json'.");
                return 1;
            }
            if (options.Cash is int extra) AddStoredCash(world, services, extra, output);
            if (options.NoTutorial) TutorialSkip.Attach(world);
            var load = world.Scenes.LoadAdditive(scenePath);
            var level = new LevelWatch(world, load);
            var script = new ScriptedInput(options.Script, load);
            var extras = new RunExtras(options.Autopilot ? new AutopilotHookup(level, yieldsToPlayer: !options.Headless) : null);
            if (options.Timeline is { } timelinePath)
            {
                try { extras.Timeline = Timeline.Open(timelinePath, world, level); }
                catch (IOException e)
                {
                    error.WriteLine($"quorvel: {e.Message}");
                    return 1;
                }
            }
            using (extras)
            {
                return options.Headless
                    ? RunHeadless(host, services, load, level, script, extras, options, output, error)
                    : RunWindow(host, services, load, script, extras, contentRoot, options, output, error);
            }
        }
    }

    // The level's saver restores "_cash" when it is created, so added cash shows up as saved cash.
    private static void AddStoredCash(World world, GameServices services, int extra, TextWriter output)
    {
        const string cashKey = "_cash";
        var store = world.Services.Get<IKeyValueStore>();
        var stored = store.GetInt(cashKey, 0);
        // A value that cannot be cash is kept before it is replaced (a wrong type the store keeps itself).
        if (stored < 0) world.Log.Warning($"The stored cash under \"{cashKey}\" is {stored}; it counts as 0 and is kept under '{store.KeepAside(cashKey)}'.");
        var total = (int)Math.Min(int.MaxValue, Math.Max(0L, stored) + (long)extra);
        store.SetInt(cashKey, total);
        services.ReportProblems();
        output.WriteLine(services.SaveNotice == null
            ? $"quorvel: added {extra} cash; the stored cash is now {total}"
            : $"quorvel: added {extra} cash for this run ({total} in all); it is not saved until the progress database can be written");
    }

    private static int RunHeadless(GameHost host, GameServices services, SceneLoad load, LevelWatch level, ScriptedInput script, RunExtras extras, RunOptions options, TextWriter output, TextWriter error)
    {
        var world = host.World;
        world.Display.SetSize(options.Width, options.Height);
        if (options.SafeArea is { } insets) world.Display.SafeArea = insets.Apply(options.Width, options.Height);
        var frames = options.Frames ?? 1;
        var summary = new HeadlessSummary(world, level);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            script.Apply(world);
            extras.BeforeFrame(world);
            host.Frame(_FixedDelta);
            services.ReportProblems();
            if (load.Error != null) return LoadFailed(load, error);
            summary.AfterFrame();
            extras.AfterFrame();
        }
        watch.Stop();
        // The run ends in order: what is under way (a zone being paid) ends as leaving would and is stored.
        world.NotifyQuit();
        services.ReportProblems();
        var seconds = watch.Elapsed.TotalSeconds;
        output.WriteLine(options.Json ? summary.ToJson(frames, seconds) : summary.ToText(frames, seconds));
        return summary.Errors == 0 ? 0 : 1;
    }

    private static int RunWindow(GameHost host, GameServices services, SceneLoad load, ScriptedInput script, RunExtras extras, string contentRoot, RunOptions options, TextWriter output, TextWriter error)
    {
        var world = host.World;
        GameWindow window;
        try { window = new GameWindow(world, new WindowOptions(options.Width, options.Height, Antialias: options.Antialias, FrameRate: options.FrameRate, SafeArea: options.SafeArea), contentRoot); }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"quorvel: {e.Message}");
            return 1;
        }
        using (window)
        {
            var fixedFrames = options.Frames;
            var frame = 0;
            while (!window.ShouldClose)
            {
                window.PollInput();
                script.Apply(world);
                extras.BeforeFrame(world);
                // Counted runs step fixed frames so a screenshot shows the same moment every time.
                host.Frame(fixedFrames != null ? _FixedDelta : window.FrameTime);
                services.ReportProblems();
                window.Notice = services.SaveNotice;
                if (load.Error != null) return LoadFailed(load, error);
                extras.AfterFrame();
                frame++;
                var last = fixedFrames != null && frame >= fixedFrames;
                var shot = last ? options.Screenshot : null;
                try { window.DrawFrame(shot); }
                catch (IOException e)
                {
                    error.WriteLine($"quorvel: {e.Message}");
                    return 1;
                }
                if (shot != null) output.WriteLine($"quorvel: saved frame {frame} ({window.Width}x{window.Height}) to '{Path.GetFullPath(shot)}'; the window draws {(window.FrameRate == 0 ? "as often as it can" : $"at most {window.FrameRate} frames a second")}");
                if (last) break;
            }
            // Escape, the close button or the last counted frame: the game closes in order, and what is
            // under way (a zone being paid) ends as leaving would and is stored before the files close.
            world.NotifyQuit();
            services.ReportProblems();
        }
        return 0;
    }

    private static int LoadFailed(SceneLoad load, TextWriter error)
    {
        error.WriteLine($"quorvel: the scene '{load.Path}' failed to load: {load.Error!.Message}");
        return 1;
    }
}

/// <summary>
/// Switches off the walk-through of every level as it loads, before its first frame, so the stick is
/// free and the level's own camera shows from the start (the chain releases the input as it stops).
/// </summary>
internal static class TutorialSkip
{
    public static void Attach(World world) => world.Scenes.SceneLoaded += scene =>
    {
        foreach (var root in scene.GetRootObjects())
            foreach (var tutorial in root.GetComponentsInChildren<Quorvel.Tutorial.Tutorial>(includeInactive: true))
                tutorial.SceneObject.SetActive(false);
    };
}

/// <summary>What a run adds around its frames: the autopilot put on the worker, and the timeline written.</summary>
internal sealed class RunExtras : IDisposable
{
    private readonly AutopilotHookup? _autopilot;

    public RunExtras(AutopilotHookup? autopilot) => _autopilot = autopilot;

    public Timeline? Timeline { get; set; }

    public void BeforeFrame(World world) => _autopilot?.BeforeFrame(world);

    public void AfterFrame() => Timeline?.AfterFrame();

    public void Dispose() => Timeline?.Dispose();
}

/// <summary>
/// A fixed input fed every frame for <c>--script</c>: the walks hold their keys from the first
/// frame; "drag-right" presses a pointer at the screen's centre once the scene has loaded and
/// drags it right by a tenth of the screen's height over ten frames, then holds it there.
/// </summary>
internal sealed class ScriptedInput
{
    /// <summary>The scripted finger's pointer id (the mouse is 0 and touches count up from 1).</summary>
    public const int PointerId = 100;

    private const int _DragFrames = 10;
    private const float _DragShare = 0.1f;

    private readonly string? _script;
    private readonly SceneLoad _load;
    private int _framesLoaded;
    private Vector2 _pressedAt;

    public ScriptedInput(string? script, SceneLoad load)
    {
        _script = script;
        _load = load;
    }

    /// <summary>Feeds this frame's input; call before the frame runs.</summary>
    public void Apply(World world)
    {
        if (_script == null) return;
        if (_script == "drag-right")
        {
            Drag(world);
            return;
        }
        var d = RunOptions.ScriptDirection(_script);
        var input = world.Services.Get<InputState>();
        input.SetKey(Key.D, d.X > 0);
        input.SetKey(Key.A, d.X < 0);
        input.SetKey(Key.W, d.Y > 0);
        input.SetKey(Key.S, d.Y < 0);
    }

    private void Drag(World world)
    {
        // Before the scene is there a press would find no stick to grab.
        if (!_load.IsDone) return;
        var pointers = world.Services.Get<UiSystem>().Pointers;
        var step = _framesLoaded++;
        if (step == 0)
        {
            _pressedAt = new Vector2(world.Display.Width / 2f, world.Display.Height / 2f);
            pointers.PointerDown(PointerId, _pressedAt);
        }
        else if (step <= _DragFrames)
            pointers.PointerMove(PointerId, _pressedAt + new Vector2(world.Display.Height * _DragShare * step / _DragFrames, 0));
    }
}
