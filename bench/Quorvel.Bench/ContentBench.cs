/*
 * Measures how long a scene of 1,000 template copies takes to load, and how long one further copy
 * of an already loaded template takes. Run writes a small content folder under the temp path,
 * times LoadOnce on it, then times rounds of Instantiate, and deletes the folder at the end. Both
 * halves get a new ContentDatabase from Database for each load or round, so no database is carried
 * over from one to the next.
 */
using System.Diagnostics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Bench;

/// <summary>Level loading cost: a scene of many template copies with references, and copying a loaded template.</summary>
public sealed class ContentBench : IBenchmark
{
    /// <summary>
    /// Sets both the number of copies in the scene and the number of timed copies in a round.
    /// </summary>
    private const int _Chairs = 1000;

    public string Name => "content";

    public void Run(BenchReport report)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "settings.json"), """{ "layers": { "Chairs": 10 } }""");
            // The _seat reference points at the child's id, so each copy has a reference to
            // resolve to its own Seat.
            File.WriteAllText(Path.Combine(root, "templates", "chair.template.json"), """
                { "name": "Chair", "layer": "Chairs", "components": [ { "type": "BenchChair", "fields": { "_seat": { "ref": "seat" }, "_priority": 10 } } ],
                  "children": [ { "name": "Seat", "id": "seat", "position": [0, 0.5, 0.2] } ] }
                """);
            var scene = new StringBuilder("""{ "objects": [ { "name": "Room", "children": [""");
            // The comma goes before each entry but the first, which keeps the array valid.
            for (var i = 0; i < _Chairs; i++)
                scene.Append(i == 0 ? "" : ",").Append($$"""{ "template": "templates/chair.template.json", "name": "Chair{{i}}", "position": [{{i}}, 0, 0] }""");
            scene.Append("""] } ] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "big.scene.json"), scene.ToString());

            // Warm up once (JIT, reflection caches), then measure a fresh database and world.
            LoadOnce(root);
            var sw = Stopwatch.StartNew();
            const int runs = 5;
            for (var r = 0; r < runs; r++) LoadOnce(root);
            sw.Stop();
            report.Add(Name, $"load scene of {_Chairs} template copies", $"{sw.Elapsed.TotalMilliseconds / runs:F1} ms");

            // Rounds of 1,000 copies, each into a fresh world: one round alone lasts a few
            // milliseconds, so a collection falling inside it or not would swing the figure.
            const int rounds = 10;
            var copying = TimeSpan.Zero;
            for (var r = 0; r < rounds; r++)
            {
                var host = new HeadlessHost();
                var template = Database(root).LoadTemplate(host.World, "templates/chair.template.json");
                // One copy before the watch starts keeps first-use costs out, so the timed copies
                // begin with one chair already in the world.
                template.Instantiate<BenchChair>();
                sw.Restart();
                for (var i = 0; i < _Chairs; i++) template.Instantiate<BenchChair>();
                sw.Stop();
                copying += sw.Elapsed;
            }
            // Milliseconds times 1,000 over 10,000 copies: 50 ms in total would be 5.0 µs a copy.
            report.Add(Name, $"copy a loaded template (into a world of up to {_Chairs})", $"{copying.TotalMilliseconds * 1000 / (rounds * _Chairs):F1} µs");
        }
        finally
        {
            // Deletes the uniquely named parent, not just the content folder inside it.
            Directory.Delete(Path.GetDirectoryName(root)!, recursive: true);
        }
    }

    private static void LoadOnce(string root)
    {
        var host = new HeadlessHost(new WorldBuilder(1).WithContent(Database(root)));
        host.LoadScene("scenes/big.scene.json");
    }

    private static ContentDatabase Database(string root)
    {
        var db = new ContentDatabase(root);
        // The template names BenchChair by type, so its assembly is registered before anything is
        // loaded.
        db.RegisterAssembly(typeof(BenchChair).Assembly);
        return db;
    }
}
