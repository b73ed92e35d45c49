using System.Diagnostics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Rendering;

namespace Quorvel.Bench;

/// <summary>
/// How loading grows with objects and components: 1,000, 10,000 or 100,000 components (a mesh filter,
/// mesh renderers and box colliders) on one object, or spread over objects of three (a mesh, a renderer
/// and a collider each), loaded headless (database, world, scene, first frame) and, given a display,
/// opened in a window until its first frame is drawn. The cost per component should stay flat from one
/// size to the next; the benchmark fails when 100,000 components cost more than three times as much
/// each as 10,000 do.
/// </summary>
public sealed class ComponentsBench : IBenchmark
{
    private static readonly int[] _sizes = [1_000, 10_000, 100_000];

    public string Name => "components";

    // Each size is loaded once after a small warm-up load: whole runs of 100,000 components take seconds.
    public TimeSpan WarmUp => TimeSpan.Zero;

    public void Run(BenchReport report)
    {
        var parent = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var window = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? null
                : new List<double>();
            foreach (var spread in new[] { false, true })
            {
                var shape = spread ? "objects of 3 components" : "one object";
                var warm = Write(parent, 200, spread);
                LoadHeadless(warm);
                if (window != null) OpenWindow(warm);
                var headless = new List<double>();
                window?.Clear();
                foreach (var n in _sizes)
                {
                    var root = Write(parent, n, spread);
                    headless.Add(LoadHeadless(root));
                    window?.Add(OpenWindow(root));
                }
                Report(report, $"{shape}: load headless (scene and first frame)", headless);
                if (window != null) Report(report, $"{shape}: open a window (to its first frame)", window);
            }
            if (window == null) report.Add(Name, "open a window", "skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        }
        finally
        {
            try { Directory.Delete(parent, recursive: true); }
            catch (IOException) { }
        }
    }

    private void Report(BenchReport report, string what, List<double> seconds)
    {
        var parts = new List<string>();
        for (var i = 0; i < _sizes.Length; i++)
            parts.Add($"{_sizes[i]:N0}: {seconds[i] * 1000:F0} ms ({seconds[i] * 1e6 / _sizes[i]:F1} µs each)");
        report.Add(Name, what, string.Join("; ", parts));
        var large = seconds[^1] / _sizes[^1];
        var medium = seconds[^2] / _sizes[^2];
        report.Check(Name, large < 3 * medium,
            $"{what}: {_sizes[^1]:N0} components cost {large * 1e6:F1} µs each against {medium * 1e6:F1} µs for {_sizes[^2]:N0} (faster than linear growth)");
    }

    /// <summary>A content folder whose scene has a camera and <paramref name="components"/> components on one object or spread.</summary>
    private static string Write(string parent, int components, bool spread)
    {
        var root = Path.Combine(parent, $"{components}-{spread}", "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        File.WriteAllText(Path.Combine(root, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(root, "materials", "grey.material.json"), """{ "colors": { "_Color": "#808080" } }""");
        const string mesh = """{ "type": "MeshFilter", "fields": { "Mesh": { "primitive": "Cube" } } }""";
        const string renderer = """{ "type": "MeshRenderer", "fields": { "SharedMaterial": { "asset": "materials/grey.material.json" } } }""";
        const string collider = """{ "type": "BoxCollider" }""";
        var scene = new StringBuilder("""
            { "objects": [ { "name": "Camera", "position": [0, 5, -10], "rotation": [25, 0, 0], "components": [ { "type": "Camera" } ] }
            """);
        if (spread)
            for (var i = 0; i < components / 3; i++)
                scene.Append($$""", { "name": "Piece{{i}}", "position": [{{i % 100}}, 0, {{i / 100}}], "components": [ {{mesh}}, {{renderer}}, {{collider}} ] }""");
        else
        {
            scene.Append(""", { "name": "Crowd", "components": [ """).Append(mesh);
            for (var i = 1; i < components; i++) scene.Append(", ").Append(i % 2 == 0 ? collider : renderer);
            scene.Append("] }");
        }
        scene.Append("] }");
        File.WriteAllText(Path.Combine(root, "scenes", "crowd.scene.json"), scene.ToString());
        return root;
    }

    private static double LoadHeadless(string root)
    {
        var sw = Stopwatch.StartNew();
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(new ContentDatabase(root)));
        host.LoadScene("scenes/crowd.scene.json");
        host.Step();
        return sw.Elapsed.TotalSeconds;
    }

    private static double OpenWindow(string root)
    {
        var sw = Stopwatch.StartNew();
        var builder = new WorldBuilder(1).WithContent(new ContentDatabase(root));
        builder.Log.MinimumLevel = LogLevel.Warning;
        var world = builder.Build();
        var host = new GameHost(world);
        var load = world.Scenes.LoadAdditive("scenes/crowd.scene.json");
        using var window = new GameWindow(world, new WindowOptions(1280, 720, "Quorvel bench", Resizable: false, VSync: false, FrameRate: 0), root);
        while (!load.IsDone)
        {
            window.PollInput();
            host.Frame(1f / 60f);
        }
        if (load.Error != null) throw new InvalidOperationException("the scene failed to load: " + load.Error.Message);
        // The first frame after the load merges the static meshes and uploads them.
        window.PollInput();
        host.Frame(1f / 60f);
        window.DrawFrame();
        return sw.Elapsed.TotalSeconds;
    }
}
