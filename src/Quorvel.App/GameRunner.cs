using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.Rendering;
using Quorvel.Rendering.Demo;

namespace Quorvel.App;

/// <summary>What the command line asked the game to do.</summary>
public sealed record RunOptions(
    string? DataDir,
    int? Seed,
    int Width,
    int Height,
    string? Scene,
    string? Screenshot,
    int? Frames,
    bool Headless,
    string? Script,
    bool Antialias = false)
{
    /// <summary>Cash added to the stored "_cash" before the level loads (<c>--cash N</c>), or none.</summary>
    public int? Cash { get; init; }

    /// <summary>The scripted inputs <c>--script</c> knows: a fixed stick direction each.</summary>
    public static readonly string[] Scripts = ["walk-right", "walk-left", "walk-up", "walk-down"];

    public static Vector2 ScriptDirection(string? script) => script switch
    {
        "walk-right" => new Vector2(1, 0),
        "walk-left" => new Vector2(-1, 0),
        "walk-up" => new Vector2(0, 1),
        "walk-down" => new Vector2(0, -1),
        _ => Vector2.Zero,
    };
}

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
            error.WriteLine($"quorvel: the data folder cannot be used: {e.Message}");
            return 1;
        }

        var world = new World { Random = new SeededRandom(options.Seed ?? Environment.TickCount) };
        world.Log.MinimumLevel = LogLevel.Warning;
        world.Log.Written += entry => { if (entry.Level != LogLevel.Info) error.WriteLine($"[{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}"); };
        GameServices services;
        try { services = GameServices.Install(world, folder, ContentFolder.Find()); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"quorvel: the game cannot start: {e.Message}");
            return 1;
        }
        using (services)
        {
            var host = new GameHost(world, typeof(Quorvel.Player).Assembly);
            DemoRoom.Register(world);

            var scenePath = options.Scene ?? services.Settings?.BootScene ?? DemoRoom.ScenePath;
            if (!world.Scenes.IsKnown(scenePath))
            {
                error.WriteLine($"quorvel: no scene '{scenePath}' is known; content scenes are paths under content/ such as 'scenes/salon.scene.json', and the built-in room is '{DemoRoom.ScenePath}'.");
                return 1;
            }
            if (options.Cash is int extra) AddStoredCash(world, extra, output);
            var load = world.Scenes.LoadAdditive(scenePath);

            return options.Headless
                ? RunHeadless(host, load, options, output, error)
                : RunWindow(host, load, options, output, error);
        }
    }

    // The level's saver restores "_cash" when it is created, so added cash shows up as saved cash.
    private static void AddStoredCash(World world, int extra, TextWriter output)
    {
        const string cashKey = "_cash";
        var store = world.Services.Get<IKeyValueStore>();
        var total = (int)Math.Min(int.MaxValue, Math.Max(0L, store.GetInt(cashKey, 0)) + (long)extra);
        store.SetInt(cashKey, total);
        output.WriteLine($"quorvel: added {extra} cash; the stored cash is now {total}");
    }

    private static int RunHeadless(GameHost host, SceneLoad load, RunOptions options, TextWriter output, TextWriter error)
    {
        var world = host.World;
        world.Display.SetSize(options.Width, options.Height);
        var frames = options.Frames ?? 1;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            ApplyScript(world, options.Script);
            host.Frame(_FixedDelta);
            if (load.Error != null) return LoadFailed(load, error);
        }
        watch.Stop();
        output.WriteLine(Summary(world, load, frames, watch.Elapsed.TotalSeconds));
        return world.Errors.Count == 0 ? 0 : 1;
    }

    private static int RunWindow(GameHost host, SceneLoad load, RunOptions options, TextWriter output, TextWriter error)
    {
        var world = host.World;
        GameWindow window;
        try { window = new GameWindow(world, new WindowOptions(options.Width, options.Height, Antialias: options.Antialias), ContentFolder.Find()); }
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
                ApplyScript(world, options.Script);
                // Counted runs step fixed frames so a screenshot shows the same moment every time.
                host.Frame(fixedFrames != null ? _FixedDelta : window.FrameTime);
                if (load.Error != null) return LoadFailed(load, error);
                frame++;
                var last = fixedFrames != null && frame >= fixedFrames;
                var shot = last ? options.Screenshot : null;
                try { window.DrawFrame(shot); }
                catch (IOException e)
                {
                    error.WriteLine($"quorvel: {e.Message}");
                    return 1;
                }
                if (shot != null) output.WriteLine($"quorvel: saved frame {frame} ({window.Width}x{window.Height}) to '{Path.GetFullPath(shot)}'");
                if (last) break;
            }
        }
        return 0;
    }

    private static void ApplyScript(World world, string? script)
    {
        if (script == null) return;
        var d = RunOptions.ScriptDirection(script);
        var input = InputState.Of(world);
        input.SetKey(Key.D, d.X > 0);
        input.SetKey(Key.A, d.X < 0);
        input.SetKey(Key.W, d.Y > 0);
        input.SetKey(Key.S, d.Y < 0);
    }

    private static int LoadFailed(SceneLoad load, TextWriter error)
    {
        error.WriteLine($"quorvel: the scene '{load.Path}' failed to load: {load.Error!.Message}");
        return 1;
    }

    private static string Summary(World world, SceneLoad load, int frames, double seconds)
    {
        var objects = 0;
        foreach (var scene in world.Scenes.AllScenes)
            foreach (var root in scene.RootObjects) objects += Count(root.Transform);
        var worker = world.FindFirst<DemoWalker>();
        var where = worker == null ? "" : $", worker at ({worker.Transform.Position.X:0.00}, {worker.Transform.Position.Z:0.00})";
        return $"quorvel: {frames} frames headless, {world.Time.Time:0.00} s of game time in {seconds:0.000} s, scene '{load.Path}' ({(load.IsDone ? "loaded" : "loading")}), {objects} objects{where}, {world.Errors.Count} errors";
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
