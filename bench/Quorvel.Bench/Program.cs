using System.Reflection;

namespace Quorvel.Bench;

/// <summary>A benchmark the runner finds by reflection; each prints its own figures.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line to pick benchmarks.</summary>
    string Name { get; }

    void Run(BenchReport report);
}

/// <summary>Collects result lines so the runner prints one table, and the checks that failed.</summary>
public sealed class BenchReport
{
    private readonly List<(string Bench, string Metric, string Value)> _rows = new();
    private readonly List<string> _failures = new();

    public void Add(string bench, string metric, string value) => _rows.Add((bench, metric, value));

    /// <summary>A benchmark's own check: when <paramref name="ok"/> is false the run fails, saying <paramref name="problem"/>.</summary>
    public void Check(string bench, bool ok, string problem)
    {
        if (!ok) Fail(bench, problem);
    }

    public void Fail(string bench, string problem) => _failures.Add($"{bench}: {problem}");

    public IReadOnlyList<string> Failures => _failures;

    public void Print()
    {
        var w1 = Math.Max(9, _rows.Count == 0 ? 0 : _rows.Max(r => r.Bench.Length));
        var w2 = Math.Max(6, _rows.Count == 0 ? 0 : _rows.Max(r => r.Metric.Length));
        Console.WriteLine($"| {"benchmark".PadRight(w1)} | {"metric".PadRight(w2)} | value |");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|-------|");
        foreach (var r in _rows) Console.WriteLine($"| {r.Bench.PadRight(w1)} | {r.Metric.PadRight(w2)} | {r.Value} |");
    }
}

public static class Program
{
    /// <summary>
    /// Runs every benchmark, or those whose name contains one of the arguments. Exits with 1 when a
    /// benchmark's own check failed or it threw (the others still run), 2 when none matches.
    /// </summary>
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark matches '{string.Join(" ", args)}'.");
            return 2;
        }
        var report = new BenchReport();
        foreach (var b in benches)
        {
            Console.Error.WriteLine($"running {b.Name} ...");
            try { b.Run(report); }
            catch (Exception e) { report.Fail(b.Name, $"{e.GetType().Name}: {e.Message}"); }
        }
        report.Print();
        foreach (var failure in report.Failures) Console.Error.WriteLine($"check failed: {failure}");
        return report.Failures.Count == 0 ? 0 : 1;
    }
}
